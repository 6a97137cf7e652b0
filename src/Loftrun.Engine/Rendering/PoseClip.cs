namespace Loftrun.Engine;

/// <summary>One pose clip: per bone, Euler keys (degrees) spread evenly over one cycle.</summary>
public sealed class PoseClip : IEngineAsset
{
    public PoseClip(string name, float period, bool loop, IReadOnlyDictionary<string, BoneKeys> bones)
    {
        this.name = name;
        this.period = period;
        this.loop = loop;
        this.bones = bones;
    }

    public string name { get; }

    /// <summary>Seconds per cycle (looping) or for the whole clip (once); 0 holds the first key.</summary>
    public float period { get; }
    public bool loop { get; }
    public IReadOnlyDictionary<string, BoneKeys> bones { get; }
}
