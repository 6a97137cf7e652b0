/// <summary>Reads <c>config/art.json</c>: the sky's colours.</summary>
public static class ArtInstallerFile
{
    private static readonly DataShape Shape = new("the sky's colours");
    private static readonly DataField<Gradient> GradientSky = Shape.Field("GradientSky", Kinds.ColourGradient, "the sky's colours from the horizon (0) up (1)");

    public static readonly DataFile Schema = new("config/art.json", "The sky's colours.", Kinds.Object(Shape));

    /// <summary>
    /// The gradient has no fallback, so a file without it is refused. Each call builds a new
    /// ArtInstaller and keeps no reference to it.
    /// </summary>
    public static ArtInstaller Read(AssetFile f) => new() { GradientSky = GradientSky.Read(Shape.Check(f.Root)) };
}
