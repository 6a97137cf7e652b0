/// <summary>Where a widget sits and how it looks, as the designers placed it (canvas units).</summary>
public sealed record WidgetStyle
{
    public Vector2 Anchor { get; init; } = UiKit.Center;
    public Vector2 Pivot { get; init; } = UiKit.Center;
    public Vector2 Position { get; init; }
    public Vector2 Size { get; init; } = new(100f, 100f);
    public Color Color { get; init; } = Color.white;
    public Color Accent { get; init; } = Color.white;

    /// <summary>The colours as written: #RRGGBB(AA), a name of the layout's colours, or empty when left out.</summary>
    public string ColorName { get; init; } = "";
    public string AccentName { get; init; } = "";

    public float Corner { get; init; }
    public string Text { get; init; } = "";
    public int FontSize { get; init; } = 40;
    public TextAnchor Align { get; init; } = TextAnchor.MiddleCenter;
    public bool Bold { get; init; } = true;
    public Vector2 Radius { get; init; }
}

/// <summary>The user interface's designer data: the colours and every widget's placement and look, by path.</summary>
public sealed record UiLayout
{
    /// <summary>
    /// The keys are also the choices offered by the "anchor" and "pivot" fields, so a name added
    /// here becomes valid for both. Static fields are initialised in the order they are written, so
    /// this table has to stay above those two fields, which read its keys.
    /// </summary>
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

    private UiLayout(string file) => File = file;

    public string File { get; }

    /// <summary>How the canvas fits windows of other shapes: "expand" keeps the whole design in view, "match" blends by <see cref="MatchWidthOrHeight"/>.</summary>
    public ScreenMatchMode ScreenMatchMode { get; private init; }

    /// <summary>With "match": 0 fits the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; private init; }

    /// <summary>How long the count after RESUME lasts, in real seconds; 0 goes on at once.</summary>
    public float ResumeCountSeconds { get; private init; }

    /// <summary>The outline light texts get, so they read over the brightest view; dark texts go without.</summary>
    public Color TextOutline { get; private init; }

    /// <summary>How far that outline reaches out from the letters, as a share of the font size.</summary>
    public float TextOutlineWidth { get; private init; }

    private string TextOutlineName { get; init; } = "";
    private Dictionary<string, Color> Colors { get; init; } = new();
    private Dictionary<string, WidgetStyle> Widgets { get; init; } = new();

    /// <summary>The style of the widget at <paramref name="path"/> (its names from the canvas down, joined by '/').</summary>
    public WidgetStyle this[string path]
    {
        get
        {
            Used.Add(path);
            return Widgets.TryGetValue(path, out var style) ? style : throw new AssetException(File, $"widgets.{path}", "is missing");
        }
    }

    /// <summary>The paths looked up so far (tools check them against what the layout must hold).</summary>
    public HashSet<string> Used { get; } = new();

    /// <summary>Refuses a layout that lacks any of <paramref name="paths"/>.</summary>
    public UiLayout Require(IEnumerable<string> paths)
    {
        foreach (var path in paths)
            if (!Widgets.ContainsKey(path)) throw new AssetException(File, $"widgets.{path}", "is missing");
        return this;
    }

    /// <summary>
    /// Lowers the first letter of each enum name, so MiddleCenter is written "middleCenter" in the
    /// file. Read turns the text back with a parse that ignores case. It must be initialised before
    /// the "align" field, which takes these names as its choices.
    /// </summary>
    private static readonly string[] Alignments = Enum.GetNames<TextAnchor>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToArray();

