using System.Numerics;
using Loftrun.Desktop.Drawing;
using Rl = Raylib_cs;

/// <summary>A growable array of values, kept between recordings so a steady recording allocates nothing.</summary>
internal sealed class Buffer<T>(int capacity)
{
    /// <summary>
    /// Growth replaces this array, so fetch it again after an Add. Only the slots below Count hold
    /// current values.
    /// </summary>
    public T[] Items = new T[capacity];
    public int Count;

    public int Add(in T value)
    {
        // The starting capacity must be above zero, because doubling zero would leave no room for
        // the value.
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count] = value;
        // Returns the slot just filled: with Count at 5 the value goes to Items[5], 5 is returned
        // and Count becomes 6.
        return Count++;
    }

    /// <summary>
    /// Old values stay in the array until overwritten, and its grown size is kept.
    /// </summary>
    public void Clear() => Count = 0;
}

/// <summary>
/// The kind decides which buffer a command's index points into. EndTarget, EndView, EndLines and
/// EndClip carry no values, so their index is 0 and must not be looked up.
/// </summary>
internal enum DrawKind : byte
{
    Clear, BeginTarget, EndTarget, BeginView, EndView, Uniform, Mesh, DepthMask, SkyBand, LineVertex, EndLines,
    Picture, Rectangle, Glyph, Clip, EndClip,
}

internal record struct MeshDraw(bool Instanced, SurfaceProgram Program, Rl.Mesh Mesh, Rl.Texture2D Texture, Rl.Color Color, int FirstTransform, int Count);
internal record struct UniformSet(bool Instanced, int Location, Rl.ShaderUniformDataType Type, Vector4 Value);
internal record struct SkyBandDraw(float Y0, float Y1, Rl.Color Bottom, Rl.Color Top);
internal record struct PictureDraw(Rl.Texture2D Texture, Rl.Rectangle Source, Rl.Rectangle Destination, Vector2 Origin, float Rotation, Rl.Color Tint);
internal record struct GlyphDraw(int Font, int Codepoint, Vector2 Position, float Size, Rl.Color Color);

/// <summary>
/// Every drawing call of the recorded frames in order, with its values: views and their matrices, the shader's
/// uniforms, meshes with the shader program each took, their transforms, colours and pictures, the sky, line strips, the interface's pictures,
/// rectangles and glyphs. The bare loop replays it call for call.
/// The shaders keep their uniforms between frames and the game sends only values that changed, so the probe
/// follows every uniform sent, recorded or not, and a recording starts from the values held at its start.
/// </summary>
internal sealed class Recording : IRenderProbe
{
    // Last value sent to each location of the plain [0] and instanced [1] shader.
    private readonly (bool known, Rl.ShaderUniformDataType type, Vector4 value)[][] _held = [new (bool, Rl.ShaderUniformDataType, Vector4)[64], new (bool, Rl.ShaderUniformDataType, Vector4)[64]];

    /// <summary>The uniforms the shaders held when the recording started, to be set before its first frame is replayed.</summary>
    public readonly Buffer<UniformSet> Initial = new(128);

    public readonly Buffer<(DrawKind kind, int index)> Commands = new(1 << 21);
    public readonly Buffer<int> Frames = new(4096);
    public readonly Buffer<Rl.Color> Colors = new(1 << 12);
    public readonly Buffer<Rl.RenderTexture2D> Targets = new(256);
    public readonly Buffer<(Matrix4x4 modelView, Matrix4x4 projection)> Views = new(1 << 12);
    public readonly Buffer<UniformSet> Uniforms = new(1 << 18);
    public readonly Buffer<MeshDraw> Meshes = new(1 << 17);
    public readonly Buffer<Matrix4x4> Transforms = new(1 << 18);
    public readonly Buffer<bool> DepthMasks = new(1 << 12);
    public readonly Buffer<SkyBandDraw> Sky = new(1 << 13);
    public readonly Buffer<(Vector3 position, Rl.Color color)> LineVertices = new(1 << 17);
    public readonly Buffer<PictureDraw> Pictures = new(1 << 16);
    public readonly Buffer<(Rl.Rectangle rectangle, Rl.Color color)> Rectangles = new(1 << 15);
    public readonly Buffer<GlyphDraw> Glyphs = new(1 << 20);
    public readonly Buffer<(int x, int y, int width, int height)> Clips = new(1 << 10);
    public readonly List<Rl.Font> Fonts = new();
    public bool Enabled;

    public int FrameCount => Frames.Count;

    public void BeginFrame()
    {
        // The mark is the index the next command will get, so call this before the frame's first
        // draw; commands recorded before the first mark belong to no frame.
        if (Enabled) Frames.Add(Commands.Count);
    }

