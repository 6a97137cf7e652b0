namespace Loftrun.Engine;

/// <summary>Base of the components that draw something in the 3D view.</summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material? _sharedMaterial;
    [NonSerialized] private bool _ownsMaterial;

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
    }

    internal override void EngineActivate() => EngineRuntime.Current?.Render.Add(this);
    internal override void EngineDeactivate() => EngineRuntime.Current?.Render.Remove(this);
}

public sealed class MeshRenderer : Renderer
{
    public Mesh mesh { get; set; } = Mesh.Cube;

    public override Bounds bounds => mesh.localBounds.Transformed(transform.localToWorldMatrix);
}

/// <summary>A strip of line segments through its points (ropes, gate outlines).</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2];
    private int _positionCount = 2;

    public int positionCount
    {
        get => _positionCount;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            _positionCount = value;
        }
    }

    public bool useWorldSpace { get; set; } = true;
    public float startWidth { get; set; } = 0.05f;
    public float endWidth { get; set; } = 0.05f;
    public float widthMultiplier { get => startWidth; set => startWidth = endWidth = value; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public bool loop { get; set; }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)_positionCount) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_positionCount} points.");
        _positions[index] = p;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_positionCount) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_positionCount} points.");
        return _positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positionCount = points.Length;
        points.CopyTo(_positions);
    }

    /// <summary>The point in world space, whichever space the line is kept in.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? GetPosition(index) : transform.TransformPoint(GetPosition(index));

    public override Bounds bounds
    {
        get
        {
            if (_positionCount == 0) return new Bounds(transform.position, Vector3.Zero);
            var min = GetWorldPosition(0);
            var max = min;
            for (var i = 1; i < _positionCount; i++)
            {
                var p = GetWorldPosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return Bounds.FromMinMax(min, max);
        }
    }
}

/// <summary>World-space text with rich-text size and colour tags (&lt;size=N&gt;, &lt;color=#RRGGBB&gt;).</summary>
public sealed class TextLabel : Renderer
{
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 10f;
    public Color color { get; set; } = Color.white;

    /// <summary>World height of one unit of font size.</summary>
    public float worldScale { get; set; } = 0.1f;

    public Color outlineColor { get; set; } = new(0, 0, 0, 0.6f);

    public override Bounds bounds => new(transform.position, new Vector3(fontSize * worldScale * Math.Max(1, text.Length) * 0.6f, fontSize * worldScale, 0.01f));
}

/// <summary>A burst of short-lived particles when played (the pop of a balloon).</summary>
public sealed class ParticleSystem : Renderer
{
    public int burstCount { get; set; } = 16;
    public float startLifetime { get; set; } = 0.5f;
    public float startSpeed { get; set; } = 4f;
    public float startSize { get; set; } = 0.15f;
    public Color startColor { get; set; } = Color.white;
    public float gravity { get; set; } = 4f;

    /// <summary>Takes the colour of the nearest mesh renderer up the hierarchy (a balloon's burst matches the balloon).</summary>
    public bool useParentColor { get; set; }

    /// <summary>How often <see cref="Play"/> was called.</summary>
    public int playCount { get; private set; }

    /// <summary>Seconds since the last <see cref="Play"/>.</summary>
    public float time { get; internal set; }

    public bool isPlaying => playCount > 0 && time < startLifetime;

    /// <summary>Particle origin and seed of the running burst, for drawing.</summary>
    internal Vector3 burstOrigin;
    internal int burstSeed;

    public void Play()
    {
        playCount++;
        time = 0f;
        burstOrigin = transform.position;
        burstSeed = playCount * 7919 + GetHashCode();
        EngineRuntime.Current?.Render.TrackParticles(this);
    }

    public void Stop() => time = startLifetime;

    public override Bounds bounds => new(burstOrigin, Vector3.One * (startSpeed * startLifetime * 2f));
}

