/*
 * Builds a small scene with a camera, a player, a target and one arrow, then moves the target and
 * checks whether the arrow shows, where it stands and how it is turned. AtPixel converts a wanted
 * screen pixel to a world point, Frame puts the target there and runs one frame, and Shown and
 * ArrowPixel read the outcome. The tests of the turn call Arrow.Rotation themselves. The
 * constructor runs no frame after adding the arrow, so each test decides what the arrow sees
 * first.
 */
namespace Loftrun.Game.Tests.ui;

/// <summary>
/// Off-screen arrows under a camera at the origin looking along +z, with the player 10 units ahead of it
/// (540 × 960 screen).
/// </summary>
public sealed class ArrowTests : IDisposable
{
    /// <summary>
    /// Used for the player's position and by AtPixel, so player and target differ only in x and y
    /// there.
    /// </summary>
    private const float Depth = 10f;
    private static readonly Color Tint = new(1f, 0.3f, 0.5f);

    private readonly HeadlessHost _host = new();
    private EnemyArrow _arrows = null!;
    private Transform _player = null!;
    private Transform _target = null!;
    private Arrow _arrow = null!;

    public ArrowTests()
    {
        _host.Boot(() =>
        {
            // Camera.main finds the camera by this tag; the far-target test projects through it.
            var cam = new GameObject("Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            _player = new GameObject("Player").transform;
            _player.position = new Vector3(0f, 0f, Depth);
            _target = new GameObject("Rival").transform;
            var canvas = new GameObject("Canvas", null, rectTransform: true);
            canvas.AddComponent<Canvas>();
            _arrows = UiKit.Fill("Arrows", canvas.transform).gameObject.AddComponent<EnemyArrow>();
            _arrows.arrowPrefab = ArrowTemplate();
        });
        _arrow = _arrows.AddArrow(_target, _player, Tint);
    }

    public void Dispose() => _host.Dispose();

    private static Arrow ArrowTemplate()
    {
        var t = GameObject.CreateTemplate("Arrow", rectTransform: true);
        var rt = (RectTransform)t.transform;
        // With both anchors at one point, sizeDelta is the arrow's whole size and does not stretch
        // with the parent.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(60, 60);
        var arrow = t.AddComponent<Arrow>();
        arrow.image = t.AddComponent<Image>();
        return arrow;
    }

    /// <summary>The world point at the player's depth that the camera shows at pixel (x, y).</summary>
    private static Vector3 AtPixel(float x, float y)
    {
        // Reverses the camera's projection, taking a vertical view of 60 degrees: f = 1 / tan 30°
        // ≈ 1.732. On the 540 × 960 screen, pixel x = -11 gives (-22 / 540 - 1) × 0.5625 × 10 /
        // 1.732 ≈ -3.38 units. Another field of view would shift the expected pixels.
        var f = 1f / MathF.Tan(30f * Mathf.Deg2Rad);
        var aspect = Screen.width / (float)Screen.height;
        return new Vector3((2f * x / Screen.width - 1f) * aspect * Depth / f, (2f * y / Screen.height - 1f) * Depth / f, Depth);
    }

    /// <summary>
    /// canvasRect is in canvas units; the root canvas's scale factor turns its centre into screen
    /// pixels, which the expected values use.
    /// </summary>
    private Vector2 ArrowPixel => ((RectTransform)_arrow.transform).canvasRect.center * _arrow.transform.root.GetComponent<Canvas>()!.scaleFactor;

    private bool Shown => _arrow.gameObject.activeSelf;

    private void Frame(Vector3 target)
    {
        _target.position = target;
        _host.RunFrame();
    }

    [Fact]
    public void A_new_arrow_is_hidden_and_tinted()
    {
        // No frame has run since AddArrow, so this is the state before the target's position has
        // counted.
        Assert.False(Shown);
        Assert.Equal(Tint, _arrow.image.color);
        Assert.Same(_target, _arrow.Target);
        Assert.Same(_player, _arrow.Player);
        Assert.Single(_arrows.arrows);
    }

    /// <summary>
    /// The cases stand one pixel to either side of a limit: -10 on the left, 540 + 10 = 550 on the
    /// right and 960 + 10 = 970 at the top. None lies exactly on a limit, where float rounding
    /// could decide the result.
    /// </summary>
    [Theory]
    [InlineData(270f, 480f, false)]
    [InlineData(-9f, 480f, false)]
    [InlineData(-11f, 480f, true)]
    [InlineData(549f, 300f, false)]
    [InlineData(551f, 300f, true)]
    [InlineData(270f, 969f, false)]
    [InlineData(270f, 971f, true)]
    [InlineData(100f, -11f, true)]
    public void An_arrow_shows_only_beyond_ten_pixels_outside_the_screen(float x, float y, bool shown)
    {
        Frame(AtPixel(x, y));
        Assert.Equal(shown, Shown);
    }

    /// <summary>
    /// The expected point is the target's pixel clamped on each axis by itself, x to 80..460 and y
    /// to 80..880. So (300, -300) keeps its x, and (-40, 10) is raised to y = 80 although 10 is on
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(-500f, 480f, 80f, 480f)]
    [InlineData(2000f, 2000f, 460f, 880f)]
    [InlineData(300f, -300f, 300f, 80f)]
    [InlineData(-40f, 10f, 80f, 80f)]
    public void A_shown_arrow_keeps_eighty_pixels_from_every_edge(float x, float y, float expectedX, float expectedY)
    {
        Frame(AtPixel(x, y));
        Assert.True(Shown);
        var at = ArrowPixel;
        Assert.Equal(expectedX, at.X, 2);
        Assert.Equal(expectedY, at.Y, 2);
    }

