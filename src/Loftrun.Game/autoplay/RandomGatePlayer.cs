/// <summary>
/// A gate-course player that swipes at random moments in random directions: it presses the start
/// panel, then waits a random while (in game seconds) before each swipe. How often it still wins
/// measures how forgiving a tier is.
/// </summary>
public sealed class RandomGatePlayer(int seed) : IInputSource
{
    /// <summary>Seconds between two swipes: from 0.2 to 1.5.</summary>
    private const float MinWait = 0.2f, MaxWait = 1.5f;

    private static readonly SwipeDirection[] Directions = [SwipeDirection.Left, SwipeDirection.Right, SwipeDirection.Up, SwipeDirection.Down];

    private readonly System.Random _random = new(seed);
    private bool _down;
    private Vector2 _releaseAt;
    private double _nextSwipe = -1;

    public void Sample(InputState state, int frame)
    {
        var centre = new Vector2(Screen.width / 2f, Screen.height * 0.4f);
        state.MousePosition = centre;
        // A press lasts one frame: let go in the next, where the swipe ends.
        if (_down)
        {
            state.MousePosition = _releaseAt;
            state.SetButton(0, false);
            _down = false;
            return;
        }
        state.SetButton(0, false);
        var panel = MainUI.Instance.IsAlive() ? MainUI.Instance.currentPanel : null;
        if (panel is GateStartMenu && panel.transform.Find("TapToStart") is RectTransform start)
        {
            var canvas = start.root.GetComponent<Canvas>();
            Press(state, start.canvasRect.center * (canvas?.scaleFactor ?? 1f), Vector2.Zero);
            return;
        }
        var player = PlayerController.Instance;
        if (!player.IsAlive() || !player.isCanMove) return;
        var now = Time.timeAsDouble;
        if (_nextSwipe < 0) _nextSwipe = now + Between(MinWait, MaxWait);
        if (now < _nextSwipe) return;
        _nextSwipe = now + Between(MinWait, MaxWait);
        var drag = SwipeDetector.UnitOf(Directions[_random.Next(Directions.Length)]) * (GateAutoPlayer.DragFraction * MathF.Min(Screen.width, Screen.height));
        Press(state, centre, drag);
    }

    private void Press(InputState state, Vector2 at, Vector2 drag)
    {
        state.MousePosition = at;
        state.SetButton(0, true);
        _releaseAt = at + drag;
        _down = true;
    }

    private float Between(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
