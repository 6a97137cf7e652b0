using Rl = Raylib_cs;

namespace Loftrun.Desktop;

/// <summary>
/// Remembers the window's size, position and full-screen state in the preference store, under names
/// of their own, and gives them back at the next start.
/// </summary>
internal sealed class WindowPlacement
{
    public const string WidthKey = "Window.Width";
    public const string HeightKey = "Window.Height";
    public const string XKey = "Window.X";
    public const string YKey = "Window.Y";
    public const string FullScreenKey = "Window.FullScreen";

    private int _width = int.MinValue, _height = int.MinValue, _x = int.MinValue, _y = int.MinValue;
    private int _fullScreen = int.MinValue;

    /// <summary>The remembered size (not yet fitted to a monitor) and full-screen state, with the given values for what was never stored.</summary>
    public static (int width, int height, bool fullScreen) Remembered(int width, int height, bool fullScreen)
    {
        var w = Prefs.GetInt(WidthKey, width);
        var h = Prefs.GetInt(HeightKey, height);
        var full = Prefs.GetInt(FullScreenKey, fullScreen ? 1 : 0) != 0;
        return (w > 0 ? w : width, h > 0 ? h : height, full);
    }

    /// <summary>
    /// Gives the open window its remembered size and place, fitted to the monitor it opens on (see
    /// <see cref="WindowFit.Place"/>). Called while the window is still hidden, so it never shows at a size
    /// it cannot keep.
    /// </summary>
    public static void Restore(int width, int height)
    {
        var count = Rl.Raylib.GetMonitorCount();
        if (count <= 0) return;
        var monitors = new ScreenRect[count];
        for (var m = 0; m < count; m++)
        {
            var at = Rl.Raylib.GetMonitorPosition(m);
            monitors[m] = new ScreenRect((int)at.X, (int)at.Y, Rl.Raylib.GetMonitorWidth(m), Rl.Raylib.GetMonitorHeight(m));
        }
        (int, int)? position = Prefs.HasKey(XKey) && Prefs.HasKey(YKey) ? (Prefs.GetInt(XKey), Prefs.GetInt(YKey)) : null;
        var fit = WindowFit.Place(width, height, position, monitors, Rl.Raylib.GetCurrentMonitor());
        Rl.Raylib.SetWindowSize(fit.Width, fit.Height);
        Rl.Raylib.SetWindowPosition(fit.X, fit.Y);
    }

    /// <summary>
    /// Once a frame: stores what changed (the windowed shape only while not full screen). Full screen is a
    /// setting the player switches, so a switch is saved at once; size and place change all along a drag
    /// and wait for the next save.
    /// </summary>
    public void Track(bool fullScreen)
    {
        var known = _fullScreen != int.MinValue;
        if (Store(FullScreenKey, fullScreen ? 1 : 0, ref _fullScreen) && known) Prefs.Save();
        if (fullScreen) return;
        var at = Rl.Raylib.GetWindowPosition();
        Store(XKey, (int)at.X, ref _x);
        Store(YKey, (int)at.Y, ref _y);
        Store(WidthKey, Rl.Raylib.GetScreenWidth(), ref _width);
        Store(HeightKey, Rl.Raylib.GetScreenHeight(), ref _height);
    }

    /// <summary>True when the value differs from the one seen last.</summary>
    private static bool Store(string key, int value, ref int last)
    {
        if (value == last) return false;
        last = value;
        if (!Prefs.HasKey(key) || Prefs.GetInt(key) != value) Prefs.SetInt(key, value);
        return true;
    }
}
