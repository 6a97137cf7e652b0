/// <summary>When the prompts of a first play show (their texts and looks are in config/ui.json).</summary>
public sealed record TutorialConfig
{
    public const string FileName = "config/tutorial.json";

    /// <summary>The pieces the hold prompt shows before.</summary>
    public bool HoldBeforePits { get; init; }
    public bool HoldBeforeHazards { get; init; }

    /// <summary>How far before the first pit and the first hazard the hold prompt appears, course units.</summary>
    public float HoldBefore { get; init; }

    /// <summary>Gaps at least this long are pits the runner falls into; it runs over shorter ones.</summary>
    public float PitLength { get; init; }

    /// <summary>How far below the most its balloons lift it the runner may be for the let-go prompt, course units.</summary>
    public float LetGoSlack { get; init; }

    /// <summary>One swell and shrink of a shown prompt, seconds; and how much it swells (a share of its size).</summary>
    public float PulsePeriod { get; init; }
    public float PulseSize { get; init; }

    private static readonly DataShape<TutorialConfig> Hold = new("the hold prompt: it shows until the player presses")
    {
        { "at", Kinds.ListOf(Kinds.Choice("a piece", "pit", "hazard"), minCount: 1), "the pieces of a level it shows before: its first pit, its first hazard",
            (t, v) => t with { HoldBeforePits = v.Contains("pit"), HoldBeforeHazards = v.Contains("hazard") } },
        { "before", Kinds.Number(1f, 200f), "how far before the piece it appears, course units (it goes when the runner gets there)", (t, v) => t with { HoldBefore = v } },
        { "pitLength", Kinds.Number(0.2f, 60f), "gaps at least this long are pits (the runner falls in); it runs over shorter ones", (t, v) => t with { PitLength = v } },
    };

    private static readonly DataShape<TutorialConfig> LetGo = new("the let-go prompt: on the staircase, when the runner flies as high as its balloons lift it (short of the chest) against the face of a step, which it climbs once let go")
    {
        { "slack", Kinds.Number(0f, 20f), "how far below the most its balloons lift it the runner may be for the prompt to show, course units", (t, v) => t with { LetGoSlack = v } },
    };

    private static readonly DataShape<TutorialConfig> Pulse = new("how a shown prompt swells and shrinks to catch the eye")
    {
        { "period", Kinds.Number(0.1f, 10f), "one swell and shrink, seconds", (t, v) => t with { PulsePeriod = v } },
        { "size", Kinds.Number(0f, 0.5f), "how much it swells, a share of its size", (t, v) => t with { PulseSize = v } },
    };

    private static readonly DataShape<TutorialConfig> Shape = new("the prompts of a first play", () => new TutorialConfig())
    {
        { "hold", Hold },
        { "letGo", LetGo },
        { "pulse", Pulse },
    };

    public static readonly DataFile Schema = new(FileName,
        "When the prompts of a first play show. Each shows until the player has done what it asks once; that is kept in the stored progress (`Tutorial.Hold`, `Tutorial.LetGo`) and the prompt is not shown again.",
        Kinds.Object(Shape));

    public static TutorialConfig Read(AssetFile f) => Shape.Read(f.Root);
}
