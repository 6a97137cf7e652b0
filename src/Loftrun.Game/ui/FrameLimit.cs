/// <summary>How the window paces its frames: with the monitor (vertical sync), at a fixed cap, or as fast as it can.</summary>
public enum FrameLimit
{
    Monitor,
    Fps60,
    Fps120,
    Fps144,
    None,
}

/// <summary>The frame limits in the order the settings panel cycles them, their stored names, and what each asks of the window loop.</summary>
public static class FrameLimits
{
    public static readonly FrameLimit[] All = [FrameLimit.Monitor, FrameLimit.Fps60, FrameLimit.Fps120, FrameLimit.Fps144, FrameLimit.None];

    // Stored by name, not by place in the list, so a reordered or longer list keeps what a player chose.
    private static readonly string[] Names = ["monitor", "60", "120", "144", "none"];

    public static string StoredName(FrameLimit limit) => Names[(int)limit];

    /// <summary>The limit stored as <paramref name="name"/>; anything else (an edited or damaged file) follows the monitor.</summary>
    public static FrameLimit FromStored(string? name)
    {
        var i = Array.IndexOf(Names, name);
        return i < 0 ? FrameLimit.Monitor : (FrameLimit)i;
    }

    /// <summary>The one after <paramref name="limit"/>, back to the first after the last.</summary>
    public static FrameLimit Next(FrameLimit limit) => All[(Array.IndexOf(All, limit) + 1) % All.Length];

    /// <summary>The cap in frames per second (-1: none) and whether to wait for the monitor's blank.</summary>
    public static (int TargetFrameRate, int VSyncCount) Pacing(FrameLimit limit) => limit switch
    {
        FrameLimit.Monitor => (-1, 1),
        FrameLimit.Fps60 => (60, 0),
        FrameLimit.Fps120 => (120, 0),
        FrameLimit.Fps144 => (144, 0),
        _ => (-1, 0),
    };

    /// <summary>Hands <paramref name="limit"/> to the window loop; it takes effect from the next frame.</summary>
    public static void Apply(FrameLimit limit)
    {
        (Application.targetFrameRate, QualitySettings.vSyncCount) = Pacing(limit);
    }
}
