/// <summary>When the prompts of a first play show (their texts and looks are in config/ui.json).</summary>
public sealed class TutorialConfig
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

    private static readonly DataShape Hold = new("the hold prompt: it shows until the player presses");
    private static readonly DataField<List<string>> HoldAt = Hold.Field("at", Kinds.ListOf(Kinds.Choice("a piece", "pit", "hazard"), minCount: 1), "the pieces of a level it shows before: its first pit, its first hazard");
    private static readonly DataField<float> HoldBeforeField = Hold.Field("before", Kinds.Number(1f, 200f), "how far before the piece it appears, course units (it goes when the runner gets there)");
    private static readonly DataField<float> PitLengthField = Hold.Field("pitLength", Kinds.Number(0.2f, 60f), "gaps at least this long are pits (the runner falls in); it runs over shorter ones");

    private static readonly DataShape LetGo = new("the let-go prompt: on the staircase, when the runner flies as high as its balloons lift it (short of the chest) against the face of a step, which it climbs once let go");
    private static readonly DataField<float> LetGoSlackField = LetGo.Field("slack", Kinds.Number(0f, 20f), "how far below the most its balloons lift it the runner may be for the prompt to show, course units");

    private static readonly DataShape Pulse = new("how a shown prompt swells and shrinks to catch the eye");
    private static readonly DataField<float> PulsePeriodField = Pulse.Field("period", Kinds.Number(0.1f, 10f), "one swell and shrink, seconds");
    private static readonly DataField<float> PulseSizeField = Pulse.Field("size", Kinds.Number(0f, 0.5f), "how much it swells, a share of its size");

    private static readonly DataShape Shape = new("the prompts of a first play");
    private static readonly DataField<AssetNode> HoldNode = Shape.Field("hold", Kinds.Object(Hold), Hold.Meaning);
    private static readonly DataField<AssetNode> LetGoNode = Shape.Field("letGo", Kinds.Object(LetGo), LetGo.Meaning);
    private static readonly DataField<AssetNode> PulseNode = Shape.Field("pulse", Kinds.Object(Pulse), Pulse.Meaning);

    public static readonly DataFile Schema = new(FileName,
        "When the prompts of a first play show. Each shows until the player has done what it asks once; that is kept in the stored progress (`Tutorial.Hold`, `Tutorial.LetGo`) and the prompt is not shown again.",
        Kinds.Object(Shape));

    public static TutorialConfig Read(AssetFile f)
    {
        var root = Shape.Check(f.Root);
        var hold = HoldNode.Read(root);
        var at = HoldAt.Read(hold);
        var letGo = LetGoNode.Read(root);
        var pulse = PulseNode.Read(root);
        return new TutorialConfig
        {
            HoldBeforePits = at.Contains("pit"),
            HoldBeforeHazards = at.Contains("hazard"),
            HoldBefore = HoldBeforeField.Read(hold),
            PitLength = PitLengthField.Read(hold),
            LetGoSlack = LetGoSlackField.Read(letGo),
            PulsePeriod = PulsePeriodField.Read(pulse),
            PulseSize = PulseSizeField.Read(pulse),
        };
    }
}
