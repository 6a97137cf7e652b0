/*
 * Makes the fixed scenery of the gate course and the objects that are copied or driven during
 * play. BuildGround and BuildBorders put their shapes straight into the scene, while the gate,
 * pickup and finish methods return templates to be copied. BuildCues wires one GateCues component
 * to renderers that start hidden, so GateCues decides when they show. Sizes across the course
 * derive from the lane spacing R and heights from HeightsYOffset, both in the DataInstaller, so
 * changing those moves the scenery along with them.
 */
using static SceneKit;

/// <summary>Builds the gate course's ground with its three lanes, the borders, and the templates the spawner copies.</summary>
public sealed class GateCourseBuilder(GameAssets assets)
{
    /// <summary>How far before the start and past the finish the ground reaches.</summary>
    public const float GroundBefore = 40f;
    /// <summary>
    /// Added to LevelLength, so the ground still runs on under a player who has crossed the finish.
    /// </summary>
    public const float GroundAfter = 160f;

    private readonly GateLook _look = assets.Gates.Look;
    private readonly DataInstaller _data = assets.Data;

    /// <summary>
    /// Distance between lane centres and also the width of one lane: the centres lie at -R, 0 and
    /// R.
    /// </summary>
    private float R => _data.RoadsXOffset;

    public void BuildGround()
    {
        var start = -GroundBefore;
        var end = _data.LevelLength + GroundAfter;
        // With a LevelLength of 300 the ground runs from -40 to 460, so length is 500 and middle
        // is 210.
        var length = end - start;
        var middle = (start + end) / 2f;
        // The slab is one unit thick and centred at -0.5, which puts its top at height 0, where
        // the lanes are laid.
        var ground = Obj("Ground", null, new Vector3(0f, -0.5f, middle));
        ground.layer = WalkableLayer;
        ground.transform.localScale = new Vector3(8f * R, 1f, length);
        BoxCol(ground, Vector3.One);
        Draw(ground, Mesh.Cube, Mat("Verge", _look.Verge, 0.1f, 0.2f));

        // Three lanes, told apart by shade, with a white line between neighbours.
        for (var lane = -1; lane <= 1; lane++)
        {
            // The two side lanes share one shade, so the middle lane stands out from both.
            var colour = lane == 0 ? _look.LaneB : _look.LaneA;
            Shape($"Lane{lane + 1}", ground.transform.parent ?? ground.transform, Mesh.Cube, Mat("Lane", colour, 0.1f, 0.2f),
                new Vector3(lane * R, 0.01f, middle), new Vector3(R, 0.02f, length));
        }
        // Half a lane spacing either side of the centre is where lanes meet. The lines span
        // heights 0.02 to 0.04, just above the lanes' top at 0.02, so the surfaces do not coincide
        // and flicker.
        foreach (var side in new[] { -0.5f, 0.5f })
            Shape("LaneLine", Obj("LaneLines").transform, Mesh.Cube, Mat("LaneLine", _look.LaneLine, 0.1f, 0.1f),
                new Vector3(side * R, 0.03f, middle), new Vector3(0.08f, 0.02f, length));
    }

    /// <summary>See-through side walls at the course's edges that move with the player.</summary>
    public void BuildBorders()
    {
        var borders = Obj("Borders");
        borders.AddComponent<BordersController>();
        var material = Mat("Border", _look.Border, 0.2f, 0.4f);
        var height = _data.HeightsYOffset * 3f;
        // The 0.05 is half the wall's thickness, so the inner faces stand at exactly 2R from the
        // centre. Lengthwise a wall reaches from 10 behind to 60 ahead of its parent's origin.
        foreach (var side in new[] { -1f, 1f })
            Shape(side < 0 ? "LeftBorder" : "RightBorder", borders.transform, Mesh.Cube, material,
                new Vector3(side * (2f * R + 0.05f), height / 2f - 0.5f, 25f), new Vector3(0.1f, height, 70f));
    }

    public GameObject BuildGateTemplate()
    {
        var t = GameObject.CreateTemplate("Gate");
        var gate = t.AddComponent<GateGenerator>();
        // The outline is in local space because formation points are given in the gate's own
        // coordinates. The wall lines below keep world space, and GateCues reads their points as
        // world positions.
        gate.lineRenderer = Line("Outline", t.transform, _look.OutlineWidth, worldSpace: false);
        gate.topLine = Line("TopLine", t.transform, _look.WallWidth);
        gate.bottomLine = Line("BottomLine", t.transform, _look.WallWidth);
        // The order matters: GateCues takes point 1 of test1 as the outline's left side and point
        // 1 of test3 as its right side when it places the arrows.
        gate.test1 = Line("LeftWall1", t.transform, _look.WallWidth);
        gate.test2 = Line("LeftWall2", t.transform, _look.WallWidth);
        gate.test3 = Line("RightWall1", t.transform, _look.WallWidth);
        gate.test4 = Line("RightWall2", t.transform, _look.WallWidth);
        gate.bottomColor = _look.BottomOutline;
        gate.middleColor = _look.MiddleOutline;
        gate.topColor = _look.TopOutline;
        gate.wallColor = _look.Wall;
        gate.openColor = _look.OpenOutline;
        gate.outlineWidth = _look.OutlineWidth;

        var check = Obj("FormCheck", t.transform);
        gate.formCheckCollider = BoxCol(check, Vector3.One, trigger: true);
        gate.formCheck = check.AddComponent<FormCheckTrigger>();
        return t;
    }

