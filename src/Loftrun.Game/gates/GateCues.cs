/// <summary>
/// Shows the player the gates its balloons meet. The gate they will meet next is marked: its outline
/// pulses, wider than the others, and an arrow on each side points at it, where the player's own bunch
/// inside the outline does not hide them.
/// A gate passed flashes and a "+1" pops up over the balloons; a gate failed flashes red with its walls,
/// and the balloon it took bursts where it was, in its colour, inside a red ring.
/// </summary>
public class GateCues : Behaviour
{
    /// <summary>How many points the ring of a popped balloon has.</summary>
    public const int RingPoints = 24;

    /// <summary>From this far from the camera on, the arrows beside the marked gate grow with the distance.</summary>
    public const float MarkerNear = 12f;

    /// <summary>How often a gate met blinks while it flashes.</summary>
    public const float BlinksPerSecond = 4f;

    /// <summary>How much wider than built a flashing outline is drawn.</summary>
    public const float FlashWidth = 1.8f;

    /// <summary>How far above the balloons' holder the pass text starts.</summary>
    public const float TextHeight = 1.5f;

    private static GateCues? _current;

    /// <summary>The cues of the current scene, or null outside the gate course.</summary>
    public static GateCues? Current => _current.IsAlive() ? _current : null;

    public GateCueLook look = new();

    /// <summary>The arrows beside the marked gate, left and right of its outline at its middle, pointing in: three points each, in world space.</summary>
    public LineRenderer markerLeft = null!;

    public LineRenderer markerRight = null!;

    public TextLabel passText = null!;
    public ParticleSystem pop = null!;
    public LineRenderer popRing = null!;

    /// <summary>The gate the player's balloons will meet next, or null (no balloon, or none left ahead).</summary>
    public GateGenerator? marked;

    /// <summary>The gate met last while it still flashes.</summary>
    public GateGenerator? flashing;

    public bool flashFailed;
    public float flashAge;
    public float textAge = float.MaxValue;
    public float ringAge = float.MaxValue;

    private Vector3 _ringAt;
    private float _clock;

    protected override void Awake() => _current = this;

    /// <summary>The balloons went through <paramref name="gate"/>.</summary>
    public void Passed(GateGenerator gate)
    {
        Flash(gate, failed: false);
        textAge = 0f;
    }

    /// <summary><paramref name="gate"/> takes <paramref name="balloon"/> (still where it floats).</summary>
    public void Failed(GateGenerator gate, GameObject balloon)
    {
        Flash(gate, failed: true);
        var at = balloon.transform.position;
        pop.transform.position = at;
        if (balloon.GetComponent<MeshRenderer>() is { sharedMaterial: { } material }) pop.startColor = material.color;
        pop.Play();
        _ringAt = at;
        ringAge = 0f;
    }

    private void Flash(GateGenerator gate, bool failed)
    {
        if (flashing != null && !ReferenceEquals(flashing, gate) && flashing.IsAlive()) flashing.PaintAsBuilt();
        flashing = gate;
        flashFailed = failed;
        flashAge = 0f;
    }

    // After every Update: the player has moved and met what it met this frame.
    protected override void LateUpdate()
    {
        var dt = Time.deltaTime;
        _clock += dt;
        Mark();
        ShowFlash(dt);
        ShowText(dt);
        ShowRing(dt);
    }

