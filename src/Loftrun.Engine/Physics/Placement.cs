namespace Loftrun.Engine;

internal enum Placement : byte
{
    /// <summary>In the world, waiting to be sorted into the grid or onto a body.</summary>
    Pending,
    Static,
    Moving,
}
