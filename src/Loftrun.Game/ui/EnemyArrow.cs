/// <summary>
/// Arrows at the screen's edge, each pointing from the player towards a target while the target is out of view.
/// </summary>
public class EnemyArrow : Behaviour
{
    public Arrow arrowPrefab = null!;
    public float borderX = 80f;
    public float borderY = 80f;
    public float borderShowX = -10f;
    public float borderShowY = -10f;
    public List<Arrow> arrows = new();

    // Arrows made with the scene, switched off, handed out in the order they were made.
    private readonly List<Arrow> _spares = new();
    private int _sparesUsed;

    /// <summary>Makes <paramref name="count"/> arrows now, so adding them when a race starts makes nothing.</summary>
    public void MakeSpares(int count)
    {
        _spares.EnsureCapacity(_spares.Count + count);
        arrows.EnsureCapacity(arrows.Count + _spares.Count + count);
        for (var i = 0; i < count; i++)
        {
            var arrow = Instantiate(arrowPrefab, transform);
            arrow.SetActiveArrow(false);
            _spares.Add(arrow);
        }
    }

    public Arrow AddArrow(Transform target, Transform player, Color color)
    {
        var arrow = _sparesUsed < _spares.Count ? _spares[_sparesUsed++] : Instantiate(arrowPrefab, transform);
        arrow.Init(target, player, color);
        arrows.Add(arrow);
        return arrow;
    }

    // After the camera has followed this frame, so the arrows sit where the picture shows the targets.
    protected override void LateUpdate()
    {
        for (var i = 0; i < arrows.Count; i++) Place(arrows[i]);
    }

    private void Place(Arrow arrow)
    {
        var target = arrow.Target;
        if (!target.IsAlive() || !target.gameObject.activeInHierarchy)
        {
            arrow.SetActiveArrow(false);
            return;
        }
        var point = arrow.ScreenPosition();
        float w = Screen.width, h = Screen.height;
        var x = point.X;
        var y = point.Y;
        if (point.Z < 0f)
        {
            // Behind the camera the projection comes out mirrored through the centre: turn it back and
            // push it off the screen, so the arrow goes to the edge the target is really beyond.
            (x, y) = BeyondEdge(w - x, h - y, w, h);
        }
        else if (borderShowX <= x && x <= w - borderShowX && borderShowY <= y && y <= h - borderShowY)
        {
            arrow.SetActiveArrow(false);
            return;
        }
        arrow.SetActiveArrow(true);
        arrow.Rotation();
        var half = arrow.HalfSizeInPixels();
        var mx = Margin(borderX, half.X, w);
        var my = Margin(borderY, half.Y, h);
        arrow.PlaceAt(new Vector2(Math.Clamp(x, mx, w - mx), Math.Clamp(y, my, h - my)));
    }

    /// <summary>
    /// How far the arrow's centre keeps from an edge: the border, or more where the arrow is bigger, so it
    /// stays whole on screen; in a window too small for that, a quarter of the side, so the arrows still
    /// stand by the edge they point past.
    /// </summary>
    private static float Margin(float border, float halfArrow, float side) => MathF.Min(MathF.Max(border, halfArrow), side / 4f);

    /// <summary>The point pushed out from the screen's centre, along its own direction, until it is past an edge.</summary>
    private static (float x, float y) BeyondEdge(float x, float y, float w, float h)
    {
        var dx = x - w / 2f;
        var dy = y - h / 2f;
        var reach = MathF.Max(MathF.Abs(dx) / (w / 2f), MathF.Abs(dy) / (h / 2f));
        // Straight behind: below the screen.
        if (reach < 1e-6f) return (w / 2f, -h);
        var k = MathF.Max(1f, 2f / reach);
        return (w / 2f + dx * k, h / 2f + dy * k);
    }
}

/// <summary>One off-screen arrow: its picture points along the screen's +x before it is turned.</summary>
public class Arrow : Behaviour
{
    private const float MaxReach = 40f;

    public Image image = null!;
    public RectTransform rectTransform = null!;
    public Transform target = null!;
    public Transform player = null!;

    public Transform Target => target;
    public Transform Player => player;

    public void Init(Transform target, Transform player, Color color)
    {
        this.target = target;
        this.player = player;
        rectTransform = (RectTransform)transform;
        image.color = color;
        SetActiveArrow(false);
    }

    public Vector3 Direction() => target.position - player.position;

    /// <summary>The target's screen point, or that of the point 40 units from the player towards it.</summary>
    public Vector3 ScreenPosition()
    {
        var d = Direction();
        var length = Math.Clamp(d.Length(), 0f, MaxReach);
        var point = player.position + Normalised(d) * length;
        return Camera.main!.WorldToScreenPoint(point);
    }

    public void Rotation()
    {
        var d = Direction();
        if (d.LengthSquared() >= 1e-10f)
        {
            var degrees = MathF.Atan2(d.Z, d.X) * 57.29578f;
            rectTransform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathf.Deg2Rad);
        }
        else
        {
            rectTransform.localRotation = Quaternion.Slerp(rectTransform.localRotation, Quaternion.Identity, Mathf.Clamp01(10f * Time.deltaTime));
        }
    }

    /// <summary>Puts the arrow's centre on a screen pixel (origin lower left) of its full-screen parent.</summary>
    public void PlaceAt(Vector2 pixel)
    {
        var canvas = transform.root.GetComponent<Canvas>();
        rectTransform.anchoredPosition = pixel / (canvas?.scaleFactor ?? 1f);
    }

    /// <summary>Half the arrow's width and height on screen, in pixels.</summary>
    public Vector2 HalfSizeInPixels()
    {
        var canvas = transform.root.GetComponent<Canvas>();
        return rectTransform.sizeDelta * (0.5f * (canvas?.scaleFactor ?? 1f));
    }

    public void SetActiveArrow(bool value)
    {
        if (gameObject.activeSelf != value) gameObject.SetActive(value);
    }

    private static Vector3 Normalised(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
