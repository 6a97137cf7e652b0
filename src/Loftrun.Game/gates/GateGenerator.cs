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

    /// <summary>The check that the player's balloons meet at this gate (on the check object, with <see cref="formCheckCollider"/>).</summary>
    public FormCheckTrigger formCheck = null!;
    public LineRenderer test1 = null!;
    public LineRenderer test2 = null!;
    public LineRenderer test3 = null!;
    public LineRenderer test4 = null!;

    /// <summary>For designers: the kind's Count and the built formation, as in "2_top".</summary>
    public string info = "";

    public HashSet<BalloonsForm> currentForms = new();

    /// <summary>How the player's balloons met this gate, if they have.</summary>
    public GateMeeting meeting;

    // The outline's colour tells the formation too; a gate that lets every formation by has its own.
    public Color bottomColor = Color.white;
    public Color middleColor = Color.white;
    public Color topColor = Color.white;
    public Color openColor = Color.white;
    public Color wallColor = Color.white;

    /// <summary>The colour the outline was built in, which tells the formation it lets through.</summary>
    public Color outlineColor = Color.white;

    /// <summary>The outline's width as built.</summary>
    public float outlineWidth = 0.1f;

    protected override void OnEnable() => GateCourseIndex.Gates.Add(this);

    protected override void OnDisable() => GateCourseIndex.Remove(GateCourseIndex.Gates, this);

    /// <summary>Builds the gate for <paramref name="form"/>; call once the gate stands at its final position.</summary>
    public void GenerateGate(GateFormInstaller installer, BalloonsForm form)
    {
        var built = form == BalloonsForm.MIDDLE && installer.Count == 2 ? BalloonsForm.TOP : form;
        info = InfoOf(installer.Count, built);
        meeting = GateMeeting.None;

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

        GenerateWalls(points);

        var r = GameManager.Instance.dataInstaller.RoadsXOffset;
        formCheckCollider.size = new Vector3(3f * r, 1f, 1f);

        outlineColor = installer.Count == 1 ? openColor : built switch
        {
            BalloonsForm.TOP => topColor,
            BalloonsForm.MIDDLE => middleColor,
            _ => bottomColor,
        };
        PaintAsBuilt();
    }

    /// <summary>Room for an outline of <paramref name="points"/> points and for every formation, so building the gate later makes nothing.</summary>
    public void MakeRoom(int points)
    {
        var count = lineRenderer.positionCount;
        lineRenderer.positionCount = Math.Max(points, count);
        lineRenderer.positionCount = count;
        currentForms.EnsureCapacity(3);
        _ = Infos.Length;
    }

    private static void Paint(LineRenderer line, Color colour) => line.startColor = line.endColor = colour;

    /// <summary>Draws the outline in <paramref name="colour"/>, <paramref name="widthTimes"/> as wide as built.</summary>
    public void PaintOutline(Color colour, float widthTimes)
    {
        Paint(lineRenderer, colour);
        lineRenderer.startWidth = lineRenderer.endWidth = outlineWidth * widthTimes;
    }

    /// <summary>Draws the six wall lines in <paramref name="colour"/>.</summary>
    public void PaintWalls(Color colour)
    {
        Paint(topLine, colour);
        Paint(bottomLine, colour);
        Paint(test1, colour);
        Paint(test2, colour);
        Paint(test3, colour);
        Paint(test4, colour);
    }

    /// <summary>The outline and walls as built.</summary>
    public void PaintAsBuilt()
    {
        PaintOutline(outlineColor, 1f);
        PaintWalls(wallColor);
    }

    public bool IsFormCurrent(BalloonsForm form) => currentForms.Contains(form);

    private void GenerateWalls(List<Vector3> endPoints)
    {
        var r = GameManager.Instance.dataInstaller.RoadsXOffset;
        var p = transform.position;
        float maxY = float.MinValue, minY = float.MaxValue, minX = float.MaxValue, maxX = float.MinValue;
        for (var i = 0; i < endPoints.Count; i++)
        {
            var e = endPoints[i].ToVector2(false);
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

    // The designers' names of the kinds the data can hold (Count 1 to 3), made once.
    private static readonly string[] Infos = MakeInfos();

    private static string[] MakeInfos()
    {
        var infos = new string[3 * 3];
        for (var count = 1; count <= 3; count++)
            foreach (var form in new[] { BalloonsForm.BOTTOM, BalloonsForm.MIDDLE, BalloonsForm.TOP })
                infos[(count - 1) * 3 + FormSlot(form)] = MakeInfo(count, form);
        return infos;
    }

    private static string InfoOf(int count, BalloonsForm form)
        => count is >= 1 and <= 3 ? Infos[(count - 1) * 3 + FormSlot(form)] : MakeInfo(count, form);

    private static string MakeInfo(int count, BalloonsForm form)
        => count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + NameOf(form);

    private static int FormSlot(BalloonsForm form) => form switch
    {
        BalloonsForm.TOP => 2,
        BalloonsForm.MIDDLE => 1,
        _ => 0,
    };

    private static string NameOf(BalloonsForm form) => form switch
    {
        BalloonsForm.TOP => "top",
        BalloonsForm.MIDDLE => "middle",
        _ => "bottom",
    };
}

/// <summary>How the player's balloons met a gate.</summary>
public enum GateMeeting
{
    /// <summary>Not met (yet): the balloons went by on another level, or have not come this far.</summary>
    None,
    Passed,
    Failed,

    /// <summary>Met with no balloon, which lets the player by.</summary>
    WithoutBalloons,
}
