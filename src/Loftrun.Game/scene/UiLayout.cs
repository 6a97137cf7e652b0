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

    private UiLayout(string file, float match, Dictionary<string, WidgetStyle> widgets)
    {
        File = file;
        MatchWidthOrHeight = match;
        _widgets = widgets;
    }

    public string File { get; }

    /// <summary>How the canvas fits windows of other shapes: 0 fits the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; }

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

    public static UiLayout Read(AssetFile f)
    {
        var root = f.Root;
        root.OnlyFields("matchWidthOrHeight", "colors", "widgets");
        var colors = new Dictionary<string, Color>();
        var c = root.Node("colors");
        foreach (var name in c.FieldNames()) colors[name] = c.Color(name);

        Color ColorOf(AssetNode n, string field)
        {
            var text = n.String(field);
            if (text.StartsWith('#')) return n.Color(field);
            return colors.TryGetValue(text, out var named) ? named : throw n.Error(field, $"'{text}' is neither #RRGGBB nor a colour of the list ({string.Join(", ", colors.Keys)})");
        }

        Vector2 AnchorOf(AssetNode n, string field, Vector2 fallback)
        {
            if (!n.Has(field)) return fallback;
            var text = n.String(field);
            return Anchors.TryGetValue(text, out var a) ? a : throw n.Error(field, $"'{text}' is not an anchor ({string.Join(", ", Anchors.Keys)})");
        }

        var widgets = new Dictionary<string, WidgetStyle>();
        var w = root.Node("widgets");
        foreach (var path in w.FieldNames())
        {
            var n = w.Node(path);
            n.OnlyFields("anchor", "pivot", "position", "size", "color", "accent", "corner", "text", "fontSize", "align", "bold", "radius");
            var anchor = AnchorOf(n, "anchor", UiKit.Center);
            var align = TextAnchor.MiddleCenter;
            if (n.Has("align"))
            {
                var text = n.String("align");
                if (!Enum.TryParse(text, ignoreCase: true, out align)) throw n.Error("align", $"'{text}' is not an alignment (upperLeft, middleCenter, middleRight, …)");
            }
            widgets[path] = new WidgetStyle
            {
                Anchor = anchor,
                Pivot = AnchorOf(n, "pivot", anchor),
                Position = n.Has("position") ? n.Vector2("position") : Vector2.Zero,
                Size = n.Has("size") ? n.Vector2("size") : new Vector2(100f, 100f),
                Color = n.Has("color") ? ColorOf(n, "color") : Color.white,
                Accent = n.Has("accent") ? ColorOf(n, "accent") : Color.white,
                Corner = n.Float("corner", 0f, 0f, 2000f),
                Text = n.String("text", ""),
                FontSize = n.Int("fontSize", 40, 1, 1000),
                Align = align,
                Bold = n.Bool("bold", true),
                Radius = n.Has("radius") ? n.Vector2("radius") : Vector2.Zero,
            };
        }
        return new UiLayout(f.DisplayName, root.Float("matchWidthOrHeight", 0f, 1f), widgets);
    }
}
