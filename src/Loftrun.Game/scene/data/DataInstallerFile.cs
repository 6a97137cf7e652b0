/// <summary>Reads <c>config/data.json</c>: the numbers of the gate course and the input switch.</summary>
public static class DataInstallerFile
{
    /// <summary>
    /// Must stay above the fields, whose initialisers call it. The names passed to Field are the
    /// file's keys and start with a capital, unlike those of the course and interface files;
    /// renaming a C# member leaves the file format alone, but changing the string does not.
    /// </summary>
    private static readonly DataShape Shape = new("numbers of the gate course and the input switch");
    private static readonly DataField<bool> JoystickControl = Shape.Field("JoystickControl", Kinds.Flag, "true: the player steers with the on-screen joystick; false: with touch-and-hold");
    /// <summary>
    /// Required even when JoystickControl is false and the setting has no effect.
    /// </summary>
    private static readonly DataField<bool> ShowJoystick = Shape.Field("ShowJoystick", Kinds.Flag, "whether the joystick's images show while `JoystickControl` is true");
    /// <summary>
    /// The lower limit keeps the speed above zero. At 10 units per second, a LevelLength of 500
    /// takes 50 seconds to cover.
    /// </summary>
    private static readonly DataField<float> MoveSpeed = Shape.Field("MoveSpeed", Kinds.Number(0.1f, 100f), "forward speed of the gate-course player, units per second");
    private static readonly DataField<float> RoadsXOffset = Shape.Field("RoadsXOffset", Kinds.Number(0.1f, 50f), "sideways distance between neighbouring lanes of the gate course; one swipe moves the player by it");
    private static readonly DataField<float> LevelLength = Shape.Field("LevelLength", Kinds.Number(1f, 10000f), "length of the gate course: its finish stands at this distance");
    /// <summary>
    /// Each range is checked on its own; nothing here compares this distance with GatesZOffset, the
    /// distance between rows.
    /// </summary>
    private static readonly DataField<float> SpawnForwardZOffset = Shape.Field("SpawnForwardZOffset", Kinds.Number(1f, 1000f), "how far ahead of the player gate rows are created");
    private static readonly DataField<float> HeightsYOffset = Shape.Field("HeightsYOffset", Kinds.Number(0.1f, 50f), "height between gate levels: the player's rise and sink step");
    private static readonly DataField<float> GatesZOffset = Shape.Field("GatesZOffset", Kinds.Number(0.5f, 1000f), "distance between consecutive gate rows");
    /// <summary>
    /// The ground is included, so 3 means the ground and two levels above it, and 1 means the
    /// ground alone.
    /// </summary>
    private static readonly DataField<int> MaxHeightsCount = Shape.Field("MaxHeightsCount", Kinds.Whole(1, 20), "number of height levels of the gate course, the ground counted");
    /// <summary>
    /// Zero is allowed and adds no rows beyond the look-ahead.
    /// </summary>
    private static readonly DataField<int> GenerationRange = Shape.Field("GenerationRange", Kinds.Whole(0, 100), "how many further gate rows are created beyond the look-ahead");

    public static readonly DataFile Schema = new("config/data.json", "The numbers of the gate course and the input switch.", Kinds.Object(Shape));

    public static DataInstaller Read(AssetFile f)
    {
        // No field has a fallback, so each of the ten entries must be present, and the first one
        // missing ends the read with an error.
        var n = Shape.Check(f.Root);
        return new DataInstaller
        {
            JoystickControl = JoystickControl.Read(n),
            ShowJoystick = ShowJoystick.Read(n),
            MoveSpeed = MoveSpeed.Read(n),
            RoadsXOffset = RoadsXOffset.Read(n),
            LevelLength = LevelLength.Read(n),
            SpawnForwardZOffset = SpawnForwardZOffset.Read(n),
            HeightsYOffset = HeightsYOffset.Read(n),
            GatesZOffset = GatesZOffset.Read(n),
            MaxHeightsCount = MaxHeightsCount.Read(n),
            GenerationRange = GenerationRange.Read(n),
        };
    }
}
