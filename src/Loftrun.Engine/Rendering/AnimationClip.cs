namespace Loftrun.Engine;

/// <summary>One clip: curves of a transform's local placement over time, relative to where it started.</summary>
public sealed class AnimationClip : IEngineAsset
{
    public AnimationClip(string name, float length)
    {
        this.name = name;
        this.length = length;
    }

    public string name { get; }
    public float length { get; }
    public AnimationCurve? offsetX { get; init; }
    public AnimationCurve? offsetY { get; init; }
    public AnimationCurve? offsetZ { get; init; }

    /// <summary>Turn about the local up axis, in degrees.</summary>
    public AnimationCurve? yaw { get; init; }

    /// <summary>Uniform scale factor.</summary>
    public AnimationCurve? scale { get; init; }
}
