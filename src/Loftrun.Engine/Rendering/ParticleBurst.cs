namespace Loftrun.Engine;

/// <summary>
/// A burst in flight that a view sees, and where each of its particles is now. The burst's seed fixes
/// every particle's direction and speed, so the same burst looks the same every time.
/// </summary>
public readonly struct ParticleBurst
{
    private readonly Vector3 _origin, _fall;
    private readonly float _time, _speed, _size;
    private readonly int _seed;
    private readonly Color[]? _palette;

    /// <summary>The effect's burst as it is <paramref name="time"/> seconds after its start, <paramref name="age"/> of its life gone.</summary>
    internal ParticleBurst(ParticleSystem effect, Vector3 origin, float time, float age, int count, Color color)
    {
        _origin = origin;
        _time = time;
        _speed = effect.startSpeed;
        _size = effect.startSize * (1f - age * age);
        _fall = new Vector3(0f, -0.5f * effect.gravity * time * time, 0f);
        _seed = effect.burstSeed;
        _palette = effect.palette;
        Count = count;
        Color = color;
        // Confetti draws one group per colour: the burst's own colour, then the palette's.
        Groups = _palette is { Length: > 0 } ? _palette.Length + 1 : 1;
    }

    public int Count { get; }

    /// <summary>The burst's own colour (the parent's when it takes that).</summary>
    public Color Color { get; }

    /// <summary>Colour groups: particle k belongs to group k mod <see cref="Groups"/>.</summary>
    public int Groups { get; }

    /// <summary>Confetti: flat spinning flakes in the palette's colours instead of drops.</summary>
    public bool Confetti => Groups > 1;

    public Color GroupColor(int group) => group == 0 ? Color : _palette![group - 1];

    /// <summary>Particle <paramref name="k"/>'s place, turn and size now.</summary>
    public Matrix4x4 ParticleWorld(int k)
    {
        var h0 = Hash(_seed, k * 3);
        var h1 = Hash(_seed, k * 3 + 1);
        var h2 = Hash(_seed, k * 3 + 2);
        var z = h0 * 2f - 1f;
        var a = h1 * MathF.Tau;
        var rxy = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var dir = new Vector3(rxy * MathF.Cos(a), z * 0.8f + 0.25f, rxy * MathF.Sin(a));
        var speed = _speed * (0.55f + 0.45f * h2);
        var t = _time;
        var pos = _origin + dir * (speed * t) + _fall;
        var s = _size * (0.7f + 0.6f * h2);
        return Groups > 1
            ? Matrix4x4.CreateScale(s * 1.4f, s * 0.18f, s) * Matrix4x4.CreateFromYawPitchRoll(h1 * 7f + t * 9f, h0 * 5f + t * 13f, h2 * 3f) * Matrix4x4.CreateTranslation(pos)
            : Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(pos);
    }

    private static float Hash(int seed, int n)
    {
        var x = (uint)seed * 0x9E3779B1u ^ (uint)n * 0x85EBCA77u;
        x ^= x >> 15;
        x *= 0x2C1B3C6Du;
        x ^= x >> 12;
        x *= 0x297A2D39u;
        x ^= x >> 15;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }
}
