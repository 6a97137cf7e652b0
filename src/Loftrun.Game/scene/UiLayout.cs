/// <summary>Where a widget sits and how it looks, as the designers placed it (canvas units).</summary>
public sealed record WidgetStyle
{
    public Vector2 Anchor { get; init; } = UiKit.Center;
    public Vector2 Pivot { get; init; } = UiKit.Center;
    public Vector2 Position { get; init; }
    public Vector2 Size { get; init; } = new(100f, 100f);
    public Color Color { get; init; } = Color.white;
    public Color Accent { get; init; } = Color.white;
    public float Corner { get; init; }
    public string Text { get; init; } = "";
    public int FontSize { get; init; } = 40;
    public TextAnchor Align { get; init; } = TextAnchor.MiddleCenter;
    public bool Bold { get; init; } = true;
    public Vector2 Radius { get; init; }
}

/// <summary>The user interface's designer data: the colours and every widget's placement and look, by path.</summary>
public sealed class UiLayout
{
    private static readonly Dictionary<string, Vector2> Anchors = new()
    {
        ["center"] = new(0.5f, 0.5f),
        ["top"] = new(0.5f, 1f),
        ["bottom"] = new(0.5f, 0f),
        ["left"] = new(0f, 0.5f),
        ["right"] = new(1f, 0.5f),
        ["topLeft"] = new(0f, 1f),
        ["topRight"] = new(1f, 1f),
        ["bottomLeft"] = new(0f, 0f),
        ["bottomRight"] = new(1f, 0f),
    };

    private readonly Dictionary<string, WidgetStyle> _widgets;

    private UiLayout(string file, ScreenMatchMode mode, float match, float resumeCount, Dictionary<string, WidgetStyle> widgets, Color outline, float outlineWidth)
    {
        File = file;
        ScreenMatchMode = mode;
        MatchWidthOrHeight = match;
        ResumeCountSeconds = resumeCount;
        _widgets = widgets;
        TextOutline = outline;
        TextOutlineWidth = outlineWidth;
    }

    public string File { get; }

    /// <summary>How the canvas fits windows of other shapes: "expand" keeps the whole design in view, "match" blends by <see cref="MatchWidthOrHeight"/>.</summary>
    public ScreenMatchMode ScreenMatchMode { get; }

    /// <summary>With "match": 0 fits the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; }

    /// <summary>How long the count after RESUME lasts, in real seconds; 0 goes on at once.</summary>
    public float ResumeCountSeconds { get; }

    /// <summary>The outline light texts get, so they read over the brightest view; dark texts go without.</summary>
    public Color TextOutline { get; }

    /// <summary>How far that outline reaches out from the letters, as a share of the font size.</summary>
    public float TextOutlineWidth { get; }

    /// <summary>The style of the widget at <paramref name="path"/> (its names from the canvas down, joined by '/').</summary>
    public WidgetStyle this[string path]
    {
        get
        {
            Used.Add(path);
            return _widgets.TryGetValue(path, out var style) ? style : throw new AssetException(File, $"widgets.{path}", "is missing");
        }
    }

    /// <summary>The paths looked up so far (tools check them against what the layout must hold).</summary>
    public HashSet<string> Used { get; } = new();

    /// <summary>Refuses a layout that lacks any of <paramref name="paths"/>.</summary>
    public UiLayout Require(IEnumerable<string> paths)
    {
        foreach (var path in paths)
            if (!_widgets.ContainsKey(path)) throw new AssetException(File, $"widgets.{path}", "is missing");
        return this;
    }

    private static readonly string[] Alignments = Enum.GetNames<TextAnchor>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToArray();

