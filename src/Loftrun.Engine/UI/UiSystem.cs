namespace Loftrun.Engine;

/// <summary>Routes pointer presses to the widgets under them.</summary>
internal sealed class UiSystem
{
    public void DispatchPointer(InputState input) { }

    public void SceneUnloaded() { }
}
