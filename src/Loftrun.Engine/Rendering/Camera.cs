namespace Loftrun.Engine;

/// <summary>A perspective view of the scene.</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 400f;
    public Color backgroundColor { get; set; } = new(0.5f, 0.75f, 1f);

    /// <summary>When set, the camera draws into this picture instead of the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Cameras draw in rising depth order.</summary>
    public float depth { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera" that draws to the screen.</summary>
    public static Camera? main
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt == null) return null;
            foreach (var c in rt.Render.Cameras)
                if (c.targetTexture == null && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>The cameras that are enabled on active objects, in the order they came alive (no copy).</summary>
    public static IReadOnlyList<Camera> allCameras => EngineRuntime.Current?.Render.Cameras ?? (IReadOnlyList<Camera>)[];

    public float aspect => targetTexture != null
        ? targetTexture.width / (float)Math.Max(1, targetTexture.height)
        : Screen.width / (float)Math.Max(1, Screen.height);

    private float pixelWidth => targetTexture?.width ?? Screen.width;
    private float pixelHeight => targetTexture?.height ?? Screen.height;

    /// <summary>View matrix (world to camera, camera looking along its +z).</summary>
    public Matrix4x4 worldToCameraMatrix => transform.worldToLocalMatrix;

    /// <summary>
    /// Screen point in pixels of a world position: origin at the lower left, z the distance in
    /// front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        var scale = transform.lossyScale;
        local = new Vector3(local.X * scale.X, local.Y * scale.Y, local.Z * scale.Z);
        var z = local.Z;
        var f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var ndcX = local.X * f / aspect / safeZ;
        var ndcY = local.Y * f / safeZ;
        return new Vector3((ndcX + 1f) * 0.5f * pixelWidth, (ndcY + 1f) * 0.5f * pixelHeight, z);
    }

    /// <summary>The ray from the camera through a screen point in pixels.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel)
    {
        var ndcX = pixel.X / pixelWidth * 2f - 1f;
        var ndcY = pixel.Y / pixelHeight * 2f - 1f;
        var t = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var dirLocal = Vector3.Normalize(new Vector3(ndcX * t * aspect, ndcY * t, 1f));
        return (transform.position, transform.TransformDirection(dirLocal));
    }

    internal override void EngineActivate() => EngineRuntime.Current?.Render.Cameras.Add(this);
    internal override void EngineDeactivate() => EngineRuntime.Current?.Render.Cameras.Remove(this);
}
