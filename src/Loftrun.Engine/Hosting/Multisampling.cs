namespace Loftrun.Engine;

// Kept apart from the window so that a headless run's command line never loads the window's assembly.
/// <summary>Whether the window's edges are multisampled: chosen from the graphics renderer, or forced.</summary>
public enum Multisampling
{
    /// <summary>On with a graphics card, off on a software renderer (it pays for every sample on the processor).</summary>
    Auto,
    On,
    Off,
}
