namespace Loftrun.TestTools.Fuzz;

/// <summary>
/// A player gone wild: taps and clicks on whatever widgets are on screen, presses anywhere (also just
/// off the screen), holds and drags, swipes, lets go, moves the pointer, taps the arrow and W/A/S/D keys
/// and Escape, switches to another window and back, and resizes the window. The widgets it presses are
/// noted by their object's name in <c>widgetsPressed</c>, when given.
/// Actions are timed in game seconds, so a sequence means the same at any frame length.
/// </summary>
public sealed class RandomInput(int seed, float frameTime, ISet<string>? widgetsPressed = null) : IInputSource
{
    private static readonly Key[] Keys = [Key.LeftArrow, Key.RightArrow, Key.UpArrow, Key.DownArrow, Key.W, Key.A, Key.S, Key.D, Key.Space, Key.Escape, Key.Enter];
    private const int TrailLength = 16;

    private readonly System.Random _rng = new(seed);
    private readonly Queue<string> _trail = new();
    private float _now;
    private float _nextActionAt;
    private bool _held;
    private float _releaseAt = float.PositiveInfinity;
    private Vector2 _pointer = new(270, 480);
    private Vector2 _drift;
    private Key _key = Key.None;
    private float _keyUpAt;
    private Vector2? _forcedTap;
    private Key _forcedKey = Key.None;
    private int _seenLoad = -1;
    private float _focusBackAt;
    private (int Width, int Height)? _resize;

    /// <summary>The smallest and largest window sides drawn from.</summary>
    public const int MinSide = 100, MaxWidth = 3840, MaxHeight = 2160;

    // The corners of the range, the designed portrait and its landscape, and a phone.
    private static readonly (int Width, int Height)[] KnownSizes =
        [(MinSide, MinSide), (MaxWidth, MaxHeight), (MinSide, MaxHeight), (MaxWidth, MinSide), (540, 960), (960, 540), (1080, 1920)];

    /// <summary>Whether the window has the focus (another window took it for a while).</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>Off while a screen is being set up; the setup's own taps still go through.</summary>
    public bool Active { get; set; }

    /// <summary>The last actions taken, oldest first, for a fault report.</summary>
    public IEnumerable<string> Trail => _trail;

    /// <summary>A tap at <paramref name="pixel"/> in the next frame (setting up a screen).</summary>
    public void TapOnce(Vector2 pixel) => _forcedTap = pixel;

    /// <summary>A press of <paramref name="key"/> in the next frame (setting up a screen).</summary>
    public void KeyOnce(Key key) => _forcedKey = key;

    /// <summary>A window size the player dragged the window to since the last call, if any.</summary>
    public (int Width, int Height)? TakeResize()
    {
        var size = _resize;
        _resize = null;
        return size;
    }

    /// <summary>A window size from <see cref="MinSide"/> square to <see cref="MaxWidth"/> × <see cref="MaxHeight"/>: often a corner of the range or a common shape, else any.</summary>
    public static (int Width, int Height) ScreenSize(System.Random rng)
    {
        if (rng.Next(2) == 0) return KnownSizes[rng.Next(KnownSizes.Length)];
        // Even in the ratio of the sides, so small windows come as often as big ones.
        return (LogUniform(rng, MinSide, MaxWidth), LogUniform(rng, MinSide, MaxHeight));
    }

    private static int LogUniform(System.Random rng, int min, int max) =>
        (int)MathF.Round(min * MathF.Pow(max / (float)min, (float)rng.NextDouble()));

    public void Sample(InputState state, int frame)
    {
        _now += frameTime;
        if (_forcedTap is { } tap)
        {
            _forcedTap = null;
            _pointer = tap;
            state.MousePosition = tap;
            state.PressButton(0);
            state.ReleaseButton(0);
            _held = false;
            state.SetButton(0, false);
            return;
        }
        if (_forcedKey != Key.None)
        {
            state.PressKey(_forcedKey);
            state.ReleaseKey(_forcedKey);
            _forcedKey = Key.None;
            return;
        }
        if (Active)
        {
            if (_held && _now >= _releaseAt) Let("release");
            if (!Focused && _now >= _focusBackAt)
            {
                Focused = true;
                Note("focus back");
            }
            if (_key != Key.None && _now >= _keyUpAt) _key = Key.None;
            // The first frame of a scene is a favourite moment: widgets exist, nothing has started yet.
            if (SceneManager.loadCount != _seenLoad)
            {
                _seenLoad = SceneManager.loadCount;
                if (_rng.Next(2) == 0) Choose(state, _rng.Next(4));
            }
            if (_now >= _nextActionAt) Choose(state, _rng.Next(13));
            _pointer += _drift * frameTime;
        }
        state.MousePosition = _pointer;
        state.SetButton(0, _held);
        if (_key != Key.None) state.SetKey(_key, true);
    }

