/*
 * Sets up one camera and runs all drawing passes for it. DrawView stores the matrices, clip
 * distances and fog range in fields, sends the light and fog to both shaders through
 * SetFrameUniforms, then gathers and draws. Visible reads those fields to cull balls, so its
 * answers hold only for the view set up last. DrawScreen and DrawTargets call DrawView once per
 * camera.
 */
using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>One camera's view: its matrices, the sky behind it, the frame's light and fog, and what it can see.</summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Camera space with +z ahead, as Visible expects; _viewRaylib is the same view mirrored in z
    /// and transposed for the graphics library.
    /// </summary>
    private Matrix4x4 _view;
    private Matrix4x4 _viewRaylib, _projection;
    private Vector3 _cameraPosition;
    private float _tanHalfV, _tanHalfH, _near, _far;
    private int _viewHeight;
    private bool _fog;
    private float _fogEnd;

    private void DrawView(EngineRuntime engine, Camera camera, int width, int height, bool clear)
    {
        // Clearing also empties the depth buffer; the sky comes after the opaque meshes, where none covers it.
        if (clear)
        {
            var background = Colors.ToRaylib(camera.backgroundColor.WithAlpha(1f));
            _probe?.Clear(background);
            Rl.Raylib.ClearBackground(background);
        }
        // A later camera on the same screen draws over the earlier picture, so it neither clears
        // nor paints a sky.
        var sky = clear ? camera.GetComponent<GradientSky>() : null;

        var t = camera.transform;
        _cameraPosition = t.position;
        // World to camera (left-handed, looking along +z), then z mirrored into OpenGL's right-handed eye space.
        _view = Matrix4x4.CreateTranslation(-_cameraPosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.rotation));
        var viewGl = _view * MirrorZ;
        var aspect = width / (float)Math.Max(1, height);
        _viewHeight = Math.Max(1, height);
        _near = MathF.Max(0.01f, camera.nearClipPlane);
        // Keeps the far plane beyond the near one, so the projection never divides by a zero depth
        // range.
        _far = MathF.Max(_near + 0.1f, camera.farClipPlane);
        _tanHalfV = MathF.Tan(camera.fieldOfView * Mathf.Deg2Rad * 0.5f);
        _tanHalfH = _tanHalfV * aspect;
        var projection = Rl.Raymath.MatrixPerspective(camera.fieldOfView * Mathf.Deg2Rad, aspect, _near, _far);
        var viewRaylib = Matrix4x4.Transpose(viewGl);
        _viewRaylib = viewRaylib;
        _projection = projection;

        Rl.Raylib.BeginMode3D(new Rl.Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, Rl.CameraProjection.Perspective));
        // BeginMode3D loads matrices from its own camera, so the real ones must be set after it.
        Rl.Rlgl.SetMatrixProjection(projection);
        Rl.Rlgl.SetMatrixModelView(viewRaylib);
        _probe?.BeginView(viewRaylib, projection);
        // Our front faces wind clockwise on screen, which OpenGL calls the back.
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.SetCullFace(0);

        _fog = RenderSettings.fog;
        _fogEnd = RenderSettings.fogEndDistance;
        SetFrameUniforms(engine);
        Collect(engine);
        DrawOpaque();
        DrawParticles(engine);
        // The sky must come before shadows and see-through surfaces: they write no depth, so a
        // later sky would paint over them.
        if (sky != null && sky.enabled) DrawSky(sky);
        DrawShadows();
        DrawTransparent();
        DrawLines();

        // Puts back culling of the other side for whatever is drawn after this view.
        Rl.Rlgl.SetCullFace(1);
        Rl.Raylib.EndMode3D();
        _probe?.EndView();
    }

    private void SetFrameUniforms(EngineRuntime engine)
    {
        var lightDir = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.5f));
        var lightColor = Vector3.One;
        var lights = engine.Drawing.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.IsDestroyed) continue;
            // The shaders want the direction towards the light, hence the minus; the first light
            // not destroyed wins, otherwise the defaults above stay.
            lightDir = -light.transform.forward;
            lightColor = Colors.Rgb(light.color) * light.intensity;
            break;
        }
        var ambient = Colors.Rgb(RenderSettings.ambientLight);
        var fogColor = Colors.Rgb(RenderSettings.fogColor);
        _plain.SetFrame(lightDir, lightColor, ambient, _cameraPosition, _fog, fogColor, RenderSettings.fogStartDistance, _fogEnd);
        _instanced.SetFrame(lightDir, lightColor, ambient, _cameraPosition, _fog, fogColor, RenderSettings.fogStartDistance, _fogEnd);
    }

    /// <summary>True when a ball is inside the view (and not lost in the fog); gives its distance.</summary>
    private bool Visible(Vector3 centre, float radius, out float distance)
    {
        var c = Vector3.Transform(centre, _view);
        distance = c.Length();
        if (c.Z + radius < _near || c.Z - radius > _far) return false;
        // Past the fog's end everything has the plain fog colour, so a ball wholly beyond it is
        // dropped.
        if (_fog && distance - radius > _fogEnd) return false;
        // Cosine of the half angle, which turns the sideways overshoot into true distance from the
        // side plane. With a tangent of 1, a ball at x 5, z 3 lies 1.41 outside: radius 1 is
        // culled, radius 2 kept.
        var kh = 1f / MathF.Sqrt(1f + _tanHalfH * _tanHalfH);
        var kv = 1f / MathF.Sqrt(1f + _tanHalfV * _tanHalfV);
        if ((c.X - c.Z * _tanHalfH) * kh > radius) return false;
        if ((-c.X - c.Z * _tanHalfH) * kh > radius) return false;
        if ((c.Y - c.Z * _tanHalfV) * kv > radius) return false;
        if ((-c.Y - c.Z * _tanHalfV) * kv > radius) return false;
        return true;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        // Rows are the images of the axes, so the longest row is the greatest stretch; one square
        // root at the end is enough.
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}
