namespace Loftrun.Engine;

/// <summary>
/// Poses a model from bool and trigger parameters: the bool that is on picks a looping clip of its
/// controller, a change of state blends over <see cref="blendTime"/>, and a trigger plays its clip
/// once on top. The pose is written to the bones' local rotations in the update stage, so later
/// code of the frame (late updates) sees and may override it. Disabled, it leaves the bones alone.
/// </summary>
public sealed class Animator : Behaviour
{
    // Room for a controller's parameters, so the first use of each grows nothing mid-run.
    private readonly Dictionary<string, bool> _bools = new(16);
    private readonly Dictionary<string, int> _triggers = new(8);
    [NonSerialized] private Transform[] _bones = [];
    [NonSerialized] private string[] _boneNames = [];
    // Per clip, each bound bone's keys (null where the clip leaves the bone at rest), looked up by name
    // once rather than for every bone every frame.
    [NonSerialized] private readonly Dictionary<PoseClip, BoneKeys?[]> _clipKeys = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private Quaternion[] _rest = [];
    [NonSerialized] private Vector3[] _restPosition = [];
    [NonSerialized] private Quaternion[] _blendFrom = [];
    // Each bone's last turn, made from which angles, for the clip and for the one-shot: a held key
    // (one-key clips, a one-shot at its end) turns by the same angles every frame.
    [NonSerialized] private Vector3[] _turnEuler = [];
    [NonSerialized] private Quaternion[] _turn = [];
    [NonSerialized] private Vector3[] _shotEuler = [];
    [NonSerialized] private Quaternion[] _shotTurn = [];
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
        _turnEuler = NotYetTurned(_bones.Length);
        _turn = TurnsOf(_turnEuler);
        _shotEuler = NotYetTurned(_bones.Length);
        _shotTurn = TurnsOf(_shotEuler);
        foreach (var clip in runtimeController.states.Values) KeysOf(clip);
        foreach (var clip in runtimeController.triggers.Values) KeysOf(clip);
    }

    private static Vector3[] NotYetTurned(int count)
    {
        var angles = new Vector3[count];
        Array.Fill(angles, new Vector3(float.NaN));
        return angles;
    }

    private static Quaternion[] TurnsOf(Vector3[] angles) => angles.Select(Rotation.Euler).ToArray();

    /// <summary>The turn by <paramref name="euler"/>, made again only when the angles differ bit for bit from the last ones.</summary>
    private static Quaternion Turn(Vector3[] lastEuler, Quaternion[] lastTurn, int i, Vector3 euler)
    {
        ref var last = ref lastEuler[i];
        if (BitConverter.SingleToInt32Bits(last.X) != BitConverter.SingleToInt32Bits(euler.X)
            || BitConverter.SingleToInt32Bits(last.Y) != BitConverter.SingleToInt32Bits(euler.Y)
            || BitConverter.SingleToInt32Bits(last.Z) != BitConverter.SingleToInt32Bits(euler.Z))
        {
            last = euler;
            lastTurn[i] = Rotation.Euler(euler);
        }
        return lastTurn[i];
    }

    /// <summary>The clip's keys for each bound bone, in bone order.</summary>
    private BoneKeys?[] KeysOf(PoseClip clip)
    {
        if (_clipKeys.TryGetValue(clip, out var keys)) return keys;
        keys = new BoneKeys?[_bones.Length];
        for (var i = 0; i < _bones.Length; i++)
            keys[i] = clip.bones.TryGetValue(_boneNames[i], out var k) ? k : null;
        _clipKeys[clip] = keys;
        return keys;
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
        var clipKeys = clip == null ? null : KeysOf(clip);
        var loop = clip != null && clip.loop;
        for (var i = 0; i < _bones.Length; i++)
        {
            var rot = _rest[i];
            var pos = _restPosition[i];
            var keys = clipKeys?[i];
            if (keys != null)
            {
                rot = _rest[i] * Turn(_turnEuler, _turn, i, BoneKeys.Sample(keys.euler, u, loop));
                if (keys.offset != null) pos += BoneKeys.Sample(keys.offset, u, loop);
            }
            _bones[i].localRotation = w >= 1f ? rot : Quaternion.Slerp(_blendFrom[i], rot, w);
            _bones[i].localPosition = pos;
        }

        if (_oneShot != null)
        {
            _oneShotTime += dt;
            var v = _oneShot.period <= 0f ? 1f : _oneShotTime / _oneShot.period;
            var shotKeys = KeysOf(_oneShot);
            for (var i = 0; i < _bones.Length; i++)
            {
                var keys = shotKeys[i];
                if (keys == null) continue;
                _bones[i].localRotation = _rest[i] * Turn(_shotEuler, _shotTurn, i, BoneKeys.Sample(keys.euler, v, _oneShot.loop));
            }
        }
    }
}
