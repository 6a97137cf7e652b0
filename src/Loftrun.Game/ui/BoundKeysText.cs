/// <summary>A hint that names keys by their actions ("{Lift}: hold to fly"): written with the keys bound now, and again whenever a binding changes.</summary>
public sealed class BoundKeysText : Behaviour
{
    public Text label = null!;
    public string template = "";
    private int _shown = -1;

    /// <summary>Makes <paramref name="label"/>'s text, as it stands, the template it is written from.</summary>
    public static BoundKeysText Follow(Text label)
    {
        var bound = label.gameObject.AddComponent<BoundKeysText>();
        bound.label = label;
        bound.template = label.text;
        bound.Write();
        return bound;
    }

    // A change of bindings happens on the settings panel, over this hint; it is written when seen again.
    protected override void Update()
    {
        if (_shown != InputBindings.Version) Write();
    }

    private void Write()
    {
        _shown = InputBindings.Version;
        label.text = InputBindings.Fill(template);
    }
}