    private static readonly DataShape<WidgetStyle> Widget = new("where one widget sits and how it looks", () => new WidgetStyle())
    {
        { "anchor", Kinds.Choice("an anchor", [.. Anchors.Keys]), "center", "the point of its parent it is placed from", (w, v) => w with { Anchor = Anchors[v] } },
        { "pivot", Kinds.Choice("an anchor", [.. Anchors.Keys]), "", "the point of the widget that sits there", "the anchor", (w, v) => w with { Pivot = v.Length == 0 ? w.Anchor : Anchors[v] } },
        { "position", Kinds.Pair, Vector2.Zero, "offset from the anchor, canvas units", (w, v) => w with { Position = v } },
        { "size", Kinds.PairOf(0f, Kinds.WorldLimit), new Vector2(100f, 100f), "width and height, canvas units", (w, v) => w with { Size = v } },
        { "color", NamedColours.Kind("`colors`"), "", "its colour (the text's, for a label)", "white", (w, v) => w with { ColorName = v } },
        { "accent", NamedColours.Kind("`colors`"), "", "a second colour (an improvement card's buy button)", "white", (w, v) => w with { AccentName = v } },
        { "corner", Kinds.Number(0f, 2000f), 0f, "radius of its rounded corners, canvas units", (w, v) => w with { Corner = v } },
        { "text", Kinds.AnyText, "", "the text it shows", (w, v) => w with { Text = v } },
        { "fontSize", Kinds.Whole(1, 1000), 40, "text size, canvas units", (w, v) => w with { FontSize = v } },
        { "align", Kinds.Choice("an alignment", Alignments), "middleCenter", "where the text sits in the widget", (w, v) => w with { Align = Enum.Parse<TextAnchor>(v, ignoreCase: true) } },
        { "bold", Kinds.Flag, true, "bold text", (w, v) => w with { Bold = v } },
        { "radius", Kinds.Pair, Vector2.Zero, "radii (x, y) of the ring its parts are laid on, canvas units", (w, v) => w with { Radius = v } },
    };

    private static readonly DataShape<UiLayout> Shape = new("the user interface")
    {
        { "screenMatchMode", Kinds.Choice("a way to fit the window", ["match", "expand"]), "match", "how the canvas fits windows of other shapes: expand keeps the whole reference layout in view (the canvas grows along the longer side), match blends by matchWidthOrHeight",
            (u, v) => u with { ScreenMatchMode = v == "expand" ? ScreenMatchMode.Expand : ScreenMatchMode.MatchWidthOrHeight } },
        { "matchWidthOrHeight", Kinds.Number(0f, 1f), "how the canvas fits windows of other shapes: 0 fits the width, 1 the height", (u, v) => u with { MatchWidthOrHeight = v } },
        { "resumeCountSeconds", Kinds.Number(0f, 5f), 1f, "how long the count after RESUME lasts, in seconds of real time, the game stopped meanwhile (its steps are the text of ResumeCount/Number split at '|', each shown for an equal share); 0 goes on at once",
            (u, v) => u with { ResumeCountSeconds = v } },
        { "textOutline", NamedColours.Kind("`colors`"), "", "the outline of every light text (one that stands out more against it than against white), so that light letters read over any view; dark texts have none", "black at a quarter",
            (u, v) => u with { TextOutlineName = v } },
        { "textOutlineWidth", Kinds.Number(0f, 0.3f), 0.055f, "how far that outline reaches out from the letters, as a share of the font size (at least a pixel)", (u, v) => u with { TextOutlineWidth = v } },
        { "colors", Kinds.MapOf("name", Kinds.Colour), "named colours the widgets use", (u, v) => u with { Colors = v.ToDictionary() } },
        { "widgets", Kinds.MapOf("path", Kinds.Record(Widget)), "every widget, by its names from the canvas down joined by '/'", (u, v) => u with { Widgets = v.ToDictionary() } },
    };

    /// <summary>
    /// Built from Shape, so it has to stay below it in the initialisation order.
    /// </summary>
    public static readonly DataFile Schema = new("config/ui.json", "The user interface's colours, texts and the place and look of every widget. Every widget the game places must be listed; the first one missing is named.", Kinds.Object(Shape));

    public static UiLayout Read(AssetFile f)
    {
        var ui = Shape.Read(f.Root, new UiLayout(f.DisplayName));
        // A colour may be a name of the layout's own list, which a widget's fields cannot see: names are looked up once the file is read.
        var widgets = f.Root.Node("widgets");
        var resolved = ui.Widgets.ToDictionary(w => w.Key, w =>
        {
            var n = widgets.Node(w.Key);
            return w.Value with
            {
                Color = NamedColours.Resolve(n, "color", w.Value.ColorName, ui.Colors, Color.white, "#RRGGBB", "a colour of the list"),
                Accent = NamedColours.Resolve(n, "accent", w.Value.AccentName, ui.Colors, Color.white, "#RRGGBB", "a colour of the list"),
            };
        });
        var outline = NamedColours.Resolve(f.Root, "textOutline", ui.TextOutlineName, ui.Colors, new Color(0f, 0f, 0f, 0.25f), "#RRGGBB", "a colour of the list");
        return ui with { Widgets = resolved, TextOutline = outline };
    }
}
