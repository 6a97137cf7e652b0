using static UiKit;

/// <summary>
/// Builds the race's widgets: the standings bar on the run's panel, the score table on the results panel
/// and the layer of off-screen arrows. Placement and looks come from config/ui.json, numbers and colours
/// of the standings from config/rivals.json.
/// </summary>
public sealed class StandingsUiBuilder(UiLayout layout, RivalsConfig rivals)
{
    public static readonly string[] LayoutPaths =
    [
        "GatePanel/Standings", "GatePanel/Standings/Bar", "GatePanel/Standings/Bar/Text",
        "GateResultsPanel/Table", "GateResultsPanel/Table/Row", "GateResultsPanel/Table/PlayerRow",
        "GateResultsPanel/Table/Row/Position", "GateResultsPanel/Table/Row/Score", "GateResultsPanel/Table/Row/Name",
        "Arrows/Arrow",
    ];

    /// <summary>The standings bar, with lines made for the rivals, the player and <paramref name="extra"/> more (a ghost).</summary>
    public ProgressBar BuildBar(Transform panel, int extra = 0)
    {
        var s = layout["GatePanel/Standings"];
        var rt = Rect("Standings", panel, s.Anchor, s.Position, s.Size, s.Pivot);
        var bar = rt.gameObject.AddComponent<ProgressBar>();
        bar.barPrefab = BarTemplate();
        bar.countLine = rivals.CountLine;
        bar.minWidthSize = rivals.MinWidthSize;
        bar.offsetScore = rivals.OffsetScore;
        bar.colorBar = rivals.ColorBar;
        bar.colorPlayer = rivals.ColorPlayer;
        rt.gameObject.AddComponent<VerticalStack>().spacing = rivals.LineSpacing;
        // A line for each place shown, and one for the player below them.
        var players = rivals.Rivals.Count + 1 + extra;
        var lines = Math.Min(rivals.CountLine, players);
        bar.MakeSpares(lines < players ? lines + 1 : lines, players);
        bar.Listen();
        return bar;
    }

    private ProgressBarPlayer BarTemplate()
    {
        var s = layout["GatePanel/Standings/Bar"];
        var t = GameObject.CreateTemplate("Bar", rectTransform: true);
        var rt = (RectTransform)t.transform;
        // As tall as the standings' own rectangle; the width is the bar's to set.
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = new Vector2(s.Size.X, 0f);
        Panel(rt, s.Color, s.Corner);
        var bar = t.AddComponent<ProgressBarPlayer>();
        var ts = layout["GatePanel/Standings/Bar/Text"];
        var label = Fill("Text", t.transform);
        label.sizeDelta = new Vector2(-ts.Position.X * 2f, 0f);
        bar.text = Label(label, "", ts.FontSize, ts.Color, ts.Align, ts.Bold);
        return bar;
    }

    public TableScore BuildTable(Transform panel)
    {
        var s = layout["GateResultsPanel/Table"];
        var rt = Rect("Table", panel, s.Anchor, s.Position, s.Size, s.Pivot);
        var table = rt.gameObject.AddComponent<TableScore>();
        table.prefabScore = RowTemplate();
        table.defoltPlayerSize = layout["GateResultsPanel/Table/Row"].Size;
        table.playerSize = layout["GateResultsPanel/Table/PlayerRow"].Size;
        table.maxCountVisible = rivals.MaxCountVisible;
        rt.gameObject.AddComponent<VerticalStack>().spacing = rivals.RowSpacing;
        return table;
    }

    private FragmentScore RowTemplate()
    {
        var s = layout["GateResultsPanel/Table/Row"];
        var t = GameObject.CreateTemplate("Row", rectTransform: true);
        var rt = (RectTransform)t.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Top;
        rt.sizeDelta = s.Size;
        Panel(rt, s.Color, s.Corner);
        var row = t.AddComponent<FragmentScore>();
        row.position = Cell(t.transform, "GateResultsPanel/Table/Row/Position");
        row.score = Cell(t.transform, "GateResultsPanel/Table/Row/Score");
        row.namePlayer = Cell(t.transform, "GateResultsPanel/Table/Row/Name");
        return row;
    }

    /// <summary>A text of a row, stretched over the row's height at its place across it.</summary>
    private Text Cell(Transform row, string path)
    {
        var s = layout[path];
        var name = path[(path.LastIndexOf('/') + 1)..];
        var go = new GameObject(name, row, rectTransform: true);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = new Vector2(s.Anchor.X, 0f);
        rt.anchorMax = new Vector2(s.Anchor.X, 1f);
        rt.pivot = new Vector2(s.Pivot.X, 0.5f);
        rt.anchoredPosition = new Vector2(s.Position.X, 0f);
        rt.sizeDelta = new Vector2(s.Size.X, 0f);
        return Label(rt, "", s.FontSize, Color.white, s.Align, s.Bold);
    }

    /// <summary>A layer over the whole screen for the arrows, drawn under the panels.</summary>
    public EnemyArrow BuildArrows(Transform canvas)
    {
        var layer = Fill("Arrows", canvas);
        var arrows = layer.gameObject.AddComponent<EnemyArrow>();
        var s = layout["Arrows/Arrow"];
        var t = GameObject.CreateTemplate("Arrow", rectTransform: true);
        var rt = (RectTransform)t.transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Center;
        rt.sizeDelta = s.Size;
        var arrow = t.AddComponent<Arrow>();
        arrow.image = Panel(rt, Color.white, sprite: ArrowSprite.Picture);
        arrows.arrowPrefab = arrow;
        return arrows;
    }
}

/// <summary>The off-screen arrow's picture: a white arrowhead pointing right, tinted per target.</summary>
public static class ArrowSprite
{
    private static Sprite? _picture;

    public static Sprite Picture => _picture ??= Paint(64);

    private static Sprite Paint(int size)
    {
        var pixels = new Color[size * size];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // A triangle with its tip at the right edge and its back at a quarter of the width; soft edges.
            var px = x + 0.5f;
            var py = MathF.Abs(y + 0.5f - size / 2f);
            var back = size * 0.2f;
            var tip = size - 2f;
            var halfHeight = (tip - px) / (tip - back) * (size * 0.45f);
            var inside = MathF.Min(MathF.Min(px - back, tip - px), halfHeight - py);
            var a = Mathf.Clamp01(inside + 0.5f);
            pixels[y * size + x] = a > 0f ? new Color(1f, 1f, 1f, a) : Color.clear;
        }
        return new Sprite("arrow", size, size, pixels);
    }
}
