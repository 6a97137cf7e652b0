/// <summary>Reads <c>config/art.json</c>: the sky's colours.</summary>
public static class ArtInstallerFile
{
    /// <summary>
    /// The setter changes the ArtInstaller in place instead of returning a copy, so the factory has
    /// to supply a new object, not a shared one.
    /// </summary>
    private static readonly DataShape<ArtInstaller> Shape = new("the sky's colours", () => new ArtInstaller())
    {
        { "GradientSky", Kinds.ColourGradient, "the sky's colours from the horizon (0) up (1)", (a, v) => a.GradientSky = v },
    };

    public static readonly DataFile Schema = new("config/art.json", "The sky's colours.", Kinds.Object(Shape));

    public static ArtInstaller Read(AssetFile f) => Shape.Read(f.Root);
}
