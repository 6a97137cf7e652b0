namespace Loftrun.Engine;

/// <summary>
/// What one camera can see in a view of a given size: its place, its view matrix (world to camera,
/// looking along +z) and the frustum, cut short by the fog, that decides what is drawn.
/// </summary>
public readonly struct ViewVolume
{
    private readonly float _kh, _kv;

    /// <summary>The camera's view now, with the scene's fog as <see cref="RenderSettings"/> holds it.</summary>
    public ViewVolume(Camera camera, int width, int height)
    {
        var t = camera.transform;
        Position = t.position;
        Rotation = t.rotation;
        View = Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.rotation));
        Aspect = width / (float)Math.Max(1, height);
        PixelHeight = Math.Max(1, height);
        Near = MathF.Max(0.01f, camera.nearClipPlane);
        Far = MathF.Max(Near + 0.1f, camera.farClipPlane);
        FieldOfView = camera.fieldOfView * Mathf.Deg2Rad;
        TanHalfV = MathF.Tan(FieldOfView * 0.5f);
        TanHalfH = TanHalfV * Aspect;
        _kh = 1f / MathF.Sqrt(1f + TanHalfH * TanHalfH);
        _kv = 1f / MathF.Sqrt(1f + TanHalfV * TanHalfV);
        Fog = RenderSettings.fog;
        FogEnd = RenderSettings.fogEndDistance;
    }

    public Vector3 Position { get; }

    /// <summary>The camera's rotation in the world (camera to world).</summary>
    public Quaternion Rotation { get; }

    /// <summary>World to camera, left-handed, the camera looking along +z.</summary>
    public Matrix4x4 View { get; }

    /// <summary>Vertical field of view in radians.</summary>
    public float FieldOfView { get; }

    public float Aspect { get; }
    public float Near { get; }
    public float Far { get; }
    public float TanHalfV { get; }
    public float TanHalfH { get; }

    /// <summary>Height of the view in pixels (at least 1).</summary>
    public int PixelHeight { get; }

    public bool Fog { get; }
    public float FogEnd { get; }

    /// <summary>The largest radius in pixels a ball can take on screen (a ball around the camera: the whole view).</summary>
    public float PixelRadius(Vector3 centre, float radius)
    {
        var depth = Vector3.Transform(centre, View).Z - radius;
        if (depth <= Near) return PixelHeight;
        return radius / (depth * TanHalfV) * 0.5f * PixelHeight;
    }

    /// <summary>True when a ball is inside the view (and not lost in the fog); gives its distance from the camera.</summary>
    public bool Sees(Vector3 centre, float radius, out float distance)
    {
        var c = Vector3.Transform(centre, View);
        distance = c.Length();
        if (c.Z + radius < Near || c.Z - radius > Far) return false;
        if (Fog && distance - radius > FogEnd) return false;
        if ((c.X - c.Z * TanHalfH) * _kh > radius) return false;
        if ((-c.X - c.Z * TanHalfH) * _kh > radius) return false;
        if ((c.Y - c.Z * TanHalfV) * _kv > radius) return false;
        if ((-c.Y - c.Z * TanHalfV) * _kv > radius) return false;
        return true;
    }
}
