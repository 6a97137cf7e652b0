namespace Loftrun.Engine;

/// <summary>A picture: a PNG from the assets folder or pixels drawn by code.</summary>
public sealed class Sprite : IEngineAsset
{
    public Sprite(string name, int width, int height, Color[]? pixels = null, string? path = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.pixels = pixels;
        this.path = path;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }

    /// <summary>Pixels drawn by code, row by row from the top; null for a picture loaded from <see cref="path"/>.</summary>
    public Color[]? pixels { get; }

    /// <summary>PNG file the picture comes from.</summary>
    public string? path { get; }

    /// <summary>Border in pixels kept unstretched when the picture is drawn larger (left, bottom, right, top).</summary>
    public Vector4 border { get; init; }

    public override string ToString() => $"Sprite '{name}' {width}x{height}";
}
