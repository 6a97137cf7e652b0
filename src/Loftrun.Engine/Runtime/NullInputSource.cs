/*
 * Leaves input untouched when the engine options supply no source.
 */
namespace Loftrun.Engine;

internal sealed class NullInputSource : IInputSource
{
    public void Sample(InputState state, int frame) { }
}
