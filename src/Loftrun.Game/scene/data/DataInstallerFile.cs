/// <summary>Reads <c>config/data.json</c>: the numbers of the gate course and the input switch.</summary>
public static class DataInstallerFile
{
    /// <summary>
    /// The keys match the DataInstaller members letter for letter, capitals included, unlike the
    /// lower-case keys of the course file. The setters change the object in place, and with no
    /// defaults given each field must be present. Distances and speed have lower limits above zero,
    /// so none can be zero or negative. `MaxHeightsCount` counts the ground, so 1 leaves the ground
    /// alone, while `GenerationRange` may be 0, which adds no rows beyond the look-ahead.
    /// </summary>
    private static readonly DataShape<DataInstaller> Shape = new("numbers of the gate course and the input switch", () => new DataInstaller())
    {
        { "JoystickControl", Kinds.Flag, "true: the player steers with the on-screen joystick; false: with touch-and-hold", (d, v) => d.JoystickControl = v },
        { "ShowJoystick", Kinds.Flag, "whether the joystick's images show while `JoystickControl` is true", (d, v) => d.ShowJoystick = v },
        { "MoveSpeed", Kinds.Number(0.1f, 100f), "forward speed of the gate-course player, units per second", (d, v) => d.MoveSpeed = v },
        { "RoadsXOffset", Kinds.Number(0.1f, 50f), "sideways distance between neighbouring lanes of the gate course; one swipe moves the player by it", (d, v) => d.RoadsXOffset = v },
        { "LevelLength", Kinds.Number(1f, 10000f), "length of the gate course: its finish stands at this distance", (d, v) => d.LevelLength = v },
        { "SpawnForwardZOffset", Kinds.Number(1f, 1000f), "how far ahead of the player gate rows are created", (d, v) => d.SpawnForwardZOffset = v },
        { "HeightsYOffset", Kinds.Number(0.1f, 50f), "height between gate levels: the player's rise and sink step", (d, v) => d.HeightsYOffset = v },
        { "GatesZOffset", Kinds.Number(0.5f, 1000f), "distance between consecutive gate rows", (d, v) => d.GatesZOffset = v },
        { "MaxHeightsCount", Kinds.Whole(1, 20), "number of height levels of the gate course, the ground counted", (d, v) => d.MaxHeightsCount = v },
        { "GenerationRange", Kinds.Whole(0, 100), "how many further gate rows are created beyond the look-ahead", (d, v) => d.GenerationRange = v },
    };

    /// <summary>
    /// Takes its root kind from Shape, so it has to stay below it to be initialised after it.
    /// </summary>
    public static readonly DataFile Schema = new("config/data.json", "The numbers of the gate course and the input switch.", Kinds.Object(Shape));

    public static DataInstaller Read(AssetFile f) => Shape.Read(f.Root);
}
