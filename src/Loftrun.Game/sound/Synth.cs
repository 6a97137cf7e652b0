/// <summary>Waveforms a synthesised note can use.</summary>
public enum Wave
{
    Sine,
    Triangle,
    Square,
    Saw,
}

/// <summary>
/// A small additive synthesiser: notes with a pitch glide and an attack-release envelope, and filtered
/// noise bursts, mixed into a buffer of samples. Positions past the end wrap to the start, so a buffer
/// can be a seamless loop.
/// </summary>
public sealed class Synth
{
    public const int Rate = 22050;

    private uint _noise = 0x9E3779B9u;

    public Synth(float seconds) => Samples = new float[Math.Max(1, (int)MathF.Ceiling(seconds * Rate))];

    public float[] Samples { get; }

    /// <summary>A note from <paramref name="start"/> seconds, gliding from one frequency to another.</summary>
    public Synth Tone(float start, float duration, float fromHz, float toHz, Wave wave, float amp,
        float attack = 0.005f, float release = 0.05f, float vibratoHz = 0f, float vibratoDepth = 0f, float duty = 0.5f)
    {
        var n = (int)(duration * Rate);
        var at = (int)(start * Rate);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var k = n <= 1 ? 0f : i / (float)(n - 1);
            // Exponential glide sounds even across octaves.
            var hz = fromHz * MathF.Pow(toHz / fromHz, k);
            if (vibratoDepth > 0f) hz *= 1f + vibratoDepth * MathF.Sin(MathF.Tau * vibratoHz * t);
            phase += hz / Rate;
            var p = (float)(phase - Math.Floor(phase));
            var v = wave switch
            {
                Wave.Sine => MathF.Sin(MathF.Tau * p),
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Wave.Square => p < duty ? 0.7f : -0.7f,
                _ => (2f * p - 1f) * 0.7f,
            };
            Add(at + i, v * amp * Envelope(t, duration, attack, release));
        }
        return this;
    }

    /// <summary>A bell-like note: a sine with a quiet inharmonic partial and a long decay.</summary>
    public Synth Bell(float start, float duration, float hz, float amp)
    {
        Tone(start, duration, hz, hz, Wave.Sine, amp, 0.002f, duration * 0.9f);
        return Tone(start, duration * 0.6f, hz * 2.76f, hz * 2.76f, Wave.Sine, amp * 0.25f, 0.002f, duration * 0.5f);
    }

    /// <summary>Noise through a low-pass filter whose cut-off glides; <paramref name="decay"/> per second (0: held).</summary>
    public Synth Noise(float start, float duration, float amp, float fromCutoffHz, float toCutoffHz, float attack = 0.002f, float decay = 0f, float release = 0.02f)
    {
        var n = (int)(duration * Rate);
        var at = (int)(start * Rate);
        var y = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var k = n <= 1 ? 0f : i / (float)(n - 1);
            var cutoff = fromCutoffHz + (toCutoffHz - fromCutoffHz) * k;
            var a = 1f - MathF.Exp(-MathF.Tau * cutoff / Rate);
            y += a * (NextNoise() - y);
            var env = Envelope(t, duration, attack, release) * (decay > 0f ? MathF.Exp(-decay * t) : 1f);
            Add(at + i, y * amp * env);
        }
        return this;
    }

    /// <summary>Scales the whole buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public float[] Normalized(float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in Samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
            for (var i = 0; i < Samples.Length; i++) Samples[i] *= peak / max;
        return Samples;
    }

    private static float Envelope(float t, float duration, float attack, float release)
    {
        var up = attack <= 0f ? 1f : MathF.Min(1f, t / attack);
        var down = release <= 0f ? 1f : MathF.Min(1f, (duration - t) / release);
        return MathF.Max(0f, MathF.Min(up, down));
    }

    private void Add(int index, float value)
    {
        var n = Samples.Length;
        Samples[((index % n) + n) % n] += value;
    }

    private float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>Frequency of a note given as semitones from A4 (440 Hz).</summary>
    public static float Hz(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
