using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>Sets up one camera's view on the device: the clear, its matrices, the face culling and the frame's light and fog.</summary>
internal sealed class ViewSetup
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private Matrix4x4 _modelView, _projection;

    /// <summary>What the view sees, from its last <see cref="Begin"/>.</summary>
    public ViewVolume Volume { get; private set; }

    public void Begin(EngineRuntime engine, Camera camera, int width, int height, bool clear, SurfaceDrawer drawer)
    {
        // Clearing also empties the depth buffer; the sky comes after the opaque meshes, where none covers it.
        if (clear)
        {
            var background = Colors.ToRaylib(camera.backgroundColor.WithAlpha(1f));
            drawer.Probe?.Clear(background);
            Rl.Raylib.ClearBackground(background);
        }
        var volume = new ViewVolume(camera, width, height);
        Volume = volume;
        // World to camera, then z mirrored into OpenGL's right-handed eye space.
        _modelView = Matrix4x4.Transpose(volume.View * MirrorZ);
        _projection = Rl.Raymath.MatrixPerspective(volume.FieldOfView, volume.Aspect, volume.Near, volume.Far);

        Rl.Raylib.BeginMode3D(new Rl.Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, Rl.CameraProjection.Perspective));
        RestoreMatrices();
        drawer.Probe?.BeginView(_modelView, _projection);
        // Our front faces wind clockwise on screen, which OpenGL calls the back.
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.SetCullFace(0);
        SetFrameUniforms(engine, volume, drawer);
    }

    /// <summary>The view's matrices again, after a pass drew in screen space.</summary>
    public void RestoreMatrices()
    {
        Rl.Rlgl.SetMatrixProjection(_projection);
        Rl.Rlgl.SetMatrixModelView(_modelView);
    }

    public static void End(SurfaceDrawer drawer)
    {
        Rl.Rlgl.SetCullFace(1);
        Rl.Raylib.EndMode3D();
        drawer.Probe?.EndView();
    }

    private static void SetFrameUniforms(EngineRuntime engine, in ViewVolume volume, SurfaceDrawer drawer)
    {
        var lightDir = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.5f));
        var lightColor = Vector3.One;
        var lights = engine.Drawing.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.IsDestroyed) continue;
            lightDir = -light.transform.forward;
            lightColor = Colors.Rgb(light.color) * light.intensity;
            break;
        }
        var ambient = Colors.Rgb(RenderSettings.ambientLight);
        var fogColor = Colors.Rgb(RenderSettings.fogColor);
        drawer.Plain.SetFrame(lightDir, lightColor, ambient, volume.Position, volume.Fog, fogColor, RenderSettings.fogStartDistance, volume.FogEnd);
        drawer.Instanced.SetFrame(lightDir, lightColor, ambient, volume.Position, volume.Fog, fogColor, RenderSettings.fogStartDistance, volume.FogEnd);
    }
}
