/// <summary>What a hop is made of: the runner's speeds, the balloon period, the frame length and the hazard to pass.</summary>
internal readonly record struct Hop(float Speed, float Up, float Period, float Frame, float PassZ)
{
    public const int HoldChoices = 3;

    /// <summary>
    /// Seconds from the press to the release for <paramref name="balloons"/> balloons: the longest
    /// hold that the next balloon cannot join in (it joins at the first frame a period has passed),
    /// then two shorter ones for low hops under things.
    /// </summary>
    public float ReleaseAfter(int balloons, int choice)
    {
        var earliest = (balloons - 1) * Period + 0.01f;
        var latest = MathF.Max(earliest, balloons * Period - Frame - 0.01f);
        return choice switch
        {
            0 => latest,
            1 => earliest + (latest - earliest) * 0.5f,
            _ => earliest + MathF.Min(0.12f, (latest - earliest) * 0.25f),
        };
    }

    // Field by field: the record's own equality goes through a comparer made on first use, which allocates.
    public static bool Same(Hop a, Hop b) =>
        a.Speed == b.Speed && a.Up == b.Up && a.Period == b.Period && a.Frame == b.Frame && a.PassZ == b.PassZ;
}

/// <summary>
/// The runner's run on the ground before a take-off, step by step, kept so that the many delays
/// weighed for one hop share one run instead of each running from the start again.
/// </summary>
internal sealed class RunUpTrack(CourseMap map)
{
    private Vector3 _start = new(float.NaN);
    private Hop _hop;
    private int _version = -1;
    private int _steps;
    private int _hitAt = int.MaxValue;
    // Room for a run-up of several seconds at the finest step, so weighing a hop grows nothing mid-run.
    private float[] _z = new float[1024];
    private float[] _y = new float[1024];
    private float[] _t = new float[1024];

    /// <summary>
    /// Runs on from <paramref name="start"/> for <paramref name="delay"/> seconds in steps of
    /// <paramref name="dt"/>; false when something hurts on the way.
    /// </summary>
    public bool RunOn(Vector3 start, float delay, Hop hop, float dt, out float z, out float y)
    {
        if (_start != start || !Hop.Same(_hop, hop) || _version != map.Version)
        {
            _start = start;
            _hop = hop;
            _version = map.Version;
            _steps = 0;
            _hitAt = int.MaxValue;
            _z[0] = start.Z;
            _y[0] = start.Y;
            _t[0] = 0f;
        }
        // Steps are taken while the clock, added up step by step, is below the delay. The clock only
        // grows, so the steps kept already are searched by halving instead of walked from the start.
        var steps = FirstKeptAtOrPast(delay);
        if (steps < _steps)
        {
            if (steps >= _hitAt)
            {
                z = y = 0f;
                return false;
            }
            z = _z[steps];
            y = _y[steps];
            return true;
        }
        if (_hitAt <= steps && steps > 0)
        {
            z = y = 0f;
            return false;
        }
        while (true)
        {
            if (steps == _steps)
            {
                if (!(_t[steps] < delay)) break;
                if (_hitAt <= steps) break;
                TakeStep(hop, dt);
            }
            if (!(_t[steps] < delay)) break;
            steps++;
            if (steps >= _hitAt)
            {
                z = y = 0f;
                return false;
            }
        }
        z = _z[steps];
        y = _y[steps];
        return true;
    }

    /// <summary>The first kept step whose clock is not below <paramref name="delay"/>, or the last kept step.</summary>
    private int FirstKeptAtOrPast(float delay)
    {
        int lo = 0, hi = _steps;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (!(_t[mid] < delay)) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    private void TakeStep(Hop hop, float dt)
    {
        var i = _steps;
        if (i + 1 >= _z.Length)
        {
            Array.Resize(ref _z, _z.Length * 2);
            Array.Resize(ref _y, _y.Length * 2);
            Array.Resize(ref _t, _t.Length * 2);
        }
        var z = _z[i];
        var y = _y[i];
        var ahead = map.GroundAt(z + CourseMap.RunnerHalfDepth);
        var z0 = z;
        var y0 = y;
        // A block ahead is climbed slowly; on the flat and downhill the runner runs on.
        if (ahead > y + 0.25f) y += hop.Up * 0.25f * dt;
        else
        {
            z += hop.Speed * dt;
            y = MathF.Max(map.GroundAt(z), y - hop.Up * 1.5f * dt);
        }
        _z[i + 1] = z;
        _y[i + 1] = y;
        _t[i + 1] = _t[i] + dt;
        _steps = i + 1;
        if (map.Hits(z0, y0, z, y, flying: false)) _hitAt = i + 1;
    }
}
