namespace Loftrun.Game.Tests.trial;

/// <summary>Presses of the primary pointer as spans of game time: down at the first frame at or after its start, up at the first at or after its end.</summary>
public sealed class PressTimeline : IInputSource
{
    public readonly record struct Press(double Down, double Up, Vector2 At);

    private readonly List<Press> _presses;
    private int _next;
    private bool _held;

    public PressTimeline(IEnumerable<Press> presses) => _presses = presses.OrderBy(p => p.Down).ToList();

    public IReadOnlyList<Press> Presses => _presses;

    public void Sample(InputState state, int frame)
    {
        var now = Time.timeAsDouble;
        if (_next < _presses.Count)
        {
            var press = _presses[_next];
            state.MousePosition = press.At;
            // A press shorter than a frame still goes down in one frame and up in a later one.
            if (_held && now >= press.Up)
            {
                _held = false;
                _next++;
            }
            else if (!_held && now >= press.Down) _held = true;
        }
        state.SetButton(0, _held);
    }
}

/// <summary>Notes, in game time, when the pointer goes down and up while another source plays.</summary>
public sealed class PressRecorder(IInputSource player) : IInputSource
{
    private readonly List<PressTimeline.Press> _presses = new();
    private double _downAt = -1;
    private Vector2 _downPosition;

    public IReadOnlyList<PressTimeline.Press> Presses => _presses;

    public void Sample(InputState state, int frame)
    {
        player.Sample(state, frame);
        var held = state.ButtonHeld(0);
        var now = Time.timeAsDouble;
        if (held && _downAt < 0)
        {
            _downAt = now;
            _downPosition = state.MousePosition;
        }
        else if (!held && _downAt >= 0)
        {
            _presses.Add(new PressTimeline.Press(_downAt, now, _downPosition));
            _downAt = -1;
        }
    }
}
