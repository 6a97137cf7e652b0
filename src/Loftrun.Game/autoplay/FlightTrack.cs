using DefaultNamespace;

/// <summary>
/// The rising part of simulated hops, frame by frame, kept per take-off point: every hold weighed from
/// one take-off flies the same way until the earliest let-go, so a longer hold goes on from where a
/// shorter one's rise was kept instead of rising from the take-off again. Its storage is made with it.
/// </summary>
internal sealed class FlightTrack(CourseMap map)
{
    // Enough take-off points for all the delays weighed for one hazard.
    private const int Kept = 64;
    // Room for the longest rise at the finest step (three balloons' holds of under a second each at 1/120 s).
    private const int Room = 512;

    private sealed class Rise
    {
        public int Steps;
        public int HitAt = int.MaxValue;
        public int Balloons;
        public float Target;
        public float[] Z = new float[Room + 1];
        public float[] Y = new float[Room + 1];
    }

    private readonly Rise[] _rises = MakeRises();
    // Each rise's take-off as the bits of its z and y, side by side: looked through on every hop weighed.
    private readonly long[] _starts = MakeStarts();
    private static readonly long NoStart = StartKey(float.NaN, float.NaN);
    private int _next;
    private Hop _hop;
    private float _dt = float.NaN;
    private int _version = -1;

    private static long[] MakeStarts()
    {
        var starts = new long[Kept];
        starts.AsSpan().Fill(NoStart);
        return starts;
    }

    private static Rise[] MakeRises()
    {
        var rises = new Rise[Kept];
        for (var i = 0; i < Kept; i++) rises[i] = new Rise();
        return rises;
    }

    /// <summary>
    /// Flies from the take-off at (<paramref name="startZ"/>, <paramref name="startY"/>) for
    /// <paramref name="flyingFrames"/> frames of <paramref name="dt"/>, holding on; false when
    /// something hurts on the way. Otherwise (<paramref name="z"/>, <paramref name="y"/>) is where
    /// the rise ends. Answers false as well when the rise is longer than the room kept
    /// (<paramref name="kept"/> false then: the caller flies it itself).
    /// </summary>
    public bool Fly(float startZ, float startY, Hop hop, float dt, int flyingFrames, out float z, out float y, out bool kept)
    {
        z = y = 0f;
        kept = flyingFrames <= Room;
        if (!kept) return false;
        if (!Hop.Same(_hop, hop) || BitConverter.SingleToInt32Bits(_dt) != BitConverter.SingleToInt32Bits(dt) || _version != map.Version)
        {
            _hop = hop;
            _dt = dt;
            _version = map.Version;
            _starts.AsSpan().Fill(NoStart);
        }
        var rise = Find(startZ, startY);
        while (rise.Steps < flyingFrames && rise.HitAt == int.MaxValue) Step(rise, hop, dt);
        if (rise.HitAt < flyingFrames) return false;
        z = rise.Z[flyingFrames];
        y = rise.Y[flyingFrames];
        return true;
    }

    private Rise Find(float startZ, float startY)
    {
        var key = StartKey(startZ, startY);
        var at = _starts.AsSpan().IndexOf(key);
        if (at >= 0) return _rises[at];
        var rise = _rises[_next];
        _starts[_next] = key;
        _next = (_next + 1) % Kept;
        rise.Steps = 0;
        rise.HitAt = int.MaxValue;
        rise.Balloons = 1;
        rise.Target = startY + BalloonsBag.LiftPerBalloon;
        rise.Z[0] = startZ;
        rise.Y[0] = startY;
        return rise;
    }

    private static long StartKey(float z, float y)
        => ((long)BitConverter.SingleToInt32Bits(z) << 32) | (uint)BitConverter.SingleToInt32Bits(y);

    // One frame of holding on, as the runner rises: a balloon joins each time a period has passed.
    private void Step(Rise rise, Hop hop, float dt)
    {
        var f = rise.Steps;
        var elapsed = f * dt;
        var z = rise.Z[f];
        var y = rise.Y[f];
        var z0 = z;
        var y0 = y;
        if (f > 0 && elapsed >= rise.Balloons * hop.Period)
        {
            rise.Balloons++;
            rise.Target = y + BalloonsBag.LiftPerBalloon * rise.Balloons;
        }
        var blocked = map.GroundAt(z + CourseMap.RunnerHalfDepth) > y + 0.05f;
        if (!blocked) z += hop.Speed * dt;
        y = Mathf.MoveTowards(y, rise.Target, hop.Up * dt);
        rise.Z[f + 1] = z;
        rise.Y[f + 1] = y;
        rise.Steps = f + 1;
        if (map.Hits(z0, y0, z, y, flying: true)) rise.HitAt = f;
    }
}
