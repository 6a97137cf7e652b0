namespace Loftrun.Game.Tests.ui;

/// <summary>One widget on screen: its path from the canvas and its rectangle in canvas units.</summary>
public sealed record ShownWidget(string Path, Rect Rect);

/// <summary>
/// The widgets on screen, read from the user-interface model: every shown graphic that is not inside
/// another shown graphic (a card holds its labels), leaving out what covers the whole canvas (panel
/// shades, the press-anywhere start widget) and the twinkles scattered around the win title.
/// </summary>
public static class WidgetRects
{
    /// <summary>The widgets of the whole canvas, or of the panel named <paramref name="panel"/> alone (one over the screen covers what is under it).</summary>
    public static List<ShownWidget> Shown(string? panel = null)
    {
        var canvas = Object.FindObjectsOfType<Canvas>().Single(c => c.gameObject.activeInHierarchy);
        var root = (RectTransform)canvas.transform;
        var whole = root.canvasRect;
        var found = new List<ShownWidget>();
        Collect(panel == null ? root : root.Find(panel)!, whole, "", found, panel != null);
        return found;
    }

    private static void Collect(Transform t, Rect whole, string path, List<ShownWidget> into, bool insideOnly)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var here = path.Length == 0 ? t.name : path + "/" + t.name;
        // A card that holds the panel's widgets is looked into: its children are the widgets.
        if (insideOnly && t.name == "Card")
        {
            for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i), whole, here, into, false);
            return;
        }
        if (t is RectTransform rt && Draws(t.gameObject) && !Covers(rt.canvasRect, whole) && t.name != "Twinkle")
        {
            into.Add(new ShownWidget(here, rt.canvasRect));
            return;
        }
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i), whole, here, into, insideOnly);
    }

    private static bool Draws(GameObject go)
    {
        foreach (var g in go.GetComponents<Graphic>())
        {
            if (!g.enabled) continue;
            if (g is Text text && text.text.Length > 0) return true;
            if (g is not Text && g.color.a > 0.01f) return true;
        }
        return false;
    }

    private static bool Covers(Rect r, Rect whole) => r.width >= whole.width - 1f && r.height >= whole.height - 1f;

    /// <summary>Pairs of widgets whose rectangles share more than a sliver.</summary>
    public static List<string> Overlaps(IReadOnlyList<ShownWidget> widgets)
    {
        var found = new List<string>();
        for (var i = 0; i < widgets.Count; i++)
        for (var j = i + 1; j < widgets.Count; j++)
        {
            var a = widgets[i].Rect;
            var b = widgets[j].Rect;
            var w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin);
            var h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
            if (w > 1f && h > 1f) found.Add($"{widgets[i].Path} {Show(a)} overlaps {widgets[j].Path} {Show(b)}");
        }
        return found;
    }

    /// <summary>Widgets reaching outside the canvas.</summary>
    public static List<string> OffCanvas(IReadOnlyList<ShownWidget> widgets, Rect whole) =>
        widgets.Where(w => w.Rect.xMin < whole.xMin - 1f || w.Rect.yMin < whole.yMin - 1f || w.Rect.xMax > whole.xMax + 1f || w.Rect.yMax > whole.yMax + 1f)
            .Select(w => $"{w.Path} {Show(w.Rect)} is outside the canvas {Show(whole)}").ToList();

    private static string Show(Rect r) => $"[{r.xMin:0},{r.yMin:0} – {r.xMax:0},{r.yMax:0}]";
}
