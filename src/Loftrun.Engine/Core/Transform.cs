namespace Loftrun.Engine;

/// <summary>
/// Placement of an object: local translation, rotation and scale, composed with the parent chain.
/// World values are cached and recomputed after a change anywhere up the chain. The world position and
/// rotation are also kept on their own: most reads after a move want only those, so they are worked out
/// without the whole matrix, to the same bits as the matrix gives.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    /// <summary>
    /// List order is sibling order: GetSiblingIndex, GetChild and Find all depend on it.
    /// </summary>
    internal readonly List<Transform> _children = new();

    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    // Valid while the matrix is dirty too, when read on their own since the last change.
    private bool _positionKnown;
    private bool _rotationKnown;
    private Vector3 _worldPosition;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;
    private ITransformListener[]? _listeners;
    private int _listenerCount;

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            // A move leaves the world rotation as it was. It is kept only where nothing listens here: a node
            // with something kept is walked by every later move, and its listeners would be told each time.
            if (_listenerCount == 0 && (!_worldDirty || _rotationKnown))
            {
                MarkDirty();
                _rotationKnown = true;
            }
            else
            {
                MarkDirty();
            }
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // Normalised on the way in, so repeated Rotate calls do not let the length drift.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        // Recomputed from the quaternion, so it may not return the angles that were set: (100, 0,
        // 0) reads back as about (80, 180, 180), the same rotation.
        get => Rotation.ToEuler(_localRotation);
        set => localRotation = Rotation.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            if (!_worldDirty) return _localToWorld.Translation;
            if (!_positionKnown) FindPosition();
            return _worldPosition;
        }
        // Under an unrotated parent at x = 10 with scale 2, a world x of 14 is stored as local x =
        // 2.
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (!_worldDirty || _rotationKnown) return _worldRotation;
            _worldRotation = _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
            _rotationKnown = true;
            return _worldRotation;
        }
        // World rotation is parent * local, so the parent's inverse goes on the left: with the
        // parent at 90° about y, a world 120° becomes a local 30°.
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>Product of the scales up the chain (exact for unrotated or uniformly scaled parents).</summary>
    public Vector3 lossyScale
    {
        get
        {
            EnsureWorld();
            return _lossyScale;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (_inverseDirty)
            {
                // A matrix with no inverse, such as one with a zero scale on an axis, gives
                // identity, so InverseTransformPoint then returns its input unchanged.
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    /// <summary>
    /// The axes come from the rotation alone, so scale does not change their unit length.
    /// </summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children, so parenting that many here later allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends.
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{name}' has {_children.Count} children; there is no child {index}.");
        return _children[index];
    }

    public int GetSiblingIndex() => _parent == null ? gameObject.RootIndex() : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            gameObject.SetRootIndex(index);
            return;
        }
        _parent._children.Remove(this);
        // The clamp sees the count after the removal, so the index is the final place: among three
        // siblings, int.MaxValue becomes 2, the last slot.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by a slash-separated path of names, or null.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Walked as spans: a look-up made every frame must not allocate.
        var rest = path.AsSpan();
        foreach (var range in rest.Split('/'))
        {
            var part = rest[range];
            Transform? next = null;
            foreach (var c in t._children)
            {
                // The first live child with the name wins and the search never backs up to try a
                // namesake; a destroyed child does not hide a live one behind it.
                if (part.SequenceEqual(c.gameObject.name) && !c.IsDestroyed)
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as its own child; SetParent needs that to refuse
        // parenting an object to itself.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");
        if (newParent != null && newParent.IsDestroyed)
            throw new InvalidOperationException($"Cannot parent '{name}' under destroyed '{newParent.name}'.");

        var worldPos = Vector3.Zero;
        var worldRot = Quaternion.Identity;
        var worldScale = Vector3.One;
        // World values have to be read while the old chain is in place, because after Reparent
        // they would be composed from the new one.
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }
        OnBeforeReparent(newParent, worldPositionStays);

        gameObject.Reparent(newParent);

        if (worldPositionStays)
        {
            // Fields are written directly, leaving a single MarkDirty below to announce the
            // finished placement. A world scale of 6 under a parent scale of 2 becomes a local 3.
            _localRotation = newParent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            var ps = newParent == null ? Vector3.One : newParent.lossyScale;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            _localPosition = newParent == null ? worldPos : newParent.InverseTransformPoint(worldPos);
        }
        MarkDirty();
        OnAfterReparent(worldPositionStays);
    }

    /// <summary>
    /// Runs after the checks have passed but before the hierarchy changes; its counterpart runs
    /// once the new local values are in and marked dirty.
    /// </summary>
    private protected virtual void OnBeforeReparent(Transform? newParent, bool worldPositionStays) { }
    private protected virtual void OnAfterReparent(bool worldPositionStays) { }

    /// <summary>
    /// A parent axis scaled to almost zero cannot be divided out, so the world value is kept
    /// instead of becoming infinite.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>
    /// Applies rotation and scale but no translation, whereas TransformDirection only rotates:
    /// under scale 2 a unit vector comes out with length 2 here and 1 there.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        // Self turns the delta but does not scale it, so the distance is in world units even under
        // a scaled parent.
        position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Rotation.Euler(eulerDegrees);
        // The rightmost factor applies first, so q on the right turns about the object's own axes
        // and q on the left about the world's.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Rotation.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // stays as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rotation.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    internal void AddListener(ITransformListener listener)
    {
        _listeners ??= new ITransformListener[2];
        if (_listenerCount == _listeners.Length) Array.Resize(ref _listeners, _listenerCount * 2);
        _listeners[_listenerCount++] = listener;
    }

    /// <summary>Room for <paramref name="count"/> more listeners, so one joining later makes nothing.</summary>
    internal void ReserveListeners(int count)
    {
        var needed = _listenerCount + count;
        // Growth at least doubles the array: two listeners in two slots with one more reserved
        // need 3 and get 4.
        if (_listeners == null) _listeners = new ITransformListener[Math.Max(2, needed)];
        else if (needed > _listeners.Length) Array.Resize(ref _listeners, Math.Max(needed, _listeners.Length * 2));
    }

    internal void RemoveListener(ITransformListener listener)
    {
        for (var i = 0; i < _listenerCount; i++)
        {
            if (!ReferenceEquals(_listeners![i], listener)) continue;
            // The last listener fills the gap, so order is not kept; clearing the vacated slot
            // lets the removed listener be collected.
            _listeners[i] = _listeners[--_listenerCount];
            _listeners[_listenerCount] = null!;
            return;
        }
    }

    // A dirty transform always has dirty descendants whose listeners have been told since they were
    // last read, so the walk can stop at the first node that is dirty already.
    internal void MarkDirty()
    {
        if (_worldDirty && !_positionKnown && !_rotationKnown) return;
        _worldDirty = true;
        _inverseDirty = true;
        _positionKnown = false;
        _rotationKnown = false;
        for (var i = 0; i < _listenerCount; i++) _listeners![i].OnTransformChanged();
        for (var i = 0; i < _children.Count; i++)
        {
            // Most children were not read since the last move (nobody draws a headless frame): skipped here.
            var c = _children[i];
            if (!c._worldDirty || c._positionKnown || c._rotationKnown) c.MarkDirty();
        }
    }

    // The last row of scale * rotation * translation is the position with its signed zeros made positive
    // (the rows above it add only zeros into it) while the rotation's matrix is finite; times the parent's
    // matrix it is the last row of the world matrix, made by the same product.
    private void FindPosition()
    {
        var q = _localRotation;
        if (!(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)))
        {
            EnsureWorld();
            _worldPosition = _localToWorld.Translation;
        }
        else
        {
            var p = _localPosition + Vector3.Zero;
            _worldPosition = _parent == null ? p : (Matrix4x4.CreateTranslation(p) * _parent.localToWorldMatrix).Translation;
        }
        _positionKnown = true;
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        // Row-vector matrices apply left to right: scale, rotation, then translation. With scale 2
        // and position x = 5, an unrotated local x of 1 lands at 7.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // This getter has to come first: it refreshes the parent, whose cached rotation and
            // scale are read directly below.
            var pm = _parent.localToWorldMatrix;
            _localToWorld = local * pm;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _lossyScale = Mathf.Scale(_parent._lossyScale, _localScale);
        }
        _worldDirty = false;
        _inverseDirty = true;
    }

    /// <summary>Copies the local placement of another transform (used when cloning).</summary>
    internal virtual void CopyPlacementFrom(Transform source)
    {
        // Only local values are copied, so the world placement still depends on this transform's
        // own parent.
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }
}
