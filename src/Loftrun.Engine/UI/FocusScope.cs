namespace Loftrun.Engine;

/// <summary>
/// A panel that keeps the keyboard's and controller's focus inside it while it is the newest one shown:
/// a panel opened over another takes the focus, and gives it back when it closes.
/// </summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>The button focus starts on when the panel shows (null: the first in reading order).</summary>
    public Button? defaultButton;

    /// <summary>The button the controller's back button presses (null: none).</summary>
    public Button? backButton;

    protected override void OnEnable() => EngineRuntime.Current?.Ui.Focus.Shown(this);

    protected override void OnDisable() => EngineRuntime.Current?.Ui.Focus.Hidden(this);
}
