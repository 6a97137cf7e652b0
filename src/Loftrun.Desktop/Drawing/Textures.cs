using Rl = Raylib_cs;

namespace Loftrun.Desktop.Drawing;

internal static unsafe class Textures
{
    /// <summary>
    /// Makes the smaller levels of a picture on the processor and uploads them with it. A software
    /// GL driver builds mipmaps on the card with a shader of its own that takes a long time to
    /// prepare the first time, which would hold up the first frame.
    /// </summary>
    public static Rl.Texture2D UploadWithMipmaps(Rl.Image image)
    {
        Rl.Raylib.ImageMipmaps(&image);
        var texture = Rl.Raylib.LoadTextureFromImage(image);
        Rl.Raylib.UnloadImage(image);
        if (texture.Id != 0) Rl.Raylib.SetTextureFilter(texture, Rl.TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>Makes the smaller levels on the processor only (for pictures prepared off the main thread).</summary>
    public static void MakeMipmaps(ref Rl.Image image)
    {
        fixed (Rl.Image* p = &image) Rl.Raylib.ImageMipmaps(p);
    }
}
