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

/// <summary>The keys of one bone in a clip: rotations, and optionally offsets of its rest position.</summary>
public sealed class BoneKeys(Vector3[] euler, Vector3[]? offset = null)
{
    public Vector3[] euler { get; } = euler.Length == 0 ? [Vector3.Zero] : euler;
    public Vector3[]? offset { get; } = offset;

    /// <summary>The value at phase <paramref name="u"/> in [0, 1] (wrapping for loops).</summary>
    public static Vector3 Sample(Vector3[] keys, float u, bool loop)
    {
        if (keys.Length == 1) return keys[0];
        if (loop)
        {
            var x = (u - MathF.Floor(u)) * keys.Length;
            var i = (int)x;
            var f = x - i;
            var a = keys[i % keys.Length];
            var b = keys[(i + 1) % keys.Length];
            f = f * f * (3f - 2f * f);
            return Vector3.Lerp(a, b, f);
        }
        var y = Mathf.Clamp01(u) * (keys.Length - 1);
        var j = Math.Min((int)y, keys.Length - 2);
        var g = y - j;
        g = g * g * (3f - 2f * g);
        return Vector3.Lerp(keys[j], keys[j + 1], g);
    }
}

/// <summary>The clips of a model: one per bool state ("Run", …), and clips that triggers play once.</summary>
public sealed class AnimatorController : IEngineAsset
{
    public AnimatorController(string name, IReadOnlyDictionary<string, PoseClip> states, IReadOnlyDictionary<string, PoseClip> triggers)
    {
        this.name = name;
        this.states = states;
        this.triggers = triggers;
    }

    public string name { get; }
    public IReadOnlyDictionary<string, PoseClip> states { get; }
    public IReadOnlyDictionary<string, PoseClip> triggers { get; }

    /// <summary>The state shown when no bool parameter is on.</summary>
    public const string IdleState = "Idle";
}

/// <summary>
/// Poses a model from bool and trigger parameters: the bool that is on picks a looping clip of its
/// controller, a change of state blends over <see cref="blendTime"/>, and a trigger plays its clip
/// once on top. The pose is written to the bones' local rotations in the update stage, so later
/// code of the frame (late updates) sees and may override it. Disabled, it leaves the bones alone.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, int> _triggers = new();
    [NonSerialized] private Transform[] _bones = [];
    [NonSerialized] private string[] _boneNames = [];
    [NonSerialized] private Quaternion[] _rest = [];
    [NonSerialized] private Vector3[] _restPosition = [];
    [NonSerialized] private Quaternion[] _blendFrom = [];
    [NonSerialized] private string _state = "";
    [NonSerialized] private float _stateTime;
    [NonSerialized] private float _blend = 1f;
    [NonSerialized] private PoseClip? _oneShot;
    [NonSerialized] private float _oneShotTime;
    [NonSerialized] private bool _bound;

    /// <summary>Seconds a change of pose takes to blend in.</summary>
    public float blendTime { get; set; } = 0.15f;

    /// <summary>Name of the pose set (for tools and drawing).</summary>
    public string controller { get; set; } = "";

    /// <summary>The clips this animator plays; without one it only keeps its parameters.</summary>
    public AnimatorController? runtimeController { get; set; }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name)
    {
        _triggers[name] = _triggers.TryGetValue(name, out var n) ? n + 1 : 1;
        if (runtimeController != null && runtimeController.triggers.TryGetValue(name, out var clip))
        {
            _oneShot = clip;
            _oneShotTime = 0f;
        }
    }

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
                if (kv.Value && kv.Key.Length > 0) return kv.Key;
            return "";
        }
    }

    /// <summary>Seconds since the shown state began.</summary>
    public float stateTime => _stateTime;

    protected override void Awake() => Bind();

    private void Bind()
    {
        if (_bound || runtimeController == null) return;
        _bound = true;
        var names = new HashSet<string>();
        foreach (var clip in runtimeController.states.Values) names.UnionWith(clip.bones.Keys);
        foreach (var clip in runtimeController.triggers.Values) names.UnionWith(clip.bones.Keys);
        var bones = new List<Transform>();
        var boneNames = new List<string>();
        foreach (var n in names)
        {
            var t = FindDeep(transform, n);
            if (t == null) continue;
            bones.Add(t);
            boneNames.Add(n);
        }
        _bones = bones.ToArray();
        _boneNames = boneNames.ToArray();
        _rest = _bones.Select(b => b.localRotation).ToArray();
        _restPosition = _bones.Select(b => b.localPosition).ToArray();
        _blendFrom = new Quaternion[_bones.Length];
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        for (var i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.name == name) return c;
            var deeper = FindDeep(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    protected override void Update()
    {
        if (runtimeController == null) return;
        if (!_bound) Bind();
        var dt = Time.deltaTime;
        var state = ActiveState;
        if (state != _state)
        {
            _state = state;
            _stateTime = 0f;
            for (var i = 0; i < _bones.Length; i++) _blendFrom[i] = _bones[i].localRotation;
            _blend = blendTime > 0f ? 0f : 1f;
        }
        else
        {
            _stateTime += dt;
        }
        if (_blend < 1f) _blend = MathF.Min(1f, _blend + dt / blendTime);

        if (!runtimeController.states.TryGetValue(state.Length == 0 ? AnimatorController.IdleState : state, out var clip))
            runtimeController.states.TryGetValue(AnimatorController.IdleState, out clip);
        var u = clip == null || clip.period <= 0f ? 0f : _stateTime / clip.period;
        var w = _blend * _blend * (3f - 2f * _blend);
        for (var i = 0; i < _bones.Length; i++)
        {
            var name = _boneNames[i];
            var rot = _rest[i];
            var pos = _restPosition[i];
            if (clip != null && clip.bones.TryGetValue(name, out var keys))
            {
                rot = _rest[i] * Rotation.Euler(BoneKeys.Sample(keys.euler, u, clip.loop));
                if (keys.offset != null) pos += BoneKeys.Sample(keys.offset, u, clip.loop);
            }
            _bones[i].localRotation = w >= 1f ? rot : Quaternion.Slerp(_blendFrom[i], rot, w);
            _bones[i].localPosition = pos;
        }

        if (_oneShot != null)
        {
            _oneShotTime += dt;
            var v = _oneShot.period <= 0f ? 1f : _oneShotTime / _oneShot.period;
            for (var i = 0; i < _bones.Length; i++)
            {
                if (!_oneShot.bones.TryGetValue(_boneNames[i], out var keys)) continue;
                _bones[i].localRotation = _rest[i] * Rotation.Euler(BoneKeys.Sample(keys.euler, v, _oneShot.loop));
            }
        }
    }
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
