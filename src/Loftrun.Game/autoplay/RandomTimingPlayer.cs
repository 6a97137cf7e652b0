using DefaultNamespace;

/// <summary>
/// A player who knows what to do but not when: it presses the start widget, hops at each hazard
/// ahead, pressing at a random distance before it and holding for a random while, and at the
/// finish takes off and lets go at random moments. How often it still wins measures how much
/// timing a level asks for.
/// </summary>
public sealed class RandomTimingPlayer(int seed) : IInputSource
{
    /// <summary>Units before a hazard the press comes: from 0.5 to 6.</summary>
    private const float MinLead = 0.5f, MaxLead = 6f;

    /// <summary>Seconds a hop is held: from 0.1 to 0.8 (one to three balloons).</summary>
    private const float MinHold = 0.1f, MaxHold = 0.8f;

    private readonly System.Random _random = new(seed);
    private readonly List<float> _hazardStarts = new();
    private int _courseLoad = -1;
    private bool _startDown;
    private bool _held;
    private double _releaseAt;
    private float _pressAtZ = float.NaN;
    private float _finishZ;
    private bool _stairsPlanned;

    public void Sample(InputState state, int frame)
    {
        var game = GameController.Instance;
        if (!game.IsAlive() || game.GameEnded) return;
        if (!game.GameStarted)
        {
            var widget = GameObject.Find("TapToStartButton");
            if (widget == null) return;
            var rt = (RectTransform)widget.transform;
            var canvas = rt.root.GetComponent<Canvas>();
            state.MousePosition = rt.canvasRect.center * (canvas?.scaleFactor ?? 1f);
            // Down in one frame, up in the next.
            _startDown = !_startDown;
            state.SetButton(0, _startDown);
            return;
        }
        if (_courseLoad != SceneManager.loadCount) ReadCourse();
        state.MousePosition = new Vector2(Screen.width / 2f, Screen.height * 0.4f);
        var now = Time.timeAsDouble;
        var z = Character.Instance.transform.position.Z;

        if (_held)
        {
            if (now >= _releaseAt) _held = false;
        }
        else if (z >= _finishZ)
        {
            if (!_stairsPlanned)
            {
                _stairsPlanned = true;
                _pressAtZ = _finishZ + Between(0f, 10f);
            }
            if (z >= _pressAtZ) Press(now, Between(0.3f, 6f));
        }
        else
        {
            if (float.IsNaN(_pressAtZ))
            {
                var next = _hazardStarts.Find(h => h > z + MinLead);
                if (next > 0f) _pressAtZ = next - Between(MinLead, MaxLead);
            }
            if (!float.IsNaN(_pressAtZ) && z >= _pressAtZ)
            {
                Press(now, Between(MinHold, MaxHold));
                _pressAtZ = float.NaN;
            }
        }
        state.SetButton(0, _held);
    }

    private void Press(double now, float hold)
    {
        _held = true;
        _releaseAt = now + hold;
        _pressAtZ = float.MaxValue;
    }

    private void ReadCourse()
    {
        _courseLoad = SceneManager.loadCount;
        _hazardStarts.Clear();
        foreach (var hazard in Object.FindObjectsOfType<DeathTrigger>())
            foreach (var c in hazard.GetComponents<Collider>()) _hazardStarts.Add(c.bounds.min.Z);
        _hazardStarts.Sort();
        _finishZ = GameObject.FindWithTag("FinishPoint")?.transform.position.Z ?? float.MaxValue;
        _pressAtZ = float.NaN;
        _stairsPlanned = false;
    }

    private float Between(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
