using System.Collections.Generic;
using DefaultNamespace;
using DefaultNamespace.Triggers;

/// <summary>
/// Plays the balloon course through the same pointer input as a person: it presses the start
/// widget, reads what lies ahead (ground, blocks, hazards, no-fly zones, the staircase), hops over
/// hazards with as few balloons as will do, flies as high as its balloons allow at the staircase and
/// lets go over the best step it can reach, then presses the continue button.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    private const float Resolution = 0.25f;
    private const float RunnerHalfDepth = 0.4f;
    private const float RunnerHeight = 1.85f;
    private const float BunchLow = 2.0f;
    private const float BunchHigh = 4.4f;
    private const int WaitMarginFrames = 4;
    private const float LookAhead = 18f;
    private const int MaxGroundSamples = (int)((LevelReader.MaxCourseLength + 500f) / Resolution);

    private readonly List<Box> _hazards = new();
    private readonly List<Box> _noFly = new();
    private readonly List<Step> _steps = new();
    private float[] _ground = [];
    private float _groundStart;
    private float _finishZ;
    private int _courseLoad = -1;

    private bool _held;
    private int _releaseAtFrame = -1;
    private int _uiPressFrame = -1;
    private Vector2 _uiPressAt;
    private int _endScreenSince = -1;
    private int _startSince = -1;
    private bool _staircase;
    private bool _letGoOnStairs;
    private Step? _targetStep;
    private float _lastZ;
    private int _stuckFrames;

    private readonly record struct Box(float ZMin, float ZMax, float YMin, float YMax);

    private sealed record Step(float ZMin, float ZMax, float Top, int Number, bool Chest);

    /// <summary>Frames the player waits on a screen before pressing its button, as a person would.</summary>
    public int ScreenDelayFrames { get; set; } = 45;

    /// <summary>What the player decided in the last frame, for reports and tests.</summary>
    public string LastDecision { get; private set; } = "";

    public void Sample(InputState state, int frame)
    {
        state.MousePosition = new Vector2(Screen.width / 2f, Screen.height * 0.4f);

        // A click on a screen button: down in one frame, up at the same place in the next.
        if (_uiPressFrame >= 0)
        {
            state.MousePosition = _uiPressAt;
            state.SetButton(0, false);
            _uiPressFrame = -1;
            return;
        }

        if (!MainUI.Instance.IsAlive() || !GameController.Instance.IsAlive())
        {
            Release(state);
            return;
        }
        var game = GameController.Instance;
        var panel = MainUI.Instance.currentPanel;

        if (panel is EndGameMenu end && end.gameObject.activeInHierarchy)
        {
            Release(state);
            if (_endScreenSince < 0) _endScreenSince = frame;
            if (frame - _endScreenSince >= ScreenDelayFrames && _uiPressFrame < 0)
            {
                var button = end.NextLevelPanel.transform.Find("ContinueButton");
                if (button != null) ClickAt(state, (RectTransform)button, frame);
            }
            return;
        }
        _endScreenSince = -1;

        if (!game.GameStarted)
        {
            Release(state);
            var widget = GameObject.Find("TapToStartButton");
            if (widget == null) return;
            if (_startSince < 0) _startSince = frame;
            if (frame - _startSince >= ScreenDelayFrames / 2 && _uiPressFrame < 0)
                ClickAt(state, (RectTransform)widget.transform, frame, CentreOf((RectTransform)widget.transform) + new Vector2(0f, -Screen.height * 0.2f));
            return;
        }
        _startSince = -1;

        if (game.GameEnded)
        {
            Release(state);
            return;
        }

        if (_courseLoad != SceneManager.loadCount) ReadCourse();
        Play(state, frame);
    }

    private void Play(InputState state, int frame)
    {
        var runner = Character.Instance;
        var bag = runner.balloonsBag;
        var p = runner.transform.position;
        var reserve = bag.NumberOfTotalBalloons - bag.NumberOfActivatedBalloons;

        if (!_staircase && (p.Z >= _finishZ - 2f || _steps.Count > 0 && p.Z >= _steps[0].ZMin - 26f))
        {
            _staircase = true;
            _letGoOnStairs = false;
            if (_held) Release(state);
        }
        if (_staircase)
        {
            PlayStaircase(state, frame, runner, bag, reserve);
            return;
        }

        if (_held)
        {
            if (frame >= _releaseAtFrame) Release(state);
            else state.SetButton(0, true);
            return;
        }
        if (reserve == 0 || runner.GetFlag(Character.State.IS_DAMAGING) || !runner.GetFlag(Character.State.ON_GROUND) && !runner.GetFlag(Character.State.IN_OBSTACLE))
        {
            LastDecision = "run";
            return;
        }
        if (!DangerAhead(p))
        {
            LastDecision = "run";
            return;
        }

        // Hop with the fewest balloons that clears, as late as is still safe.
        var speed = runner.speed * runner.boost;
        var up = runner.upSpeed;
        var period = Math.Max(1, (int)MathF.Ceiling(InputController.Instance.longTapTreasHold * 60f));
        var maxBalloons = Math.Min(reserve, 3);
        for (var balloons = 1; balloons <= maxBalloons; balloons++)
        {
            var hold = balloons * period - 1;
            if (!Safe(p, 0, hold, speed, up, period)) continue;
            if (Safe(p, WaitMarginFrames, hold, speed, up, period) && !ThreatWithin(p, speed, WaitMarginFrames + 6))
            {
                LastDecision = "wait";
                return;
            }
            _held = true;
            _releaseAtFrame = frame + hold;
            state.SetButton(0, true);
            LastDecision = $"hop x{balloons}";
            return;
        }
        LastDecision = "no safe hop";
    }

    private void PlayStaircase(InputState state, int frame, Character runner, BalloonsBag bag, int reserve)
    {
        var p = runner.transform.position;
        if (!_held)
        {
            if (_steps.Count == 0 || reserve == 0 || _letGoOnStairs)
            {
                LastDecision = "stairs: walk";
                return;
            }
            // Take off a little before the first step, with every balloon there is.
            if (p.Z < _steps[0].ZMin - 9f || !runner.GetFlag(Character.State.ON_GROUND))
            {
                LastDecision = "stairs: approach";
                return;
            }
            var lifting = Math.Min(reserve, bag.balloonOffsets.Count);
            var reach = p.Y + 13f * lifting;
            _targetStep = null;
            if (reach >= BalloonsBag.MaxHeight)
            {
                // The ceiling is just over the top step: flying at it ends at the chest.
                _targetStep = _steps.Find(s => s.Chest);
            }
            if (_targetStep == null)
                foreach (var s in _steps)
                    if (!s.Chest && s.Top + 0.6f <= reach && (_targetStep == null || s.Top > _targetStep.Top)) _targetStep = s;
            _held = true;
            _lastZ = p.Z;
            _stuckFrames = 0;
            state.SetButton(0, true);
            LastDecision = $"stairs: fly for step {_targetStep?.Number.ToString() ?? "?"}";
            return;
        }

        state.SetButton(0, true);
        var target = _targetStep;
        if (target == null || target.Chest)
        {
            LastDecision = "stairs: up to the chest";
            return;
        }
        // Moving on? A face in the way holds the runner; letting go makes it climb instead.
        _stuckFrames = p.Z - _lastZ < 0.002f ? _stuckFrames + 1 : 0;
        _lastZ = p.Z;
        var landingZ = p.Z + MathF.Max(0f, p.Y - target.Top);
        var overTarget = p.Y >= target.Top + 0.3f && landingZ >= target.ZMin + 0.7f;
        var reachedHeight = runner.GetFlag(Character.State.FLYING) && MathF.Abs(p.Y - bag.TargetHeight) < 0.05f && bag.NumberOfTotalBalloons == bag.NumberOfActivatedBalloons;
        if (overTarget || _stuckFrames > 20 && reachedHeight)
        {
            Release(state);
            _letGoOnStairs = true;
            LastDecision = $"stairs: let go over step {target.Number}";
        }
    }

    /// <summary>Would the runner, going on as it is, meet a hazard within the look-ahead?</summary>
    private bool DangerAhead(Vector3 p)
    {
        foreach (var h in _hazards)
        {
            if (h.ZMax < p.Z - RunnerHalfDepth || h.ZMin > p.Z + LookAhead) continue;
            var ground = GroundAt(MathF.Max(h.ZMin, p.Z));
            if (h.YMin < ground + RunnerHeight && h.YMax > ground - 0.1f) return true;
        }
        return false;
    }

    private bool ThreatWithin(Vector3 p, float speed, int frames)
    {
        var reachZ = p.Z + speed * frames / 60f + RunnerHalfDepth + 0.3f;
        foreach (var h in _hazards)
            if (h.ZMin <= reachZ && h.ZMax >= p.Z) return true;
        return false;
    }

    /// <summary>
    /// Runs the runner's own motion rules forward: run for <paramref name="delay"/> frames, press,
    /// hold for <paramref name="hold"/> frames (a balloon more every <paramref name="period"/>), fall;
    /// safe when nothing dangerous is touched until it stands on the ground past every near hazard.
    /// </summary>
    private bool Safe(Vector3 start, int delay, int hold, float speed, float up, int period)
    {
        const float dt = 1f / 60f;
        var z = start.Z;
        var y = start.Y;
        for (var f = 0; f < delay; f++)
        {
            var ahead = GroundAt(z + RunnerHalfDepth);
            if (ahead > y + 0.25f) y += up * 0.25f * dt;
            else
            {
                z += speed * dt;
                y = MathF.Max(GroundAt(z), y - up * 1.5f * dt);
            }
            if (Hits(z, y, flying: false)) return false;
        }
        var balloons = 1;
        var target = y + 13f;
        var clearBy = FurthestNearHazard(z) + RunnerHalfDepth + 0.5f;
        for (var f = 0; f < 600; f++)
        {
            var flying = f <= hold;
            if (flying)
            {
                if (f > 0 && f % period == 0)
                {
                    balloons++;
                    target = y + 13f * balloons;
                }
                var blocked = GroundAt(z + RunnerHalfDepth) > y + 0.05f;
                if (!blocked) z += speed * dt;
                y = Mathf.MoveTowards(y, target, up * dt);
            }
            else
            {
                var step = up * 1.5f * dt;
                var ground = GroundAt(z);
                if (y - step <= ground)
                {
                    y = ground;
                    return z >= clearBy && !Hits(z, y, flying: false);
                }
                y -= step;
                z += step;
            }
            if (Hits(z, y, flying)) return false;
        }
        return false;
    }

    private float FurthestNearHazard(float z)
    {
        var furthest = z;
        foreach (var h in _hazards)
            if (h.ZMax >= z && h.ZMin <= z + LookAhead) furthest = MathF.Max(furthest, h.ZMax);
        return furthest;
    }

    private bool Hits(float z, float y, bool flying)
    {
        foreach (var h in _hazards)
        {
            if (h.ZMax < z - RunnerHalfDepth || h.ZMin > z + RunnerHalfDepth) continue;
            if (h.YMin < y + RunnerHeight && h.YMax > y) return true;
            if (flying && h.YMin < y + BunchHigh && h.YMax > y + BunchLow) return true;
        }
        foreach (var n in _noFly)
        {
            if (n.ZMax < z - RunnerHalfDepth || n.ZMin > z + RunnerHalfDepth) continue;
            if (n.YMin < y + RunnerHeight && n.YMax > y) return true;
        }
        return false;
    }

    private float GroundAt(float z)
    {
        if (_ground.Length == 0) return 0f;
        var i = (int)MathF.Round((z - _groundStart) / Resolution);
        if (i < 0) i = 0;
        if (i >= _ground.Length) i = _ground.Length - 1;
        return _ground[i];
    }

    /// <summary>Reads the active level from the scene: surface heights along the course line, hazards, zones, steps.</summary>
    private void ReadCourse()
    {
        _courseLoad = SceneManager.loadCount;
        _hazards.Clear();
        _noFly.Clear();
        _steps.Clear();
        _staircase = false;
        _letGoOnStairs = false;
        _held = false;
        _releaseAtFrame = -1;
        _targetStep = null;

        foreach (var hazard in Object.FindObjectsOfType<DeathTrigger>())
            foreach (var c in hazard.GetComponents<Collider>()) _hazards.Add(BoxOf(c.bounds));
        foreach (var zone in Object.FindObjectsOfType<BalloonDestroer>())
            foreach (var c in zone.GetComponents<Collider>()) _noFly.Add(BoxOf(c.bounds));
        foreach (var trigger in Object.FindObjectsOfType<FinishTrigger>())
        {
            var b = trigger.GetComponent<Collider>()!.bounds;
            _steps.Add(new Step(b.min.Z, b.max.Z, b.min.Y, trigger.FinishLevel, trigger.chest));
        }
        _steps.Sort(static (a, b) => a.ZMin.CompareTo(b.ZMin));
        _finishZ = GameObject.FindWithTag("FinishPoint")?.transform.position.Z ?? float.MaxValue;

        var end = _steps.Count > 0 ? _steps[^1].ZMax + 20f : _finishZ + 80f;
        _groundStart = Character.Instance.transform.position.Z - 10f;
        // A level is never longer than the reader allows: a scene without a finish must not ask for more.
        var count = Math.Clamp((int)((end - _groundStart) / Resolution), 1, MaxGroundSamples);
        _ground = new float[count];
        var mask = LayerMask.GetMask(SceneKit.WalkableLayerName);
        for (var i = 0; i < count; i++)
        {
            var z = _groundStart + i * Resolution;
            _ground[i] = Physics.Raycast(new Vector3(0f, 400f, z), -Vector3.UnitY, out var hit, 800f, mask) && hit.point.Y > -25f ? hit.point.Y : -30f;
        }
    }

    private static Box BoxOf(Bounds b) => new(b.min.Z, b.max.Z, b.min.Y, b.max.Y);

    private void Release(InputState state)
    {
        _held = false;
        state.SetButton(0, false);
    }

    private static Vector2 CentreOf(RectTransform rt)
    {
        var canvas = rt.root.GetComponent<Canvas>();
        var scale = canvas?.scaleFactor ?? 1f;
        return rt.canvasRect.center * scale;
    }

    private void ClickAt(InputState state, RectTransform target, int frame, Vector2? at = null)
    {
        _uiPressAt = at ?? CentreOf(target);
        state.MousePosition = _uiPressAt;
        state.SetButton(0, true);
        _uiPressFrame = frame;
    }
}