    private void Mark()
    {
        var player = PlayerController.Instance;
        GateGenerator? next = null;
        if (player.IsAlive() && !player.IsFallen && player.ActiveCount > 0 && GateRun.Current is not { ended: true })
        {
            var data = GameManager.Instance.dataInstaller;
            next = CourseSweep.NextGate(player.Holder.position.Z, data.LevelLength, player.SettledHolderHeight, data.HeightsYOffset / 2f);
        }
        if (!ReferenceEquals(next, marked))
        {
            // The gate left behind looks as built again, unless it flashes for its meeting.
            if (marked.IsAlive() && !ReferenceEquals(marked, flashing)) marked!.PaintAsBuilt();
            marked = next;
        }
        if (marked == null)
        {
            markerLeft.enabled = markerRight.enabled = false;
            return;
        }
        var pulse = 0.5f - 0.5f * MathF.Cos(_clock * look.Pulses * MathF.Tau);
        marked.PaintOutline(Color.Lerp(marked.outlineColor, look.MarkedGlow, 0.6f * pulse), look.MarkedOutline);
        var g = marked.transform.position;
        // Never smaller on screen than from MarkerNear away (up to their far size), so a gate far ahead still shows them.
        var camera = Camera.main;
        var grow = camera != null ? MathF.Max(1f, Vector3.Distance(camera.transform.position, g) / MarkerNear) : 1f;
        var s = MathF.Min(look.MarkerSize * grow, MathF.Max(look.MarkerSize, look.MarkerFarSize));
        var width = look.MarkerWidth * grow;
        // Beside the outline, level with its middle: they tell the level as well as the lane, and no bunch
        // inside the outline hides them. They nod towards the gate as it pulses.
        var middle = (marked.topLine.GetPosition(0).Y + marked.bottomLine.GetPosition(0).Y) / 2f;
        var gap = look.MarkerGap * (1.4f - 0.8f * pulse);
        var left = marked.test1.GetPosition(1).X - gap;
        var right = marked.test3.GetPosition(1).X + gap;
        Chevron(markerLeft, left, -s, middle, s, g.Z, width);
        Chevron(markerRight, right, s, middle, s, g.Z, width);
    }

    /// <summary>An arrow with its tip at (<paramref name="tipX"/>, <paramref name="y"/>), its arms <paramref name="back"/> away in x.</summary>
    private static void Chevron(LineRenderer line, float tipX, float back, float y, float s, float z, float width)
    {
        line.startWidth = line.endWidth = width;
        line.SetPosition(0, new Vector3(tipX + back, y + s, z));
        line.SetPosition(1, new Vector3(tipX, y, z));
        line.SetPosition(2, new Vector3(tipX + back, y - s, z));
        line.enabled = true;
    }

    private void ShowFlash(float dt)
    {
        if (flashing == null) return;
        var seconds = flashFailed ? look.FailSeconds : look.PassSeconds;
        if (!flashing.IsAlive() || flashAge >= seconds)
        {
            if (flashing.IsAlive()) flashing.PaintAsBuilt();
            flashing = null;
            return;
        }
        // Blinks between the flash's colour, wide, and the gate's own look (a blend of the two could pass
        // for another kind of gate); a fail blinks its walls too.
        var on = (int)(flashAge * BlinksPerSecond * 2f) % 2 == 0;
        var colour = flashFailed ? look.Fail : look.Pass;
        flashing.PaintOutline(on ? colour : flashing.outlineColor, on ? FlashWidth : 1f);
        if (flashFailed) flashing.PaintWalls(on ? colour : flashing.wallColor);
        flashAge += dt;
    }

    private void ShowText(float dt)
    {
        var seconds = look.PassTextSeconds;
        var player = PlayerController.Instance;
        if (textAge >= seconds || !player.IsAlive())
        {
            passText.enabled = false;
            return;
        }
        var u = textAge / seconds;
        // It pops: quickly larger than its size, then settles, rising over the balloons.
        var scale = u < 0.15f ? Mathf.Lerp(0.5f, 1.25f, u / 0.15f) : Mathf.Lerp(1.25f, 1f, MathF.Min(1f, (u - 0.15f) / 0.2f));
        passText.transform.position = player.Holder.position + new Vector3(0f, TextHeight + look.PassTextRise * u, 0f);
        passText.transform.localScale = Vector3.One * scale;
        passText.enabled = true;
        textAge += dt;
    }

    private void ShowRing(float dt)
    {
        var seconds = look.PopSeconds * 0.5f;
        if (ringAge >= seconds)
        {
            popRing.enabled = false;
            return;
        }
        var u = ringAge / seconds;
        var radius = look.PopRing * (0.3f + 0.7f * u);
        for (var i = 0; i < RingPoints; i++)
        {
            var angle = i * MathF.Tau / RingPoints;
            popRing.SetPosition(i, _ringAt + new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f));
        }
        popRing.startColor = popRing.endColor = look.Fail.WithAlpha(1f - u * u);
        popRing.enabled = true;
        ringAge += dt;
    }
}
