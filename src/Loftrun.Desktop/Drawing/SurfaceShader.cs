using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>One compiled variant of the surface shader with its uniform locations and the material last applied.</summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    private readonly int _lightDir, _lightColor, _ambient, _viewPos, _emission, _gloss, _rim, _mode, _stripes, _stripeColor;
    private readonly int _fogOn, _fogColor, _fogStart, _fogEnd;
    private Material? _applied;
    private int _appliedMode = -1;

    private readonly bool _instancedVariant;
    private (bool Known, Vector4 Value)[] _sent = new (bool, Vector4)[32];

    public SurfaceShader(bool instanced)
    {
        _instancedVariant = instanced;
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

    public IRenderProbe? Probe;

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
    public void Apply(Material m, SurfaceMode surface)
    {
        var mode = ShaderSource.ModeOf(surface);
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
    public void ApplyPlain(SurfaceMode surface, float gloss = 0f, float rim = 0f)
    {
        var mode = ShaderSource.ModeOf(surface);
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

    private void Set(int loc, float v) => Send(loc, Rl.ShaderUniformDataType.Float, new Vector4(v, 0f, 0f, 0f));

    private void SetInt(int loc, int v) => Send(loc, Rl.ShaderUniformDataType.Int, new Vector4(v, 0f, 0f, 0f));

    private void Set(int loc, Vector3 v) => Send(loc, Rl.ShaderUniformDataType.Vec3, new Vector4(v, 0f));

    private void Set(int loc, Vector4 v) => Send(loc, Rl.ShaderUniformDataType.Vec4, v);

    // The program keeps its uniforms between draws and frames: a value it already holds is not sent again.
    private void Send(int loc, Rl.ShaderUniformDataType type, Vector4 v)
    {
        if (loc < 0) return;
        if (loc >= _sent.Length) Array.Resize(ref _sent, loc + 1);
        ref var sent = ref _sent[loc];
        if (sent.Known && sent.Value == v) return;
        sent = (true, v);
        Probe?.Uniform(_instancedVariant, loc, type, v);
        switch (type)
        {
            case Rl.ShaderUniformDataType.Int: Rl.Raylib.SetShaderValue(Shader, loc, (int)v.X, type); break;
            case Rl.ShaderUniformDataType.Float: Rl.Raylib.SetShaderValue(Shader, loc, v.X, type); break;
            case Rl.ShaderUniformDataType.Vec3: Rl.Raylib.SetShaderValue(Shader, loc, new Vector3(v.X, v.Y, v.Z), type); break;
            default: Rl.Raylib.SetShaderValue(Shader, loc, v, type); break;
        }
    }

    public void Dispose() => Rl.Raylib.UnloadShader(Shader);
}
