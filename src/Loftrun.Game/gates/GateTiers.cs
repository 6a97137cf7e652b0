/// <summary>
/// One tier of the gate course: what it changes of the base numbers (config/data.json, config/rivals.json).
/// A number left out keeps the base one.
/// </summary>
public sealed record GateTier
{
    public float? LevelLength { get; init; }
    public float? GatesZOffset { get; init; }
    public float? MoveSpeed { get; init; }

    /// <summary>Fewest rows from one row of pickups to the next.</summary>
    public int PickupRowsMin { get; init; } = 1;

    /// <summary>One more than the most rows from one row of pickups to the next (the draw never reaches it).</summary>
    public int PickupRowsMax { get; init; } = 4;

    /// <summary>Each rival's chance of passing a row is its skill times this, at most 1.</summary>
    public float RivalSkill { get; init; } = 1f;

    /// <summary>The mix of a row: the chance, twice over, that a gate stands off the middle lane (the first time left, then right).</summary>
    public float SideLaneChance { get; init; } = 0.33f;

    /// <summary>The mix of outlines: the chance, twice over, that a gate is shaped for the middle and then the top formation rather than the bottom one.</summary>
    public float OtherShapeChance { get; init; } = 0.33f;
}

/// <summary>
/// The gate course's tiers (gates/tiers.json), easiest first: a win moves the player to the next one, the
/// last stays the last; a loss keeps the tier. The tier played is stored under <see cref="TierKey"/>.
/// </summary>
public static class GateTiers
{
    public const string FileName = "gates/tiers.json";
    public const string TierKey = "GateTier";

    private static readonly DataShape<GateTier> TierShape = new("one tier: the numbers it sets in place of the base ones", () => new GateTier())
    {
        { "LevelLength", Kinds.Number(1f, 10000f).OrNone(), null, "length of the course (`LevelLength` of config/data.json)", "the base length", (t, v) => t with { LevelLength = v } },
        { "GatesZOffset", Kinds.Number(0.5f, 1000f).OrNone(), null, "distance between consecutive gate rows (`GatesZOffset` of config/data.json)", "the base distance", (t, v) => t with { GatesZOffset = v } },
        { "MoveSpeed", Kinds.Number(0.1f, 100f).OrNone(), null, "forward speed of the player and the rivals (`MoveSpeed` of config/data.json)", "the base speed", (t, v) => t with { MoveSpeed = v } },
        { "PickupRowsMin", Kinds.Whole(1, 100), "fewest rows from one row of pickups to the next", (t, v) => t with { PickupRowsMin = v } },
        { "PickupRowsMax", Kinds.Whole(2, 101), "one more than the most rows from one row of pickups to the next; above `PickupRowsMin`", (t, v) => t with { PickupRowsMax = v } },
        { "RivalSkill", Kinds.Number(0f, 10f), 1f, "each rival's skill (config/rivals.json) is multiplied by this, at most 1", (t, v) => t with { RivalSkill = v } },
        { "SideLaneChance", Kinds.Number(0f, 1f), 0.33f, "the mix of lanes: the chance, tried for the left and then the right, that a gate stands off the middle lane", (t, v) => t with { SideLaneChance = v } },
        { "OtherShapeChance", Kinds.Number(0f, 1f), 0.33f, "the mix of outlines: the chance, tried for the middle and then the top, that a gate is shaped for a formation other than the bottom one", (t, v) => t with { OtherShapeChance = v } },
    };

    private static readonly DataShape<List<GateTier>> Shape = new("the tiers of the gate course", () => [])
    {
        { "tiers", Kinds.ListOf(Kinds.Record(TierShape), minCount: 1), "easiest first; a win moves the player on to the next one", (_, v) => v },
    };

    public static readonly DataFile Schema = new(FileName, "The gate course's tiers, easiest first: what each changes of the course's base numbers.", Kinds.Object(Shape));

    public static List<GateTier> Read(AssetFile f)
    {
        var tiers = Shape.Read(f.Root);
        for (var i = 0; i < tiers.Count; i++)
            if (tiers[i].PickupRowsMax <= tiers[i].PickupRowsMin)
                throw f.Root.Error($"tiers[{i}].PickupRowsMax", $"is {tiers[i].PickupRowsMax}, it must be above PickupRowsMin ({tiers[i].PickupRowsMin})");
        return tiers;
    }

    /// <summary>The stored tier (0 the first), kept within the tiers there are.</summary>
    public static int Stored(int count) => Math.Clamp(Prefs.GetInt(TierKey, 0), 0, Math.Max(0, count - 1));

    /// <summary>After a run: a win moves on a tier (the last stays the last), a loss keeps it.</summary>
    public static void AfterRun(int tier, bool win, int count)
    {
        var next = win ? Math.Min(tier + 1, count - 1) : tier;
        Prefs.SetInt(TierKey, Math.Clamp(next, 0, Math.Max(0, count - 1)));
    }

    /// <summary>The course's numbers at <paramref name="tier"/>: a copy of the base ones with the tier's in place.</summary>
    public static DataInstaller Apply(DataInstaller data, GateTier tier) => new()
    {
        JoystickControl = data.JoystickControl,
        ShowJoystick = data.ShowJoystick,
        MoveSpeed = tier.MoveSpeed ?? data.MoveSpeed,
        RoadsXOffset = data.RoadsXOffset,
        LevelLength = tier.LevelLength ?? data.LevelLength,
        SpawnForwardZOffset = data.SpawnForwardZOffset,
        HeightsYOffset = data.HeightsYOffset,
        GatesZOffset = tier.GatesZOffset ?? data.GatesZOffset,
        MaxHeightsCount = data.MaxHeightsCount,
        GenerationRange = data.GenerationRange,
    };

    /// <summary>The rivals at <paramref name="tier"/>: each skill times the tier's multiplier, at most 1.</summary>
    public static RivalsConfig Apply(RivalsConfig rivals, GateTier tier) =>
        tier.RivalSkill == 1f ? rivals : rivals with { Rivals = rivals.Rivals.Select(r => r with { Skill = MathF.Min(1f, r.Skill * tier.RivalSkill) }).ToList() };

    /// <summary>The game's data with the gate course at <paramref name="tier"/>.</summary>
    public static GameAssets At(GameAssets assets, int tier)
    {
        var t = assets.Gates.Tiers[Math.Clamp(tier, 0, assets.Gates.Tiers.Count - 1)];
        return assets.With(data: Apply(assets.Data, t), rivals: Apply(assets.Rivals, t));
    }
}
