namespace Loftrun.Engine;

/// <summary>Size of the drawing surface in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 540;
    public static int height { get; internal set; } = 960;
    public static bool fullScreen { get; internal set; }

    /// <summary>Asks the host for a new rendering resolution.</summary>
    public static void SetResolution(int w, int h, bool fullscreen)
    {
        EngineRuntime.Current?.Host?.RequestResolution(w, h, fullscreen);
    }

    /// <summary>Asks the host to switch full screen on or off, keeping the window's own size for when it is off.</summary>
    public static void SetFullScreen(bool on)
    {
        EngineRuntime.Current?.Host?.RequestResolution(0, 0, on);
    }

    internal static void Set(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