    /// <summary>Commands of frame <paramref name="frame"/>: from its first to the next frame's first.</summary>
    public (int from, int to) FrameRange(int frame)
        => (Frames.Items[frame], frame + 1 < Frames.Count ? Frames.Items[frame + 1] : Commands.Count);

    /// <summary>Starts a new recording from the uniforms the shaders hold now.</summary>
    public void Start()
    {
        Clear();
        for (var variant = 0; variant < 2; variant++)
        {
            var held = _held[variant];
            for (var loc = 0; loc < held.Length; loc++)
                if (held[loc].known) Initial.Add(new UniformSet(variant == 1, loc, held[loc].type, held[loc].value));
        }
        Enabled = true;
    }

    public void Clear()
    {
        Initial.Clear(); Commands.Clear(); Frames.Clear(); Colors.Clear(); Targets.Clear(); Views.Clear(); Uniforms.Clear(); Meshes.Clear();
        Transforms.Clear(); DepthMasks.Clear(); Sky.Clear(); LineVertices.Clear(); Pictures.Clear(); Rectangles.Clear();
        Glyphs.Clear(); Clips.Clear();
    }

    private void Add(DrawKind kind, int index)
    {
        if (Enabled) Commands.Add((kind, index));
    }

    public void Clear(Rl.Color color) { if (Enabled) Add(DrawKind.Clear, Colors.Add(color)); }
    public void BeginTarget(Rl.RenderTexture2D target) { if (Enabled) Add(DrawKind.BeginTarget, Targets.Add(target)); }
    public void EndTarget() => Add(DrawKind.EndTarget, 0);
    public void BeginView(in Matrix4x4 modelView, in Matrix4x4 projection) { if (Enabled) Add(DrawKind.BeginView, Views.Add((modelView, projection))); }
    public void EndView() => Add(DrawKind.EndView, 0);
    public void Uniform(bool instanced, int location, Rl.ShaderUniformDataType type, Vector4 value)
    {
        ref var held = ref _held[instanced ? 1 : 0];
        if (location >= held.Length) Array.Resize(ref held, Math.Max(location + 1, held.Length * 2));
        held[location] = (true, type, value);
        if (Enabled) Add(DrawKind.Uniform, Uniforms.Add(new UniformSet(instanced, location, type, value)));
    }
    public void DepthMask(bool write) { if (Enabled) Add(DrawKind.DepthMask, DepthMasks.Add(write)); }
    public void SkyBand(float y0, float y1, Rl.Color bottom, Rl.Color top) { if (Enabled) Add(DrawKind.SkyBand, Sky.Add(new SkyBandDraw(y0, y1, bottom, top))); }
    public void LineVertex(Vector3 position, Rl.Color color) { if (Enabled) Add(DrawKind.LineVertex, LineVertices.Add((position, color))); }
    public void EndLines() => Add(DrawKind.EndLines, 0);
    public void Picture(Rl.Texture2D texture, Rl.Rectangle source, Rl.Rectangle destination, Vector2 origin, float rotation, Rl.Color tint)
    {
        if (Enabled) Add(DrawKind.Picture, Pictures.Add(new PictureDraw(texture, source, destination, origin, rotation, tint)));
    }
    public void Rectangle(Rl.Rectangle rectangle, Rl.Color color) { if (Enabled) Add(DrawKind.Rectangle, Rectangles.Add((rectangle, color))); }
    public void Clip(int x, int y, int width, int height) { if (Enabled) Add(DrawKind.Clip, Clips.Add((x, y, width, height))); }
    public void EndClip() => Add(DrawKind.EndClip, 0);

    public void Mesh(bool instanced, SurfaceProgram program, in Rl.Mesh mesh, Rl.Texture2D texture, Rl.Color color, ReadOnlySpan<Matrix4x4> transforms)
    {
        if (!Enabled) return;
        var first = Transforms.Count;
        foreach (var t in transforms) Transforms.Add(t);
        Add(DrawKind.Mesh, Meshes.Add(new MeshDraw(instanced, program, mesh, texture, color, first, transforms.Length)));
    }

    public void Glyph(Rl.Font font, int codepoint, Vector2 position, float size, Rl.Color color)
    {
        if (!Enabled) return;
        var index = FontIndex(font);
        Add(DrawKind.Glyph, Glyphs.Add(new GlyphDraw(index, codepoint, position, size, color)));
    }

    private int FontIndex(Rl.Font font)
    {
        // Fonts count as the same when texture id and base size both match; the first one seen is
        // kept and its index reused.
        for (var i = 0; i < Fonts.Count; i++)
            if (Fonts[i].Texture.Id == font.Texture.Id && Fonts[i].BaseSize == font.BaseSize) return i;
        Fonts.Add(font);
        return Fonts.Count - 1;
    }
}
