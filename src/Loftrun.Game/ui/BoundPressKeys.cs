/// <summary>Gives a button an action's keys as its own press keys (the start button the lift's), and again whenever a binding changes.</summary>
public sealed class BoundPressKeys : Behaviour
{
    public Button button = null!;
    public GameAction action;
    private int _shown = -1;

    public static BoundPressKeys Follow(Button button, GameAction action)
    {
        var bound = button.gameObject.AddComponent<BoundPressKeys>();
        bound.button = button;
        bound.action = action;
        bound.Take();
        return bound;
    }

    // Bindings change on the settings panel, over this button; its keys are taken again when it shows.
    protected override void Update()
    {
        if (_shown != InputBindings.Version) Take();
    }

    private void Take()
    {
        _shown = InputBindings.Version;
        button.pressKeys = InputBindings.KeysOf(action).ToArray();
    }
}
