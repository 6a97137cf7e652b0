namespace Loftrun.Desktop;

/// <summary>A rectangle on the desktop, in pixels: a monitor or a window's inside.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height);

/// <summary>
/// Decides where a remembered window opens. The stored numbers may be anything a hand or a broken file put
/// there, so all sums are taken in 64 bits, and the window is made to fit the monitor it opens on: a window
/// larger than every screen would cost a frame buffer of gigabytes, one placed off every screen is lost.
/// </summary>
public static class WindowFit
{
    /// <summary>The smallest window the game lays out in (the window's own minimum size).</summary>
    public const int MinWidth = 160;
    public const int MinHeight = 240;

    /// <summary>How much of a remembered window must lie on a monitor for that monitor to be the one it opens on.</summary>
    private const int VisibleMargin = 64;

    /// <summary>
    /// The window's place and size: on the monitor that shows the most of the remembered window (at least
    /// <see cref="VisibleMargin"/> pixels each way), else centred on <paramref name="openedOn"/>, the monitor
    /// the window came up on; either way no larger than that monitor and wholly on it.
    /// </summary>
    /// <param name="width">The remembered width (any value).</param>
    /// <param name="height">The remembered height (any value).</param>
    /// <param name="position">The remembered top-left corner, or null when none was stored.</param>
    /// <param name="monitors">The monitors, as the system places them on the desktop.</param>
    /// <param name="openedOn">The index of the monitor the window came up on.</param>
    public static ScreenRect Place(int width, int height, (int x, int y)? position, IReadOnlyList<ScreenRect> monitors, int openedOn)
    {
        if (monitors.Count == 0) throw new ArgumentException("There is no monitor to place the window on.", nameof(monitors));
        // The window is never smaller than its minimum, whatever was stored.
        long w = Math.Max(MinWidth, width);
        long h = Math.Max(MinHeight, height);
        var chosen = -1;
        var best = 0L;
        if (position is var (x, y))
        {
            for (var m = 0; m < monitors.Count; m++)
            {
                var s = monitors[m];
                var overlapX = Math.Min(x + w, (long)s.X + s.Width) - Math.Max(x, s.X);
                var overlapY = Math.Min(y + h, (long)s.Y + s.Height) - Math.Max(y, s.Y);
                if (overlapX < VisibleMargin || overlapY < VisibleMargin) continue;
                // Both at most 2^32: the product fits.
                var area = overlapX * overlapY;
                if (area <= best) continue;
                best = area;
                chosen = m;
            }
        }
        var centred = chosen < 0;
        var monitor = monitors[centred ? Math.Clamp(openedOn, 0, monitors.Count - 1) : chosen];
        var fitW = Fit(w, MinWidth, monitor.Width);
        var fitH = Fit(h, MinHeight, monitor.Height);
        var left = centred ? monitor.X + (monitor.Width - fitW) / 2 : Within(position!.Value.x, monitor.X, monitor.Width, fitW);
        var top = centred ? monitor.Y + (monitor.Height - fitH) / 2 : Within(position!.Value.y, monitor.Y, monitor.Height, fitH);
        return new ScreenRect(left, top, fitW, fitH);
    }

    /// <summary>A length no larger than the monitor's and, where the monitor allows, no smaller than the window's minimum.</summary>
    private static int Fit(long length, int minimum, int monitorLength)
    {
        var most = Math.Max(1, monitorLength);
        return (int)Math.Clamp(length, Math.Min(minimum, most), most);
    }

    /// <summary>The start of a span of <paramref name="length"/> moved the least to lie within the monitor's span.</summary>
    private static int Within(int start, int monitorStart, int monitorLength, int length)
    {
        var last = (long)monitorStart + Math.Max(0, monitorLength - length);
        return (int)Math.Clamp(start, monitorStart, last);
    }
}
