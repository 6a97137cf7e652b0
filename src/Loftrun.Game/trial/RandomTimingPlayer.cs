using DefaultNamespace;

/// <summary>
/// A player who does not look at the course: it presses the start widget, then presses at random
/// moments and holds for a random while. How often it still wins a level measures how forgiving
/// the level is.
/// </summary>
public sealed class RandomTimingPlayer(int seed) : IInputSource
{
    /// <summary>Seconds between a release and the next press: from 0.5 to 4.</summary>
    private const float MinGap = 0.5f, MaxGap = 4f;

    /// <summary>Seconds a press is held: from 0.05 to 0.6 (one or two balloons).</summary>
    private const float MinHold = 0.05f, MaxHold = 0.6f;

    private readonly System.Random _random = new(seed);
    private bool _started;
    private bool _startDown;
    private bool _held;
    private double _nextChange = -1;

    public void Sample(InputState state, int frame)
    {
        var now = Time.timeAsDouble;
        var game = GameController.Instance;
        if (!game.IsAlive()) return;
        if (!game.GameStarted)
        {
            var widget = GameObject.Find("TapToStartButton");
            if (widget == null || _started && !_startDown) return;
            var rt = (RectTransform)widget.transform;
            var canvas = rt.root.GetComponent<Canvas>();
            state.MousePosition = rt.canvasRect.center * (canvas?.scaleFactor ?? 1f);
            // Down in one frame, up in the next.
            state.SetButton(0, !_startDown);
            _startDown = !_startDown;
            _started = true;
            return;
        }
        state.MousePosition = new Vector2(Screen.width / 2f, Screen.height * 0.4f);
        if (_nextChange < 0) _nextChange = now + Between(MinGap, MaxGap);
        if (now >= _nextChange)
        {
            _held = !_held;
            _nextChange = now + (_held ? Between(MinHold, MaxHold) : Between(MinGap, MaxGap));
        }
        state.SetButton(0, _held);
    }

    private double Between(float min, float max) => min + _random.NextDouble() * (max - min);
}
