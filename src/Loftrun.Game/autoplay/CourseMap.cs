/// <summary>A finish step (or the chest) as read from the course; kept and reused by the next read.</summary>
internal sealed class StairStep
{
    public float ZMin;
    public float ZMax;
    public float Top;
    public int Number;
    public bool Chest;
}

/// <summary>
/// The course as the automatic player sees it along the course line: the ground's height every
/// <see cref="Resolution"/> units, the hazards, the no-fly zones, the finish steps and the balloon
/// pickups, and the questions the planners ask of them. Its storage is made with it, so reading a
/// course again grows nothing.
/// </summary>
internal sealed class CourseMap
{
    public const float Resolution = 0.25f;

    // The runner as the map measures it: half its depth along the course, its height, and where the
    // bunch of lifting balloons hangs above its feet.
    public const float RunnerHalfDepth = 0.4f;
    public const float RunnerHeight = 1.85f;
    private const float BunchLow = 2.0f;
    private const float BunchHigh = 4.4f;

    /// <summary>Room kept around hazards: the physics notices contacts only at its own steps.</summary>
    public const float HazardMargin = 0.15f;

    /// <summary>How far ahead the player looks for the next hazard.</summary>
    private const float LookAhead = 18f;

    /// <summary>Ground to run on between a landing and the next hazard a unit tall, enough to hop again.</summary>
    private const float RunUp = 2.4f;

    private const int MaxGroundSamples = (int)((LevelReader.MaxCourseLength + 500f) / Resolution);

    // Room for a long level's pieces, made with the map so reading a course grows nothing.
    private const int PieceCapacity = 512;
    private readonly ZOrderedBoxes _hazards = new(PieceCapacity);
    private readonly ZOrderedBoxes _noFly = new(64);
    private readonly List<StairStep> _steps = new(64);
    private readonly List<StairStep> _stepPool = MakeSteps(64);
    private readonly Comparison<StairStep> _byStart = static (a, b) => a.ZMin.CompareTo(b.ZMin);

    /// <summary>Balloon pickups as (z, y).</summary>
    private readonly List<Vector2> _pickups = new(PieceCapacity);

    // Room for the longest course there can be, so reading one allocates nothing.
    private readonly float[] _ground = new float[MaxGroundSamples];
    private int _groundCount;
    private float _groundStart;

    /// <summary>Counts the courses read, so what was worked out on an earlier one is not taken for this one.</summary>
    public int Version { get; private set; }

    /// <summary>Where the finish line stands; <see cref="float.MaxValue"/> when the course has none.</summary>
    public float FinishZ { get; private set; } = float.MaxValue;

    /// <summary>The finish steps and the chest, in order of where they start.</summary>
    public int StepCount => _steps.Count;

    public StairStep Step(int index) => _steps[index];

    private static List<StairStep> MakeSteps(int count)
    {
        var steps = new List<StairStep>(count);
        for (var i = 0; i < count; i++) steps.Add(new StairStep());
        return steps;
    }

    /// <summary>Forgets the course read before: a new one is added piece by piece, then sealed.</summary>
    public void Clear()
    {
        _hazards.Clear();
        _noFly.Clear();
        _steps.Clear();
        _pickups.Clear();
    }

    public void AddHazard(CourseBox box) => _hazards.Add(box);

    public void AddNoFly(CourseBox box) => _noFly.Add(box);

    public void AddStep(float zMin, float zMax, float top, int number, bool chest)
    {
        if (_stepPool.Count == _steps.Count) _stepPool.Add(new StairStep());
        var step = _stepPool[_steps.Count];
        step.ZMin = zMin;
        step.ZMax = zMax;
        step.Top = top;
        step.Number = number;
        step.Chest = chest;
        _steps.Add(step);
    }

    public void AddPickup(float z, float y) => _pickups.Add(new Vector2(z, y));

    /// <summary>
    /// Orders what was added and lays out the ground samples, from a little behind the runner at
    /// <paramref name="runnerZ"/> to past the staircase (or the finish line at <paramref name="finishZ"/>).
    /// Their heights are set next, by <see cref="SetGround"/> or <see cref="SampleGround"/>.
    /// </summary>
    public void Seal(float finishZ, float runnerZ)
    {
        _hazards.Seal();
        _noFly.Seal();
        _steps.Sort(_byStart);
        FinishZ = finishZ;
        var end = _steps.Count > 0 ? _steps[^1].ZMax + 20f : finishZ + 80f;
        _groundStart = runnerZ - 10f;
        // A level is never longer than the reader allows: a scene without a finish must not ask for more.
        _groundCount = Math.Clamp((int)((end - _groundStart) / Resolution), 1, MaxGroundSamples);
        Version++;
    }

    /// <summary>Ground of height <paramref name="top"/> at the samples from <paramref name="fromZ"/> up to <paramref name="toZ"/>.</summary>
    public void SetGround(float fromZ, float toZ, float top)
    {
        for (var i = 0; i < _groundCount; i++)
        {
            var z = _groundStart + i * Resolution;
            if (z >= fromZ && z < toZ) _ground[i] = top;
        }
    }

