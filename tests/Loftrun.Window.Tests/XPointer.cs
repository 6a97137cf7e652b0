using System.Runtime.InteropServices;

namespace Loftrun.Window.Tests;

/// <summary>Real mouse clicks into a program's window on the virtual screen, through the X test extension.</summary>
public static class XPointer
{
    /// <summary>
    /// Moves the pointer to (<paramref name="x"/>, <paramref name="y"/>) pixels from the top left of the window of
    /// process <paramref name="pid"/> and clicks the left button, held long enough for a frame to see it; false when the window is not up.
    /// </summary>
    public static bool Click(string display, int pid, int x, int y) => XKeyboard.WithWindow(display, pid, (d, window) =>
    {
        XWarpPointer(d, 0, window, 0, 0, 0, 0, x, y);
        XKeyboard.XSync(d, false);
        Thread.Sleep(100);
        XTestFakeButtonEvent(d, 1, true, 0);
        XKeyboard.XSync(d, false);
        Thread.Sleep(150);
        XTestFakeButtonEvent(d, 1, false, 0);
        XKeyboard.XSync(d, false);
    });

    [DllImport("libX11.so.6")] private static extern int XWarpPointer(IntPtr d, nuint src, nuint dest, int srcX, int srcY, uint srcWidth, uint srcHeight, int destX, int destY);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr d, uint button, bool press, nuint delay);
}
