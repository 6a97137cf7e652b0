/// <summary>Reads <c>config/overrides.json</c>: values that replace the stored improvement wallet and levels at each start.</summary>
public static class OverridesInstallerFile
{
    /// <summary>
    /// None of these fields has a fallback, so -1 must be written out to leave a value alone;
    /// leaving the field out is not the same.
    /// </summary>
    private static readonly DataShape Shape = new("overrides of stored values; -1 leaves a value alone");
    private static readonly DataField<bool> Enable = Shape.Field("Enable", Kinds.Flag, "master switch of all overrides");
    /// <summary>
    /// The range starts at -1 to admit that marker, while 0 is an ordinary value that empties the
    /// wallet.
    /// </summary>
    private static readonly DataField<int> Coins = Shape.Field("Coins", Kinds.Whole(-1, 1_000_000_000), "the improvement wallet is set to this at the start of every attempt (-1: left alone)");
    private static readonly DataField<int> Improvement0Level = Shape.Field("Improvement0Level", Kinds.Whole(-1, 1_000_000), "the stored level of the first improvement (BADGE) is set to this (-1: left alone)");
    private static readonly DataField<int> Improvement1Level = Shape.Field("Improvement1Level", Kinds.Whole(-1, 1_000_000), "the stored level of the second improvement (TROPHY) is set to this (-1: left alone)");

    public static readonly DataFile Schema = new("config/overrides.json", "Overrides of the stored improvement wallet and improvement levels, applied when the scene starts.", Kinds.Object(Shape));

    public static OverridesInstaller Read(AssetFile f)
    {
        var n = Shape.Check(f.Root);
        // The numbers are copied whatever `Enable` says, and -1 is passed on as it is, so whoever
        // applies the result has to honour both.
        return new OverridesInstaller
        {
            Enable = Enable.Read(n),
            Coins = Coins.Read(n),
            Improvement0Level = Improvement0Level.Read(n),
            Improvement1Level = Improvement1Level.Read(n),
        };
    }
}