    private static readonly DataShape Widget = new("where one widget sits and how it looks");
    private static readonly DataField<string> Anchor = Widget.Field("anchor", Kinds.Choice("an anchor", [.. Anchors.Keys]), "center", "the point of its parent it is placed from");
    private static readonly DataField<string> Pivot = Widget.Field("pivot", Kinds.Choice("an anchor", [.. Anchors.Keys]), "", "the point of the widget that sits there", "the anchor");
    private static readonly DataField<Vector2> Position = Widget.Field("position", Kinds.Pair, Vector2.Zero, "offset from the anchor, canvas units");
    private static readonly DataField<Vector2> Size = Widget.Field("size", Kinds.PairOf(0f, Kinds.WorldLimit), new Vector2(100f, 100f), "width and height, canvas units");
    private static readonly DataField<string> Fill = Widget.Field("color", NamedColours.Kind("`colors`"), "", "its colour (the text's, for a label)", "white");
    private static readonly DataField<string> Accent = Widget.Field("accent", NamedColours.Kind("`colors`"), "", "a second colour (an improvement card's buy button)", "white");
    private static readonly DataField<float> Corner = Widget.Field("corner", Kinds.Number(0f, 2000f), 0f, "radius of its rounded corners, canvas units");
    private static readonly DataField<string> Text = Widget.Field("text", Kinds.AnyText, "", "the text it shows");
    private static readonly DataField<int> FontSize = Widget.Field("fontSize", Kinds.Whole(1, 1000), 40, "text size, canvas units");
    private static readonly DataField<string> Align = Widget.Field("align", Kinds.Choice("an alignment", Alignments), "middleCenter", "where the text sits in the widget");
    private static readonly DataField<bool> Bold = Widget.Field("bold", Kinds.Flag, true, "bold text");
    private static readonly DataField<Vector2> Radius = Widget.Field("radius", Kinds.Pair, Vector2.Zero, "radii (x, y) of the ring its parts are laid on, canvas units");

    private static readonly DataShape Shape = new("the user interface");
    private static readonly DataField<string> Mode = Shape.Field("screenMatchMode", Kinds.Choice("a way to fit the window", ["match", "expand"]), "match", "how the canvas fits windows of other shapes: expand keeps the whole reference layout in view (the canvas grows along the longer side), match blends by matchWidthOrHeight");
    private static readonly DataField<float> Match = Shape.Field("matchWidthOrHeight", Kinds.Number(0f, 1f), "how the canvas fits windows of other shapes: 0 fits the width, 1 the height");
    private static readonly DataField<float> ResumeCount = Shape.Field("resumeCountSeconds", Kinds.Number(0f, 5f), 1f, "how long the count after RESUME lasts, in seconds of real time, the game stopped meanwhile (its steps are the text of ResumeCount/Number split at '|', each shown for an equal share); 0 goes on at once");
    private static readonly DataField<string> OutlineColour = Shape.Field("textOutline", NamedColours.Kind("`colors`"), "", "the outline of every light text (one that stands out more against it than against white), so that light letters read over any view; dark texts have none", "black at a quarter");
    private static readonly DataField<float> OutlineWidth = Shape.Field("textOutlineWidth", Kinds.Number(0f, 0.3f), 0.055f, "how far that outline reaches out from the letters, as a share of the font size (at least a pixel)");
    private static readonly DataField<List<KeyValuePair<string, Color>>> Colors = Shape.Field("colors", Kinds.MapOf("name", Kinds.Colour), "named colours the widgets use");
    private static readonly DataField<List<KeyValuePair<string, AssetNode>>> Widgets = Shape.Field("widgets", Kinds.MapOf("path", Kinds.Object(Widget)), "every widget, by its names from the canvas down joined by '/'");

    public static readonly DataFile Schema = new("config/ui.json", "The user interface's colours, texts and the place and look of every widget. Every widget the game places must be listed; the first one missing is named.", Kinds.Object(Shape));

    public static UiLayout Read(AssetFile f)
    {
        var root = Shape.Check(f.Root);
        var colors = Colors.Read(root).ToDictionary();
        var widgets = new Dictionary<string, WidgetStyle>();
        foreach (var (path, n) in Widgets.Read(root))
        {
            var anchor = Anchors[Anchor.Read(n)];
            var pivot = Pivot.Read(n);
            widgets[path] = new WidgetStyle
            {
                Anchor = anchor,
                Pivot = pivot.Length == 0 ? anchor : Anchors[pivot],
                Position = Position.Read(n),
                Size = Size.Read(n),
                Color = Fill.ReadColour(n, colors, Color.white, "#RRGGBB", "a colour of the list"),
                Accent = Accent.ReadColour(n, colors, Color.white, "#RRGGBB", "a colour of the list"),
                Corner = Corner.Read(n),
                Text = Text.Read(n),
                FontSize = FontSize.Read(n),
                Align = Enum.Parse<TextAnchor>(Align.Read(n), ignoreCase: true),
                Bold = Bold.Read(n),
                Radius = Radius.Read(n),
            };
        }
        var mode = Mode.Read(root) == "expand" ? ScreenMatchMode.Expand : ScreenMatchMode.MatchWidthOrHeight;
        var outline = OutlineColour.ReadColour(root, colors, new Color(0f, 0f, 0f, 0.25f), "#RRGGBB", "a colour of the list");
        return new UiLayout(f.DisplayName, mode, Match.Read(root), ResumeCount.Read(root), widgets, outline, OutlineWidth.Read(root));
    }
}
