using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Loftrun.Desktop;

/// <summary>
/// Tries the display the way the window library will, without it: the window library here speaks X11
/// only, and crashes the process when its display cannot be opened. Linux and the BSDs; elsewhere the
/// system's own window service is always there.
/// </summary>
internal static partial class DisplayProbe
{
    private const string X11Library = "libX11.so.6";

    // The probe's connection stays open until the window library has its own: an X server under load
    // can refuse a connection made right after one was closed, and the window library crashes on that.
    private static IntPtr _probe;
    private static readonly Lock Gate = new();

    /// <summary>Why no window can be opened, or null when the X display answers.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"),
        Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"));

    internal static string? Problem(string? display, string? wayland, string? runtimeDir)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (!string.IsNullOrEmpty(display)) return X11Problem(display);
        if (string.IsNullOrEmpty(wayland)) return "neither DISPLAY nor WAYLAND_DISPLAY is set";
        // A Wayland session offers X11 through Xwayland, which sets DISPLAY; without it there is nothing to open.
        var socket = Path.IsPathRooted(wayland) || string.IsNullOrEmpty(runtimeDir) ? wayland : Path.Combine(runtimeDir, wayland);
        return Answers(socket)
            ? $"WAYLAND_DISPLAY={wayland} answers, but the window opens through X11 and DISPLAY is not set (start Xwayland)"
            : $"WAYLAND_DISPLAY={wayland}: no compositor answers at {socket}, and DISPLAY is not set";
    }

    /// <summary>Closes the probe's connection once the window is open (or failed to open).</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (_probe == IntPtr.Zero) return;
            XCloseDisplay(_probe);
            _probe = IntPtr.Zero;
        }
    }

    private static string? X11Problem(string display)
    {
        lock (Gate)
        {
            if (_probe != IntPtr.Zero) return null;
            return Connect(display);
        }
    }

    private static string? Connect(string display)
    {
        try
        {
            // The window library turns threads on too; it must come before any other Xlib call.
            XInitThreads();
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return $"DISPLAY={display}: no X server answers there, or it refused the connection";
            _probe = connection;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"DISPLAY={display}, but the X11 client library {X11Library} cannot be loaded";
        }
    }

    private static bool Answers(string socketPath)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException)
        {
            return false;
        }
    }

    [LibraryImport(X11Library)]
    private static partial int XInitThreads();

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(X11Library)]
    private static partial int XCloseDisplay(IntPtr display);
}
