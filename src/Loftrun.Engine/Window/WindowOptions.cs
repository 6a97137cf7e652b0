namespace Loftrun.Engine;

/// <summary>How a window host runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "Loftrun";

    /// <summary>Fixed length of every frame in seconds; null measures the real frame time.</summary>
    public float? FrameTime { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Data folder of the stored progress, analytics and log; null writes nothing.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Replaces the mouse and keyboard as the source of the pointer (the automatic player).</summary>
    public IInputSource? Input { get; init; }

    public bool LogToStandardError { get; init; } = true;
    public Func<DateTimeOffset>? Clock { get; init; }
    public bool LockDataDirectory { get; init; } = true;

    /// <summary>Folder that relative sprite paths are resolved against.</summary>
    public string? AssetsDirectory { get; init; }

    /// <summary>Fonts of the user interface and world labels; missing files fall back to the built-in font.</summary>
    public string? BoldFontPath { get; init; }
    public string? RegularFontPath { get; init; }

    /// <summary>Where to write a PNG of a drawn frame.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frame (counted from 1) to take the screenshot at; null takes the last frame when the host finishes.</summary>
    public int? ScreenshotFrame { get; init; }

    /// <summary>Multisampled edges (costly on software rendering).</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>Ignores the game's frame rate cap and vertical sync (measurements only).</summary>
    public bool Unpaced { get; init; }
}

/// <summary>There is no display to open a window on.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message)
{
    /// <summary>Throws when neither an X11 nor a Wayland display is named in the environment (Linux and BSDs only).</summary>
    public static void ThrowIfNoDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        throw new DisplayUnavailableException(
            "no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set); run with --headless, or under a virtual screen such as xvfb-run");
    }
}