    /// <summary>
    /// fx and fy are fractions of the window: -3 is three widths to the left, 0.5 the middle. Each
    /// axis has its own border, so 159 × 960 uses 159 / 4 = 39.75 across, while 120 × 3840 uses
    /// 3840 - 80 = 3760 upwards.
    /// </summary>
    [Theory]
    // Too small for eighty pixels: a quarter of the side.
    [InlineData(100, 100, -3f, 0.5f, 25f, 50f)]
    [InlineData(100, 100, 4f, 4f, 75f, 75f)]
    [InlineData(159, 960, -3f, 0.5f, 39.75f, 480f)]
    [InlineData(540, 159, 0.5f, -3f, 270f, 39.75f)]
    [InlineData(120, 3840, 0.5f, 4f, 60f, 3760f)]
    // Big enough: eighty pixels, as in the designed window.
    [InlineData(3840, 2160, -3f, 0.5f, 80f, 1080f)]
    [InlineData(320, 320, 4f, -3f, 240f, 80f)]
    public void In_a_window_of_any_size_the_arrow_stands_by_the_edge_it_points_past(int width, int height, float fx, float fy, float expectedX, float expectedY)
    {
        // The size is requested first because AtPixel reads Screen.width and Screen.height when it
        // converts.
        _host.RequestResolution(width, height, false);
        Frame(AtPixel(fx * width, fy * height));
        TestGame.AssertNoErrors(_host);
        Assert.True(Shown);
        var at = ArrowPixel;
        Assert.Equal(expectedX, at.X, 2);
        Assert.Equal(expectedY, at.Y, 2);
    }

    [Fact]
    public void An_arrow_bigger_than_the_border_stays_whole_on_screen()
    {
        ((RectTransform)_arrow.transform).sizeDelta = new Vector2(200f, 240f);
        Frame(AtPixel(-500f, -500f));
        // Half of 200 × 240 is 100 × 120, more than the border of 80, so the centre must stop
        // there for the whole arrow to fit.
        Assert.Equal(new Vector2(100f, 120f), ArrowPixel);
    }

    /// <summary>
    /// Degrees count from world +x towards +z, so a target straight ahead of the player turns the
    /// arrow to point up.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, -1f, -90f)]
    [InlineData(1f, 1f, 45f)]
    public void The_arrow_turns_by_the_direction_in_the_ground_plane(float dx, float dz, float degrees)
    {
        // Height does not count.
        _target.position = _player.position + new Vector3(dx * 30f, 7f, dz * 30f);
        // One call with no frame in between must give the full turn; easing is expected only when
        // the target is at the player.
        _arrow.Rotation();
        // The turned x axis is (cos, sin) of the angle, which avoids comparing angles that wrap,
        // such as -90 and 270.
        var turned = Vector3.Transform(Vector3.UnitX, _arrow.transform.localRotation);
        Assert.Equal(MathF.Cos(degrees * Mathf.Deg2Rad), turned.X, 3);
        Assert.Equal(MathF.Sin(degrees * Mathf.Deg2Rad), turned.Y, 3);
        Assert.Equal(0f, turned.Z, 3);
    }

