namespace Loftrun.Engine;

/// <summary>
/// A mono sound made of samples in [-1, 1]. The samples are rendered on first use, once, by the clip's
/// own renderer, so a host without sound never pays for them; any thread may ask.
/// </summary>
public sealed class AudioClip : IEngineAsset
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, int frequency, Func<float[]> render, bool loop = false)
    {
        this.loop = loop;
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1000);
        this.name = name;
        this.frequency = frequency;
        _samples = new Lazy<float[]>(render, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string name { get; }

    /// <summary>A music loop (streamed) rather than a short effect.</summary>
    public bool loop { get; }

    /// <summary>Samples per second.</summary>
    public int frequency { get; }

    /// <summary>The rendered samples (rendered now if they were not yet).</summary>
    public float[] Samples => _samples.Value;

    public bool IsRendered => _samples.IsValueCreated;

    /// <summary>Length in seconds (renders the clip).</summary>
    public float length => Samples.Length / (float)frequency;

    public override string ToString() => name;
}
