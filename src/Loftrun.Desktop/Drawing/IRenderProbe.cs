using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

/// <summary>
/// Sees every drawing call a frame makes, in order, with what it draws (the window benchmark records a
/// frame with it and replays it with the window library alone). Transforms are as the window library takes them.
/// </summary>
internal interface IRenderProbe
{
    void Clear(Rl.Color color);

    /// <summary>The views up to <see cref="EndTarget"/> draw into a second camera's picture.</summary>
    void BeginTarget(Rl.RenderTexture2D target);
    void EndTarget();
    void BeginView(in Matrix4x4 modelView, in Matrix4x4 projection);
    void EndView();
    void Uniform(bool instanced, int location, Rl.ShaderUniformDataType type, Vector4 value);
    /// <summary>A mesh drawn with <paramref name="program"/> of the plain or instanced shader, once or a copy a transform.</summary>
    void Mesh(bool instanced, SurfaceProgram program, in Rl.Mesh mesh, Rl.Texture2D texture, Rl.Color color, ReadOnlySpan<Matrix4x4> transforms);
    void DepthMask(bool write);

    /// <summary>One band of the sky, between heights <paramref name="y0"/> and <paramref name="y1"/> of the view (−1 bottom to 1 top).</summary>
    void SkyBand(float y0, float y1, Rl.Color bottom, Rl.Color top);

    /// <summary>A corner of a line strip's triangles; <see cref="EndLines"/> sends them.</summary>
    void LineVertex(Vector3 position, Rl.Color color);
    void EndLines();

    void Picture(Rl.Texture2D texture, Rl.Rectangle source, Rl.Rectangle destination, Vector2 origin, float rotation, Rl.Color tint);
    void Rectangle(Rl.Rectangle rectangle, Rl.Color color);
    void Glyph(Rl.Font font, int codepoint, Vector2 position, float size, Rl.Color color);
    void Clip(int x, int y, int width, int height);
    void EndClip();
}
