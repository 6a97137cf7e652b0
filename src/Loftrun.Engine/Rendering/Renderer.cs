namespace Loftrun.Engine;

/// <summary>Base of the components that draw something in the 3D view.</summary>
public abstract class Renderer : Behaviour, ITransformListener
{
    [SerializeField] private Material? _sharedMaterial;
    [NonSerialized] private bool _ownsMaterial;
    // How many times it was taken out of the drawing list since the list was last read.
    [NonSerialized] internal int _leaving;

    // The drawing's bookkeeping: when it was last switched on (the draw order), and its place in the still
    // meshes' cells (valid while _cells is set).
    [NonSerialized] internal long _aliveOrder;
    [NonSerialized] internal StaticCells? _cells;
    [NonSerialized] internal int _cellEntry;

    /// <summary>The material as assigned, shared with whoever else uses it.</summary>
    public Material? sharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first access.</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _sharedMaterial = _sharedMaterial == null ? new Material("Default", Color.white) : new Material(_sharedMaterial);
                _ownsMaterial = true;
            }
            return _sharedMaterial!;
        }
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>Casts a soft blob shadow on the ground below.</summary>
    public bool castShadows { get; set; }

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds bounds { get; }

    internal override void AfterClone()
    {
        // A copy starts out sharing the template's material.
        _ownsMaterial = false;
        _cells = null;
    }

    void ITransformListener.OnTransformChanged() => _cells?.Moved(this);

    internal override void EngineActivate() => EngineRuntime.Current?.Render.Add(this);
    internal override void EngineDeactivate() => EngineRuntime.Current?.Render.Remove(this);
}
