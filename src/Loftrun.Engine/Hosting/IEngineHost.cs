namespace Loftrun.Engine;

/// <summary>What the frame loop needs from the host that runs it.</summary>
public interface IEngineHost
{
    /// <summary>Asks for a new drawing size (window hosts honour it; others ignore it).</summary>
    void RequestResolution(int width, int height, bool fullscreen);
}
