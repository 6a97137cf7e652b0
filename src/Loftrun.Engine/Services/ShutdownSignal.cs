using System.Runtime.InteropServices;

namespace Loftrun.Engine;

/// <summary>
/// Turns SIGTERM and SIGINT into a request the hosts poll each frame, so the game stops between frames
/// and saves on the main thread. The handler only sets a flag.
/// </summary>
public static class ShutdownSignal
{
    private static readonly object Gate = new();
    private static volatile bool _requested;
    private static PosixSignalRegistration? _term;
    private static PosixSignalRegistration? _interrupt;

    /// <summary>True once SIGTERM or SIGINT arrived.</summary>
    public static bool IsRequested => _requested;

    /// <summary>True when the handlers are in place.</summary>
    public static bool IsInstalled { get; private set; }

    /// <summary>Registers the handlers (once; later calls do nothing).</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (IsInstalled) return;
            try
            {
                _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
                _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
                IsInstalled = true;
            }
            catch (PlatformNotSupportedException)
            {
                // No signals here (browser, some mobile targets): the default behaviour stays.
                _term?.Dispose();
                _term = null;
            }
        }
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // A second signal while the first is still pending means the game is stuck: let it die.
        if (_requested) return;
        _requested = true;
        context.Cancel = true;
    }
}
