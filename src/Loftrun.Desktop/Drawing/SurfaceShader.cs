using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>Which of a surface shader's compiled programs a draw takes.</summary>
internal enum SurfaceProgram : byte { Full, Lean, Matte }

/// <summary>
/// One vertex flavour of the surface shader (plain or instanced) in three compiled programs: the whole
/// one, a lean one for surfaces without a picture or stripes, and a matte one for those that also have no
/// gloss, each drawing the same with fewer instructions a pixel; with the uniform values they all take
/// and the material last applied.
/// </summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    private const int LightDir = 0, LightColor = 1, Ambient = 2, ViewPos = 3, Emission = 4, Gloss = 5, Rim = 6, Mode = 7;
    private const int Stripes = 8, StripeColor = 9, FogOn = 10, FogColor = 11, FogStart = 12, FogEnd = 13;

    /// <summary>The uniforms the programs share, in the order the shader keeps them.</summary>
    public static ReadOnlySpan<string> UniformNames => Names;

    private static readonly string[] Names =
        ["lightDir", "lightColor", "ambient", "viewPos", "emission", "gloss", "rimStrength", "mode", "stripes", "stripeColor", "fogOn", "fogColor", "fogStart", "fogEnd"];

    private readonly Program _full, _lean, _matte;
    private readonly Rl.ShaderUniformDataType[] _types = new Rl.ShaderUniformDataType[Names.Length];
    private readonly Vector4[] _values = new Vector4[Names.Length];
    private readonly bool[] _known = new bool[Names.Length];
    private readonly bool _instancedVariant;
    private Material? _applied;
    private int _appliedMode = -1;
    private bool _striped, _glossy;

    public SurfaceShader(bool instanced)
    {
        _instancedVariant = instanced;
        _full = new Program(instanced, SurfaceProgram.Full);
        _lean = new Program(instanced, SurfaceProgram.Lean);
        _matte = new Program(instanced, SurfaceProgram.Matte);
    }

    public IRenderProbe? Probe;

    /// <summary>The program a draw of the applied settings with this picture takes, its uniforms brought up to date.</summary>
    public Rl.Shader Use(bool plainWhite, out SurfaceProgram which)
    {
        which = !plainWhite || _striped ? SurfaceProgram.Full : _glossy ? SurfaceProgram.Lean : SurfaceProgram.Matte;
        var program = which switch { SurfaceProgram.Full => _full, SurfaceProgram.Lean => _lean, _ => _matte };
        program.Flush(_values, _known, _types);
        return program.Shader;
    }

    /// <summary>The fragment text of a program.</summary>
    public static string FragmentOf(SurfaceProgram program)
        => ShaderSource.FragmentOf(lean: program != SurfaceProgram.Full, matte: program == SurfaceProgram.Matte);

    /// <summary>Light, camera and fog of one view.</summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, bool fog, Vector3 fogColor, float fogStart, float fogEnd)
    {
        Set(LightDir, lightDir);
        Set(LightColor, lightColor);
        Set(Ambient, ambient);
        Set(ViewPos, viewPos);
        Set(FogOn, fog ? 1f : 0f);
        Set(FogColor, fogColor);
        Set(FogStart, fogStart);
        Set(FogEnd, fogEnd);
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
        Set(Emission, Colors.Rgb(m.emission));
        Set(Gloss, m.glossiness);
        Set(Rim, m.rim);
        SetInt(Mode, mode);
        Set(Stripes, m.stripes ? 1f : 0f);
        Set(StripeColor, Colors.Rgba(m.stripeColor));
        _striped = m.stripes;
        _glossy = m.glossiness != 0f;
    }

    /// <summary>Plain settings without a material (shadows, labels, particles).</summary>
    public void ApplyPlain(SurfaceMode surface, float gloss = 0f, float rim = 0f)
    {
        var mode = ShaderSource.ModeOf(surface);
        _applied = null;
        _appliedMode = -1;
        Set(Emission, Vector3.Zero);
        Set(Gloss, gloss);
        Set(Rim, rim);
        SetInt(Mode, mode);
        Set(Stripes, 0f);
        _striped = false;
        _glossy = gloss != 0f;
    }

    /// <summary>Forgets what was applied (the material may have changed since).</summary>
    public void Invalidate()
    {
        _applied = null;
        _appliedMode = -1;
    }

    private void Set(int uniform, float v) => Send(uniform, Rl.ShaderUniformDataType.Float, new Vector4(v, 0f, 0f, 0f));

    private void SetInt(int uniform, int v) => Send(uniform, Rl.ShaderUniformDataType.Int, new Vector4(v, 0f, 0f, 0f));

    private void Set(int uniform, Vector3 v) => Send(uniform, Rl.ShaderUniformDataType.Vec3, new Vector4(v, 0f));

    private void Set(int uniform, Vector4 v) => Send(uniform, Rl.ShaderUniformDataType.Vec4, v);

    // The values are kept here and reach a program when it next draws; the probe hears of each change once,
    // as the whole program's.
    private void Send(int uniform, Rl.ShaderUniformDataType type, Vector4 v)
    {
        if (_known[uniform] && _values[uniform] == v) return;
        _known[uniform] = true;
        _values[uniform] = v;
        _types[uniform] = type;
        var loc = _full.Location(uniform);
        if (loc >= 0) Probe?.Uniform(_instancedVariant, loc, type, v);
    }

    public void Dispose()
    {
        _full.Dispose();
        _lean.Dispose();
        _matte.Dispose();
    }

    /// <summary>One compiled program with its uniform locations and the values it holds.</summary>
    private sealed class Program : IDisposable
    {
        private readonly int[] _locations = new int[Names.Length];
        private readonly Vector4[] _held = new Vector4[Names.Length];
        private readonly bool[] _holds = new bool[Names.Length];

        public Program(bool instanced, SurfaceProgram program)
        {
            Shader = Rl.Raylib.LoadShaderFromMemory(ShaderSource.Vertex(instanced), FragmentOf(program));
            if (!Rl.Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The surface shader did not compile on this graphics driver.");
            if (instanced)
            {
                // Instanced draws feed the per-instance matrix through the model matrix slot.
                Shader.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = Rl.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            }
            for (var i = 0; i < Names.Length; i++) _locations[i] = Rl.Raylib.GetShaderLocation(Shader, Names[i]);
        }

        public Rl.Shader Shader;

        public int Location(int uniform) => _locations[uniform];

        // The program keeps its uniforms between draws and frames: a value it already holds is not sent again.
        public void Flush(Vector4[] values, bool[] known, Rl.ShaderUniformDataType[] types)
        {
            for (var i = 0; i < _locations.Length; i++)
            {
                var loc = _locations[i];
                if (loc < 0 || !known[i] || (_holds[i] && _held[i] == values[i])) continue;
                _holds[i] = true;
                _held[i] = values[i];
                var v = values[i];
                var type = types[i];
                switch (type)
                {
                    case Rl.ShaderUniformDataType.Int: Rl.Raylib.SetShaderValue(Shader, loc, (int)v.X, type); break;
                    case Rl.ShaderUniformDataType.Float: Rl.Raylib.SetShaderValue(Shader, loc, v.X, type); break;
                    case Rl.ShaderUniformDataType.Vec3: Rl.Raylib.SetShaderValue(Shader, loc, new Vector3(v.X, v.Y, v.Z), type); break;
                    default: Rl.Raylib.SetShaderValue(Shader, loc, v, type); break;
                }
            }
        }

        public void Dispose() => Rl.Raylib.UnloadShader(Shader);
    }
}
