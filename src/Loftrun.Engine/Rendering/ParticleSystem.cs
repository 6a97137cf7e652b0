namespace Loftrun.Engine;

/// <summary>A burst of short-lived particles when played (the pop of a balloon).</summary>
public sealed class ParticleSystem : Renderer
{
    public int burstCount { get; set; } = 16;

    /// <summary>The share of every burst's particles that is drawn, in [0, 1] (a player's reduced motion draws fewer); at least one is drawn.</summary>
    public static float drawnShare
    {
        get => s_drawnShare;
        set => s_drawnShare = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private static float s_drawnShare = 1f;

    /// <summary>The particles a burst of this system draws.</summary>
    public int drawnCount => burstCount <= 0 ? 0 : Math.Max(1, (int)MathF.Ceiling(burstCount * s_drawnShare));
    public float startLifetime { get; set; } = 0.5f;
    public float startSpeed { get; set; } = 4f;
    public float startSize { get; set; } = 0.15f;
    public Color startColor { get; set; } = Color.white;
    public float gravity { get; set; } = 4f;

    /// <summary>Confetti: the particles take these colours in turn and fly as flat spinning flakes; null or empty draws plain drops.</summary>
    public Color[]? palette { get; set; }

    /// <summary>Takes the colour of the nearest mesh renderer up the hierarchy (a balloon's burst matches the balloon).</summary>
    public bool useParentColor { get; set; }

    /// <summary>How often <see cref="Play"/> was called.</summary>
    public int playCount { get; private set; }

    /// <summary>Seconds since the last <see cref="Play"/>.</summary>
    public float time { get; internal set; }

    public bool isPlaying => playCount > 0 && time < startLifetime;

    /// <summary>Particle origin and seed of the running burst, for drawing.</summary>
    internal Vector3 burstOrigin;
    internal int burstSeed;

    public void Play()
    {
        playCount++;
        time = 0f;
        burstOrigin = transform.position;
        // From the burst itself, not the object's hash: that differs per process, and the same run must draw the same picture.
        burstSeed = playCount * 7919
            ^ BitConverter.SingleToInt32Bits(burstOrigin.X) * 73856093
            ^ BitConverter.SingleToInt32Bits(burstOrigin.Y) * 19349663
            ^ BitConverter.SingleToInt32Bits(burstOrigin.Z) * 83492791;
        EngineRuntime.Current?.Render.TrackParticles(this);
    }

    public void Stop() => time = startLifetime;

    public override Bounds bounds => new(burstOrigin, Vector3.One * (startSpeed * startLifetime * 2f));
}
