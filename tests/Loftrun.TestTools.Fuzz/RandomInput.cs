namespace Loftrun.TestTools.Fuzz;

/// <summary>
/// A player gone wild: taps and clicks on whatever widgets are on screen, presses anywhere (also just
/// off the screen), holds and drags, lets go, moves the pointer, taps the arrow and W/A/S/D keys.
/// Actions are timed in game seconds, so a sequence means the same at any frame length.
/// </summary>
public sealed class RandomInput(int seed, float frameTime) : IInputSource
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
    private int _seenLoad = -1;

    /// <summary>Off while a screen is being set up; the setup's own taps still go through.</summary>
    public bool Active { get; set; }

    /// <summary>The last actions taken, oldest first, for a fault report.</summary>
    public IEnumerable<string> Trail => _trail;

    /// <summary>A tap at <paramref name="pixel"/> in the next frame (setting up a screen).</summary>
    public void TapOnce(Vector2 pixel) => _forcedTap = pixel;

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
        if (Active)
        {
            if (_held && _now >= _releaseAt) Let("release");
            if (_key != Key.None && _now >= _keyUpAt) _key = Key.None;
            // The first frame of a scene is a favourite moment: widgets exist, nothing has started yet.
            if (SceneManager.loadCount != _seenLoad)
            {
                _seenLoad = SceneManager.loadCount;
                if (_rng.Next(2) == 0) Choose(state, _rng.Next(4));
            }
            if (_now >= _nextActionAt) Choose(state, _rng.Next(10));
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
