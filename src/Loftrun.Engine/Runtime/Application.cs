namespace Loftrun.Engine;

/// <summary>Settings that pace the window loop.</summary>
public static class Application
{
    /// <summary>Frames per second the window loop aims at; -1 for as fast as it can.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>True while the game runs (not merely being built by tools).</summary>
    public static bool isPlaying { get; internal set; }

    /// <summary>"headless" or "window".</summary>
    public static string platform { get; internal set; } = "headless";

    /// <summary>Whether the window has the keyboard focus (always true headless unless a test says otherwise).</summary>
    public static bool isFocused { get; internal set; } = true;

    /// <summary>Asks the host to end after this frame.</summary>
    public static void Quit() => EngineRuntime.Current?.RequestQuit();

    internal static void Reset()
    {
        targetFrameRate = -1;
        isPlaying = false;
        platform = "headless";
        isFocused = true;
    }
}
