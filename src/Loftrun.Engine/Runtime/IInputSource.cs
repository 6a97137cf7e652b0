namespace Loftrun.Engine;

/// <summary>Where the frame's input comes from: the window, a script, or nothing.</summary>
public interface IInputSource
{
    /// <summary>Fills the state of frame <paramref name="frame"/>: buttons and keys held, their presses and releases, the pointer.</summary>
    void Sample(InputState state, int frame);
}
