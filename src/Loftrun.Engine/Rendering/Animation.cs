namespace Loftrun.Engine;

/// <summary>
/// Drives a model's poses from bool and trigger parameters. Drawing reads <see cref="ActiveState"/>
/// to pick a pose; headless, the parameters are simply kept for whoever reads them.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, int> _triggers = new();

    /// <summary>Seconds a change of pose takes to blend in.</summary>
    public float blendTime { get; set; } = 0.15f;

    /// <summary>Name of the procedural pose set this animator drives (for the renderer).</summary>
    public string controller { get; set; } = "";

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name) => _triggers[name] = _triggers.TryGetValue(name, out var n) ? n + 1 : 1;
    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>How often a trigger has been fired.</summary>
    public int TriggerCount(string name) => _triggers.TryGetValue(name, out var n) ? n : 0;

    /// <summary>The bool parameters that are on now.</summary>
    public IEnumerable<string> TrueBools => _bools.Where(kv => kv.Value).Select(kv => kv.Key);

    /// <summary>The first bool parameter that is on (the pose shown), or "" for idle.</summary>
    public string ActiveState
    {
        get
        {
            foreach (var kv in _bools)
                if (kv.Value) return kv.Key;
            return "";
        }
    }

    /// <summary>Game time at which <see cref="ActiveState"/> last changed, for blending.</summary>
    public float stateChangedAt { get; internal set; }
}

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

/// <summary>Plays one clip on <see cref="Play"/>, moving its object by the clip's curves.</summary>
public sealed class ClipPlayer : Behaviour
{
    [NonSerialized] private Vector3 _startPosition;
    [NonSerialized] private Quaternion _startRotation;
    [NonSerialized] private Vector3 _startScale;

    public AnimationClip? clip { get; set; }

    public bool isPlaying { get; private set; }
    public float time { get; private set; }
    public int playCount { get; private set; }

    public void Play()
    {
        playCount++;
        time = 0f;
        isPlaying = true;
        _startPosition = transform.localPosition;
        _startRotation = transform.localRotation;
        _startScale = transform.localScale;
        Sample();
    }

    public void Stop() => isPlaying = false;

    protected override void Update()
    {
        if (!isPlaying || clip == null) return;
        time += Time.deltaTime;
        if (time >= clip.length)
        {
            time = clip.length;
            isPlaying = false;
        }
        Sample();
    }

    private void Sample()
    {
        if (clip == null) return;
        var t = time;
        var offset = new Vector3(clip.offsetX?.Evaluate(t) ?? 0f, clip.offsetY?.Evaluate(t) ?? 0f, clip.offsetZ?.Evaluate(t) ?? 0f);
        transform.localPosition = _startPosition + offset;
        if (clip.yaw != null) transform.localRotation = _startRotation * Rotation.AngleAxis(clip.yaw.Evaluate(t), Vector3.UnitY);
        if (clip.scale != null) transform.localScale = _startScale * clip.scale.Evaluate(t);
    }
}