    private void Choose(InputState state, int action)
    {
        var wait = Seconds(0f, 0.4f);
        var widgetAt = Vector2.Zero;
        // With no widget on screen, a widget press becomes a press anywhere.
        if (action < 4 && !PickWidget(out widgetAt)) action = 4;
        switch (action)
        {
            case 0 or 1:
                // A tap on a widget: down and up within this frame.
                var tapAt = widgetAt;
                _pointer = tapAt;
                _drift = Vector2.Zero;
                state.PressButton(0);
                state.ReleaseButton(0);
                _held = false;
                _releaseAt = float.PositiveInfinity;
                Note($"tap widget at {tapAt}");
                break;
            case 2 or 3:
                // A click on a widget, released a moment later, maybe after sliding off it.
                var clickAt = widgetAt;
                _pointer = clickAt;
                _drift = _rng.Next(3) == 0 ? RandomVelocity(400f) : Vector2.Zero;
                Press(Seconds(0f, 0.3f), $"click widget at {clickAt}");
                break;
            case 4 or 5:
                // A press anywhere, also a little off the screen, held and maybe dragged.
                _pointer = new Vector2(Seconds(-30f, Screen.width + 30f), Seconds(-30f, Screen.height + 30f));
                _drift = _rng.Next(2) == 0 ? RandomVelocity(3000f) : Vector2.Zero;
                Press(Seconds(0f, 1.6f), $"press at {_pointer}");
                break;
            case 6:
                if (_held) Let("let go");
                else Note("wait");
                break;
            case 7:
                // The pointer wanders, held or not.
                _drift = RandomVelocity(2500f);
                Note($"move {_drift}");
                break;
            case 8:
                _key = Keys[_rng.Next(Keys.Length)];
                _keyUpAt = _now + Seconds(0f, 0.3f);
                Note($"key {_key}");
                break;
            case 10:
                Swipe();
                break;
            case 11:
                // Another window takes the focus for a while.
                Focused = false;
                _focusBackAt = _now + Seconds(0f, 0.8f);
                Note($"focus lost until {_focusBackAt:0.000} s");
                break;
            case 12:
                var size = ScreenSize(_rng);
                _resize = size;
                Note($"resize to {size.Width} x {size.Height}");
                break;
            default:
                // Quick presses in a row on the same spot.
                if (_held) Let("let go");
                _drift = Vector2.Zero;
                Press(0f, $"press again at {_pointer}");
                wait = Seconds(0f, 0.08f);
                break;
        }
        _nextActionAt = _now + wait;
    }

    /// <summary>A quick drag in one of the eight directions (a little off it), long enough to count as a swipe.</summary>
    private void Swipe()
    {
        if (_held) Let("let go");
        var side = Math.Min(Screen.width, Screen.height);
        var angle = (_rng.Next(8) * 45f + Seconds(-15f, 15f)) * (MathF.PI / 180f);
        // Held for two frames at least, so the pointer moves between the press and the release.
        var seconds = MathF.Max(Seconds(0.04f, 0.3f), 2f * frameTime);
        var distance = side * Seconds(0.08f, 0.6f);
        _pointer = new Vector2(Seconds(0f, Screen.width), Seconds(0f, Screen.height));
        _drift = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (distance / seconds);
        Press(seconds, $"swipe from {_pointer} at {_drift}");
    }

    private void Press(float holdSeconds, string what)
    {
        _held = true;
        _releaseAt = _now + holdSeconds;
        Note($"{what} for {holdSeconds:0.00} s");
    }

    private void Let(string what)
    {
        _held = false;
        _releaseAt = float.PositiveInfinity;
        _drift = Vector2.Zero;
        Note(what);
    }

    private float Seconds(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    private Vector2 RandomVelocity(float max) => new(Seconds(-max, max), Seconds(-max, max));

    /// <summary>A pixel inside a random widget that takes presses now.</summary>
    private bool PickWidget(out Vector2 pixel)
    {
        pixel = default;
        var widgets = Object.FindObjectsOfType<Graphic>().FindAll(static g => g.raycastTarget && g.isActiveAndEnabled);
        if (widgets.Count == 0) return false;
        var g = widgets[_rng.Next(widgets.Count)];
        widgetsPressed?.Add(g.gameObject.name);
        var canvas = g.transform.root.GetComponent<Canvas>();
        var r = g.rectTransform.canvasRect;
        var scale = canvas?.scaleFactor ?? 1f;
        pixel = new Vector2(r.x + r.width * (float)_rng.NextDouble(), r.y + r.height * (float)_rng.NextDouble()) * scale;
        return true;
    }

    private void Note(string what)
    {
        _trail.Enqueue($"{_now:0.000} s: {what}");
        while (_trail.Count > TrailLength) _trail.Dequeue();
    }
}
