using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>One compiled variant of the surface shader with its uniform locations and the material last applied.</summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    private readonly int _lightDir, _lightColor, _ambient, _viewPos, _emission, _gloss, _rim, _mode, _stripes, _stripeColor;
    private readonly int _fogOn, _fogColor, _fogStart, _fogEnd;
    private Material? _applied;
    private int _appliedMode = -1;

    public SurfaceShader(bool instanced)
    {
        Shader = Rl.Raylib.LoadShaderFromMemory(ShaderSource.Vertex(instanced), ShaderSource.Fragment);
        if (!Rl.Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The surface shader did not compile on this graphics driver.");
        if (instanced)
        {
            // Instanced draws feed the per-instance matrix through the model matrix slot.
            Shader.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = Rl.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }
        _lightDir = Loc("lightDir");
        _lightColor = Loc("lightColor");
        _ambient = Loc("ambient");
        _viewPos = Loc("viewPos");
        _emission = Loc("emission");
        _gloss = Loc("gloss");
        _rim = Loc("rimStrength");
        _mode = Loc("mode");
        _stripes = Loc("stripes");
        _stripeColor = Loc("stripeColor");
        _fogOn = Loc("fogOn");
        _fogColor = Loc("fogColor");
        _fogStart = Loc("fogStart");
        _fogEnd = Loc("fogEnd");
    }

    public Rl.Shader Shader;

    private int Loc(string name) => Rl.Raylib.GetShaderLocation(Shader, name);

    /// <summary>Light, camera and fog of one view.</summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, bool fog, Vector3 fogColor, float fogStart, float fogEnd)
    {
        Set(_lightDir, lightDir);
        Set(_lightColor, lightColor);
        Set(_ambient, ambient);
        Set(_viewPos, viewPos);
        Set(_fogOn, fog ? 1f : 0f);
        Set(_fogColor, fogColor);
        Set(_fogStart, fogStart);
        Set(_fogEnd, fogEnd);
        _applied = null;
        _appliedMode = -1;
    }

    /// <summary>The shading switches of a material (its colour goes with each draw).</summary>
    public void Apply(Material m, int mode)
    {
        if (ReferenceEquals(_applied, m) && _appliedMode == mode) return;
        _applied = m;
        _appliedMode = mode;
        Set(_emission, Colors.Rgb(m.emission));
        Set(_gloss, m.glossiness);
        Set(_rim, m.rim);
        SetInt(_mode, mode);
        Set(_stripes, m.stripes ? 1f : 0f);
        Set(_stripeColor, Colors.Rgba(m.stripeColor));
    }

    /// <summary>Plain settings without a material (shadows, labels, particles).</summary>
    public void ApplyPlain(int mode, float gloss = 0f, float rim = 0f)
    {
        _applied = null;
        _appliedMode = -1;
        Set(_emission, Vector3.Zero);
        Set(_gloss, gloss);
        Set(_rim, rim);
        SetInt(_mode, mode);
        Set(_stripes, 0f);
    }

    /// <summary>Forgets what was applied (the material may have changed since).</summary>
    public void Invalidate()
    {
        _applied = null;
        _appliedMode = -1;
    }

    private void Set(int loc, float v)
    {
        if (loc >= 0) Rl.Raylib.SetShaderValue(Shader, loc, v, Rl.ShaderUniformDataType.Float);
    }

    private void SetInt(int loc, int v)
    {
        if (loc >= 0) Rl.Raylib.SetShaderValue(Shader, loc, v, Rl.ShaderUniformDataType.Int);
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Rl.Raylib.SetShaderValue(Shader, loc, v, Rl.ShaderUniformDataType.Vec3);
    }

    private void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Rl.Raylib.SetShaderValue(Shader, loc, v, Rl.ShaderUniformDataType.Vec4);
    }

    public void Dispose() => Rl.Raylib.UnloadShader(Shader);
}
