/// <summary>Reads <c>config/overrides.json</c>: values that replace the stored improvement wallet and levels at each start.</summary>
public static class OverridesInstallerFile
{
    /// <summary>
    /// A row's setter changes the OverridesInstaller in place, so the factory has to hand out a new
    /// object for each read. Only -1 means "leave alone": 0 is a real value, and "Coins": 0 asks
    /// for an empty wallet.
    /// </summary>
    private static readonly DataShape<OverridesInstaller> Shape = new("overrides of stored values; -1 leaves a value alone", () => new OverridesInstaller())
    {
        { "Enable", Kinds.Flag, "master switch of all overrides", (o, v) => o.Enable = v },
        { "Coins", Kinds.Whole(-1, 1_000_000_000), "the improvement wallet is set to this at the start of every attempt (-1: left alone)", (o, v) => o.Coins = v },
        { "Improvement0Level", Kinds.Whole(-1, 1_000_000), "the stored level of the first improvement (BADGE) is set to this (-1: left alone)", (o, v) => o.Improvement0Level = v },
        { "Improvement1Level", Kinds.Whole(-1, 1_000_000), "the stored level of the second improvement (TROPHY) is set to this (-1: left alone)", (o, v) => o.Improvement1Level = v },
    };

    public static readonly DataFile Schema = new("config/overrides.json", "Overrides of the stored improvement wallet and improvement levels, applied when the scene starts.", Kinds.Object(Shape));

    /// <summary>
    /// Returns the values whether or not Enable is set. Nothing here blanks them when the switch is
    /// off, so the caller has to test Enable itself.
    /// </summary>
    public static OverridesInstaller Read(AssetFile f) => Shape.Read(f.Root);
}