    /// <summary>The ground's height at every sample, looked down at on the walkable layer; a pit reads as far below.</summary>
    public void SampleGround(int walkableMask)
    {
        for (var i = 0; i < _groundCount; i++)
        {
            var z = _groundStart + i * Resolution;
            _ground[i] = Physics.Raycast(new Vector3(0f, 400f, z), -Vector3.UnitY, out var hit, 800f, walkableMask) && hit.point.Y > -25f ? hit.point.Y : -30f;
        }
    }

    public float GroundAt(float z)
    {
        if (_groundCount == 0) return 0f;
        var i = (int)MathF.Round((z - _groundStart) / Resolution);
        if (i < 0) i = 0;
        if (i >= _groundCount) i = _groundCount - 1;
        return _ground[i];
    }

    /// <summary>The first hazard ahead the runner at <paramref name="p"/>, running on as it is, would meet.</summary>
    public CourseBox? FirstDangerAhead(Vector3 p)
    {
        CourseBox? first = null;
        _hazards.Near(p.Z - RunnerHalfDepth, p.Z + LookAhead, out var from, out var end);
        for (var i = from; i < end; i++)
        {
            var h = _hazards[i];
            if (h.ZMax < p.Z - RunnerHalfDepth || h.ZMin > p.Z + LookAhead) continue;
            if (!InRunningPath(h, MathF.Max(h.ZMin, p.Z))) continue;
            if (first == null || h.ZMin < first.Value.ZMin) first = h;
        }
        return first;
    }

    private bool InRunningPath(CourseBox h, float z)
    {
        var ground = GroundAt(z);
        return h.YMin < ground + RunnerHeight && h.YMax > ground - 0.1f;
    }

    /// <summary>Does any hazard start within <paramref name="seconds"/> of running at <paramref name="speed"/> from <paramref name="p"/>?</summary>
    public bool ThreatWithin(Vector3 p, float speed, float seconds)
    {
        var reachZ = p.Z + speed * seconds + RunnerHalfDepth + 0.3f;
        _hazards.Near(p.Z, reachZ, out var from, out var end);
        for (var i = from; i < end; i++)
            if (_hazards[i].ZMin <= reachZ && _hazards[i].ZMax >= p.Z) return true;
        return false;
    }

    /// <summary>No hazard in the running path just ahead of a landing at <paramref name="z"/>.</summary>
    public bool RoomToRun(float z)
    {
        _hazards.Near(z - RunnerHalfDepth - HazardMargin, z - RunnerHalfDepth - HazardMargin, out var from, out _);
        for (var i = from; i < _hazards.Count; i++)
        {
            var h = _hazards[i];
            if (h.ZMax < z - RunnerHalfDepth - HazardMargin) continue;
            // A taller hazard needs a longer run-up: the runner rises about as fast as it runs.
            var ground = GroundAt(MathF.Max(h.ZMin, z));
            var room = RunnerHalfDepth + RunUp + MathF.Max(0f, h.YMax - ground - 1f) * 1.2f;
            if (h.ZMin > z + room) continue;
            if (InRunningPath(h, MathF.Max(h.ZMin, z))) return false;
        }
        return true;
    }

    /// <summary>Does the runner, moving from (z0, y0) to (z1, y1) in one frame, touch anything that hurts?</summary>
    public bool Hits(float z0, float y0, float z1, float y1, bool flying)
    {
        var zMin = Lower(z0, z1) - RunnerHalfDepth - HazardMargin;
        var zMax = Higher(z0, z1) + RunnerHalfDepth + HazardMargin;
        var yMin = Lower(y0, y1);
        var yMax = Higher(y0, y1);
        _hazards.Near(zMin, zMax, out var from, out var end);
        var hazards = _hazards.Ordered;
        for (var i = from; i < end; i++)
        {
            ref readonly var h = ref hazards[i];
            if (h.ZMax < zMin || h.ZMin > zMax) continue;
            if (h.YMin < yMax + RunnerHeight + HazardMargin && h.YMax > yMin - HazardMargin) return true;
            if (flying && h.YMin < yMax + BunchHigh && h.YMax > yMin + BunchLow) return true;
        }
        if (_noFly.Count == 0) return false;
        _noFly.Near(zMin, zMax, out from, out end);
        var noFly = _noFly.Ordered;
        for (var i = from; i < end; i++)
        {
            ref readonly var n = ref noFly[i];
            if (n.ZMax < zMin || n.ZMin > zMax) continue;
            if (n.YMin < yMax + RunnerHeight + HazardMargin && n.YMax > yMin) return true;
        }
        return false;
    }

    // MathF.Min and Max as far as the bounds above can tell (a NaN stays a NaN; zeros of either sign are
    // the same once a margin is added), without their handling of signed zeros, which a look-ahead asking
    // this thousands of times a frame paid for.
    internal static float Lower(float a, float b) => a < b || float.IsNaN(a) ? a : b;

    internal static float Higher(float a, float b) => a > b || float.IsNaN(a) ? a : b;

    /// <summary>A balloon the runner picks up by running on, between <paramref name="z"/> and <paramref name="end"/>.</summary>
    public bool BalloonAheadBefore(float z, float end)
    {
        foreach (var b in _pickups)
            if (b.X > z + 0.3f && b.X < end && b.Y < GroundAt(b.X) + RunnerHeight + 0.5f) return true;
        return false;
    }
}
