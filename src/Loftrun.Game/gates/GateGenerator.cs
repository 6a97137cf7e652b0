/// <summary>
/// A gate of the gate course: draws the outline of the formation that passes, closes the rest of the
/// course width with walls (a line at the outline's top and bottom, an X on each side), and sizes the
/// check volume to three lanes.
/// </summary>
public class GateGenerator : Behaviour
{
    public LineRenderer lineRenderer = null!;
    public LineRenderer topLine = null!;
    public LineRenderer bottomLine = null!;
    public BoxCollider formCheckCollider = null!;
    public LineRenderer test1 = null!;
    public LineRenderer test2 = null!;
    public LineRenderer test3 = null!;
    public LineRenderer test4 = null!;

    /// <summary>For designers: the kind's Count and the built formation, as in "2_top".</summary>
    public string info = "";

    public HashSet<BalloonsForm> currentForms = new();

    // The outline's colour tells the formation too; a gate that lets every formation by has its own.
    public Color bottomColor = Color.white;
    public Color middleColor = Color.white;
    public Color topColor = Color.white;
    public Color openColor = Color.white;
    public Color wallColor = Color.white;

    protected override void OnEnable() => GateCourseIndex.Gates.Add(this);

    protected override void OnDisable() => GateCourseIndex.Gates.Remove(this);

    /// <summary>Builds the gate for <paramref name="form"/>; call once the gate stands at its final position.</summary>
    public void GenerateGate(GateFormInstaller installer, BalloonsForm form)
    {
        var built = form == BalloonsForm.MIDDLE && installer.Count == 2 ? BalloonsForm.TOP : form;
        info = installer.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + NameOf(built);

        currentForms.Add(built);
        if (installer.Count == 1)
        {
            currentForms.Add(BalloonsForm.MIDDLE);
            currentForms.Add(BalloonsForm.TOP);
            currentForms.Add(BalloonsForm.BOTTOM);
        }

        var points = built switch
        {
            BalloonsForm.TOP => installer.TopForm,
            BalloonsForm.MIDDLE => installer.MiddleForm,
            _ => installer.BottomForm,
        };
        lineRenderer.positionCount = points.Count;
        for (var i = 0; i < points.Count; i++) lineRenderer.SetPosition(i, points[i]);

        var ends = new List<Vector2>(points.Count);
        foreach (var p in points) ends.Add(p.ToVector2(false));
        GenerateWalls(ends);

        var r = GameManager.Instance.dataInstaller.RoadsXOffset;
        formCheckCollider.size = new Vector3(3f * r, 1f, 1f);

        Paint(lineRenderer, installer.Count == 1 ? openColor : built switch
        {
            BalloonsForm.TOP => topColor,
            BalloonsForm.MIDDLE => middleColor,
            _ => bottomColor,
        });
        foreach (var wall in new[] { topLine, bottomLine, test1, test2, test3, test4 }) Paint(wall, wallColor);
    }

    private static void Paint(LineRenderer line, Color colour) => line.startColor = line.endColor = colour;

    public bool IsFormCurrent(BalloonsForm form) => currentForms.Contains(form);

    private void GenerateWalls(List<Vector2> endPoints)
    {
        var r = GameManager.Instance.dataInstaller.RoadsXOffset;
        var p = transform.position;
        float maxY = float.MinValue, minY = float.MaxValue, minX = float.MaxValue, maxX = float.MinValue;
        foreach (var e in endPoints)
        {
            maxY = MathF.Max(maxY, e.Y);
            minY = MathF.Min(minY, e.Y);
            minX = MathF.Min(minX, e.X);
            maxX = MathF.Max(maxX, e.X);
        }
        var top = p.Y + maxY;
        var bottom = p.Y + minY;
        Line(topLine, new Vector3(-2f * r, top, p.Z), new Vector3(2f * r, top, p.Z));
        Line(bottomLine, new Vector3(-2f * r, bottom, p.Z), new Vector3(2f * r, bottom, p.Z));
        Line(test1, new Vector3(-2f * r, bottom, p.Z), new Vector3(p.X + minX, top, p.Z));
        Line(test2, new Vector3(-2f * r, top, p.Z), new Vector3(p.X + minX, bottom, p.Z));
        Line(test3, new Vector3(2f * r, bottom, p.Z), new Vector3(p.X + maxX, top, p.Z));
        Line(test4, new Vector3(2f * r, top, p.Z), new Vector3(p.X + maxX, bottom, p.Z));
    }

    private static void Line(LineRenderer line, Vector3 from, Vector3 to)
    {
        line.positionCount = 2;
        line.SetPosition(0, from);
        line.SetPosition(1, to);
    }

    private static string NameOf(BalloonsForm form) => form switch
    {
        BalloonsForm.TOP => "top",
        BalloonsForm.MIDDLE => "middle",
        _ => "bottom",
    };
}
