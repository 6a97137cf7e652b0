/*
 * Finds a process's window by walking the X window tree from the root and comparing each window's
 * _NET_WM_PID property with the wanted pid. WithWindow focuses the window it finds and hands the
 * open connection to a callback, which KeyDown uses for keys and XPointer for clicks. Each public
 * call opens its own display connection and closes it before returning, so no connection is shared
 * between calls. A KeyDown that returned true leaves the key pressed on the server and needs a
 * KeyUp with the same keysym.
 */
using System.Runtime.InteropServices;

namespace Loftrun.Window.Tests;

/// <summary>Real keys into a program's window on the virtual screen, through the X test extension.</summary>
public static class XKeyboard
{
    /// <summary>
    /// These are X keysyms, which name a key by meaning; Fake turns them into the server's own
    /// keycodes.
    /// </summary>
    public const ulong Escape = 0xff1b;
    public const ulong F5 = 0xffc2;
    public const ulong Tab = 0xff09;

    /// <summary>Gives the window of process <paramref name="pid"/> the focus and puts the key <paramref name="keysym"/> down, held until <see cref="KeyUp"/>; false when the window is not up.</summary>
    public static bool KeyDown(string display, int pid, ulong keysym) => WithWindow(display, pid, (d, _) => Fake(d, keysym, down: true));

    /// <summary>Lets go of the key <paramref name="keysym"/>.</summary>
    public static void KeyUp(string display, ulong keysym)
    {
        // No window is looked up or focused here, so the release goes to whatever holds the focus
        // at that moment.
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            Fake(d, keysym, down: false);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    private static void Fake(IntPtr d, ulong keysym, bool down)
    {
        // The last argument is the delay in milliseconds; zero sends the event at once.
        XTestFakeKeyEvent(d, XKeysymToKeycode(d, (nuint)keysym), down, 0);
        // Xlib buffers requests; the sync sends them and waits until the server has handled them,
        // before the caller goes on or closes the connection.
        XSync(d, false);
    }

    /// <summary>Focuses the window of process <paramref name="pid"/> and runs <paramref name="act"/> on it; false when the window is not up (not there, or not yet shown).</summary>
    internal static bool WithWindow(string display, int pid, Action<IntPtr, nuint> act)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            var window = FindWindow(d, XDefaultRootWindow(d), XInternAtom(d, "_NET_WM_PID", false), pid);
            // Input for a window not yet shown is lost.
            if (window == 0 || XGetWindowAttributes(d, window, out var attributes) == 0 || attributes.map_state != IsViewable) return false;
            // On losing this window the focus reverts to its parent (2), and time 0 means now. X
            // answers a focus request for an unviewable window with an error, hence the check
            // before it.
            XSetInputFocus(d, window, 2, 0);
            // The focus must have moved before the callback sends input, or the first key could
            // reach another window.
            XSync(d, false);
            act(d, window);
            return true;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    private static nuint FindWindow(IntPtr d, nuint w, nuint pidAtom, int pid)
    {
        // The window itself is tested before its children, so the search is depth first and the
        // outermost match on a branch wins.
        if (PidOf(d, w, pidAtom) == pid) return w;
        if (XQueryTree(d, w, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Window ids arrive as an array of C longs, 8 bytes each on 64-bit Linux: child 2
                // is read at byte 16.
                var child = (nuint)(ulong)Marshal.ReadInt64(children, i * 8);
                var found = FindWindow(d, child, pidAtom, pid);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    private static long PidOf(IntPtr d, nuint w, nuint atom)
    {
        const nuint cardinal = 6;
        // Asks for one item from the start of the property. A window without it yields -1, which
        // equals no real pid, so the search moves on.
        if (XGetWindowProperty(d, w, atom, 0, 1, false, cardinal, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero) return -1;
        try
        {
            // 32-bit properties come back as C longs.
            return format == 32 && items > 0 ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            XFree(data);
        }
    }

    private const int IsViewable = 2;

    /// <summary>
    /// Xlib fills the whole structure, so field order and sizes must match its 64-bit C layout; the
    /// fields not read here keep map_state at its right offset.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual;
        public nuint root;
        public int @class, bit_gravity, win_gravity, backing_store;
        public nuint backing_planes, backing_pixel;
        public int save_under;
        public nuint colormap;
        public int map_installed, map_state;
        public nint all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    [DllImport("libX11.so.6")] private static extern int XGetWindowAttributes(IntPtr d, nuint w, out XWindowAttributes attributes);
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(IntPtr d);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr d, nuint w, out nuint root, out nuint parent, out IntPtr children, out int count);
    [DllImport("libX11.so.6")] private static extern int XGetWindowProperty(IntPtr d, nuint w, nuint property, long offset, long length, bool delete, nuint type,
        out nuint actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr d, nuint w, int revertTo, nuint time);
    [DllImport("libX11.so.6")] internal static extern int XSync(IntPtr d, bool discard);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr d, nuint keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, bool press, nuint delay);
}