    [Fact]
    public void A_target_at_the_player_lets_the_arrow_ease_back_to_no_turn()
    {
        // Turns the arrow to 90 degrees first, so there is an angle to ease back from.
        _target.position = _player.position + new Vector3(0f, 0f, 5f);
        _arrow.Rotation();
        _target.position = _player.position;
        var before = Angle();
        _host.RunFrame();
        _arrow.Rotation();
        var after = Angle();
        Assert.True(after < before && after > 0f, $"{before} -> {after}");
        for (var i = 0; i < 120; i++)
        {
            _host.RunFrame();
            _arrow.Rotation();
        }
        Assert.True(Angle() < 0.5f, Angle().ToString());

        // The dot product with the identity is the cosine of half the angle: 0.707 gives 2 × 45 =
        // 90 degrees. Abs is needed because q and -q are the same turn, and Min because rounding
        // above 1 would make Acos return NaN.
        float Angle() => Quaternion.Dot(_arrow.transform.localRotation, Quaternion.Identity) is var d
            ? 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(d))) / Mathf.Deg2Rad
            : 0f;
    }

    [Fact]
    public void A_far_target_is_tested_and_placed_by_the_point_forty_units_towards_it()
    {
        _target.position = _player.position + new Vector3(100f, 0f, 0f);
        var expected = Camera.main!.WorldToScreenPoint(_player.position + new Vector3(40f, 0f, 0f));
        Assert.Equal(expected, _arrow.ScreenPosition());

        // Seen from 100 units behind the player, the target itself is off to the right while the point
        // 40 units towards it is on screen.
        _player.position = new Vector3(0f, 0f, 100f);
        // The target is at (80, 0, 160), where x / z = 0.5 exceeds the view's half width of 0.5625
        // / 1.732 ≈ 0.325. The point 40 units along is (32, 0, 124), with 0.258, so it is on
        // screen.
        var far = _player.position + new Vector3(0.8f, 0f, 0.6f) * 100f;
        Assert.True(Camera.main!.WorldToScreenPoint(far).X > Screen.width + 10f);
        Frame(far);
        Assert.False(Shown);
        // Now the point 40 units along is (40, 0, 100), and its ratio of 0.4 is off screen too.
        Frame(_player.position + new Vector3(0.8f, 0f, 0f) * 100f);
        Assert.True(Shown);
    }

    [Fact]
    public void A_target_gone_or_inactive_hides_its_arrow()
    {
        Frame(AtPixel(-200f, 480f));
        Assert.True(Shown);
        _target.gameObject.SetActive(false);
        _host.RunFrame();
        Assert.False(Shown);
        _target.gameObject.SetActive(true);
        _host.RunFrame();
        Assert.True(Shown);
        Object.Destroy(_target.gameObject);
        // Two frames, since a destroyed object can still exist for the rest of the current one.
        _host.RunFrames(2);
        Assert.False(Shown);
    }

    /// <summary>
    /// A target straight behind has no side of its own and sends the arrow to the bottom edge. On
    /// the 1 × 1 screen the border is a quarter of a pixel, which gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0f, 270f, 80f)]
    [InlineData(540, 960, 10f, 0f, 460f, 480f)]
    [InlineData(540, 960, -10f, 0f, 80f, 480f)]
    [InlineData(540, 960, 0f, 5f, 270f, 880f)]
    [InlineData(100, 100, 0f, 0f, 50f, 25f)]
    [InlineData(1, 1, -10f, 0f, 0.25f, 0.5f)]
    public void A_target_behind_the_camera_puts_the_arrow_at_the_edge_it_is_beyond(int width, int height, float x, float y, float expectedX, float expectedY)
    {
        _host.RequestResolution(width, height, false);
        // The projection of a point behind the camera is mirrored; unmirrored, it leads to the right edge.
        Frame(new Vector3(x, y, -20f));
        Assert.True(Shown);
        var at = ArrowPixel;
        Assert.Equal(expectedX, at.X, 2);
        Assert.Equal(expectedY, at.Y, 2);
    }
}
