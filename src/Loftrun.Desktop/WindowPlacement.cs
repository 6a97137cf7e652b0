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

    /// <summary>How much of a remembered window must lie on a monitor for its position to be used.</summary>
    private const int VisibleMargin = 64;

    private int _width = int.MinValue, _height = int.MinValue, _x = int.MinValue, _y = int.MinValue;
    private int _fullScreen = int.MinValue;

    /// <summary>The remembered shape, with the given values for what was never stored.</summary>
    public static (int width, int height, bool fullScreen) Remembered(int width, int height, bool fullScreen)
    {
        var w = Prefs.GetInt(WidthKey, width);
        var h = Prefs.GetInt(HeightKey, height);
        var full = Prefs.GetInt(FullScreenKey, fullScreen ? 1 : 0) != 0;
        return (w >= 100 && w <= 16384 ? w : width, h >= 100 && h <= 16384 ? h : height, full);
    }

    /// <summary>Moves the open window to its remembered place when that place is still on a monitor.</summary>
    public static void RestorePosition()
    {
        if (!Prefs.HasKey(XKey) || !Prefs.HasKey(YKey)) return;
        var x = Prefs.GetInt(XKey);
        var y = Prefs.GetInt(YKey);
        var w = Rl.Raylib.GetScreenWidth();
        var h = Rl.Raylib.GetScreenHeight();
        for (var m = 0; m < Rl.Raylib.GetMonitorCount(); m++)
        {
            var at = Rl.Raylib.GetMonitorPosition(m);
            var mw = Rl.Raylib.GetMonitorWidth(m);
            var mh = Rl.Raylib.GetMonitorHeight(m);
            var overlapX = Math.Min(x + w, (int)at.X + mw) - Math.Max(x, (int)at.X);
            var overlapY = Math.Min(y + h, (int)at.Y + mh) - Math.Max(y, (int)at.Y);
            if (overlapX >= VisibleMargin && overlapY >= VisibleMargin && y >= (int)at.Y)
            {
                Rl.Raylib.SetWindowPosition(x, y);
                return;
            }
        }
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