    /// <summary>The mark on the gate the balloons meet next, and what a pass and a fail show.</summary>
    public GateCues BuildCues()
    {
        var look = _look.Cues;
        var go = Obj("GateCues");
        var cues = go.AddComponent<GateCues>();
        cues.look = look;

        LineRenderer Arrow(string name)
        {
            var arrow = Line(name, go.transform, look.MarkerWidth);
            // Three points match the two arm ends and the tip that GateCues writes at indices 0 to
            // 2.
            arrow.positionCount = 3;
            arrow.startColor = arrow.endColor = look.Marker;
            arrow.enabled = false;
            return arrow;
        }
        cues.markerLeft = Arrow("MarkerLeft");
        cues.markerRight = Arrow("MarkerRight");

        var text = Obj("PassText", go.transform).AddComponent<TextLabel>();
        text.text = look.PassText;
        text.fontSize = look.PassTextSize;
        text.color = look.Pass;
        text.outlineColor = new Color(0.05f, 0.1f, 0.05f, 0.6f);
        text.enabled = false;
        cues.passText = text;

        // The burst's colour is left out here, since GateCues.Failed takes it from the lost
        // balloon just before playing.
        var pop = Obj("Pop", go.transform).AddComponent<ParticleSystem>();
        pop.burstCount = look.PopCount;
        pop.startSpeed = look.PopSpeed;
        pop.startSize = look.PopSize;
        pop.startLifetime = look.PopSeconds;
        pop.gravity = 5f;
        cues.pop = pop;

        var ring = Line("PopRing", go.transform, _look.OutlineWidth * 0.6f);
        ring.positionCount = GateCues.RingPoints;
        // The points stop one step short of a full turn, so the loop is what joins the last to the
        // first.
        ring.loop = true;
        ring.enabled = false;
        cues.popRing = ring;
        return cues;
    }

    private static LineRenderer Line(string name, Transform parent, float width, bool worldSpace = true)
    {
        var go = Obj(name, parent);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = worldSpace;
        line.startWidth = line.endWidth = width;
        line.sharedMaterial = Mat("GateLine", Color.white);
        return line;
    }

    public GameObject BuildPickupTemplate()
    {
        var t = GameObject.CreateTemplate("BalloonPickup");
        SphereCol(t, 0.5f, trigger: true);
        t.AddComponent<BalloonTrigger>();
        var look = Obj("Look", t.transform);
        // Only the visible child is scaled; the trigger on the root keeps its radius of 0.5
        // whatever PickupSize is.
        look.transform.localScale = Vector3.One * _look.PickupSize;
        Draw(look, Meshes.Balloon, Mat("Pickup", _look.Pickup, 0.85f, 0.3f), shadow: true);
        var knot = Obj("String", t.transform);
        var line = knot.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.SetPosition(0, new Vector3(0f, -0.55f * _look.PickupSize, 0f));
        line.SetPosition(1, new Vector3(0f, -0.55f * _look.PickupSize - 0.8f, 0f));
        line.startWidth = line.endWidth = 0.02f;
        return t;
    }

    public GameObject BuildFinishTemplate()
    {
        var t = GameObject.CreateTemplate("GateFinish");
        var light = Mat("FinishLight", assets.Course.FinishLine, 0.3f, 0.3f);
        var dark = Mat("FinishDark", Color.FromHex("#3B4170"), 0.3f, 0.3f);
        var width = 4f * R;
        // With R at 2 the strip is 8 wide and gets 16 squares, their centres running from -3.75 to
        // 3.75.
        var squares = (int)MathF.Round(width / 0.5f);
        for (var i = 0; i < squares; i++)
        for (var j = 0; j < 2; j++)
            Shape("Check", t.transform, Mesh.Cube, (i + j) % 2 == 0 ? light : dark,
                new Vector3(-width / 2f + 0.25f + i * 0.5f, 0.04f, -0.25f + j * 0.5f), new Vector3(0.5f, 0.04f, 0.5f));
        // An arch over every height the player can fly at.
        var top = _data.HeightsYOffset * (_data.MaxHeightsCount) + 1f;
        // A cylinder mesh is two units tall, so a scale of top / 2 centred at top / 2 reaches from
        // the ground to the banner.
        foreach (var side in new[] { -1f, 1f })
            Shape("Post", t.transform, Mesh.Cylinder, dark, new Vector3(side * (width / 2f + 0.2f), top / 2f, 0f), new Vector3(0.35f, top / 2f, 0.35f));
        Shape("Banner", t.transform, Mesh.Cube, light, new Vector3(0f, top, 0f), new Vector3(width + 0.8f, 0.8f, 0.2f));
        return t;
    }
}
