namespace Loftrun.Desktop;

/// <summary>There is no display to open a window on.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message)
{
    /// <summary>
    /// Throws when no window can be opened: no display named, or the one named does not answer. Checked
    /// before the window library starts, which ends the process when it cannot reach its display.
    /// </summary>
    public static void ThrowIfNoDisplay()
    {
        if (DisplayProbe.Problem() is { } problem)
            throw new DisplayUnavailableException(
                $"no display to open a window on ({problem}); run with --headless, or under a virtual screen such as xvfb-run");
    }
}
