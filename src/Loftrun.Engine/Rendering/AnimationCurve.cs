/*
 * Turns a time into a float by walking keys to the first one at or after it and blending from the
 * key before. That walk needs keys in time order, so the constructor and the setter both sort into
 * a new array.
 */
namespace Loftrun.Engine;

/// <summary>A float curve through keys, blended smoothly between them.</summary>
public sealed class AnimationCurve : IEngineAsset
{
    public readonly record struct Keyframe(float time, float value);

    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = keys.OrderBy(k => k.time).ToArray();
    }

    public Keyframe[] keys
    {
        get => _keys;
        set => _keys = value.OrderBy(k => k.time).ToArray();
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1)) { Smooth = true };

    /// <summary>Ease between keys (flat tangents) instead of straight lines.</summary>
    public bool Smooth { get; init; }

    public float Evaluate(float t)
    {
        if (_keys.Length == 0) return 0f;
        if (t <= _keys[0].time) return _keys[0].value;
        for (var i = 1; i < _keys.Length; i++)
        {
            var k1 = _keys[i];
            if (t > k1.time) continue;
            var k0 = _keys[i - 1];
            // Keys at almost the same time give 1, so the later value is taken and nothing is
            // divided by zero.
            var f = k1.time - k0.time <= 1e-6f ? 1f : (t - k0.time) / (k1.time - k0.time);
            // Flattens the slope at both keys: 0.25 becomes 0.0625 * 2.5 = 0.15625.
            if (Smooth) f = f * f * (3f - 2f * f);
            return k0.value + (k1.value - k0.value) * f;
        }
        return _keys[^1].value;
    }
}
