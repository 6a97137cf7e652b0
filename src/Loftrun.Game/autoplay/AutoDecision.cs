/// <summary>What the automatic player of the balloon course chose to do in a frame.</summary>
public enum DecisionKind : byte
{
    /// <summary>Nothing decided yet.</summary>
    None,

    /// <summary>Runs on: nothing to hop, or it cannot take off now.</summary>
    Run,

    /// <summary>A hop with <see cref="AutoDecision.Balloons"/> does not clear yet but will a little later: runs on.</summary>
    WaitForHop,

    /// <summary>A hop clears now; it waits for the middle of the moments that clear.</summary>
    WaitInWindow,

    /// <summary>Takes off with <see cref="AutoDecision.Balloons"/> for a hop.</summary>
    Hop,

    /// <summary>No hop it can make clears the hazard ahead.</summary>
    NoSafeHop,

    /// <summary>On the staircase without a take-off worth making.</summary>
    StairsWalk,

    /// <summary>Runs on towards the staircase: a take-off now would not clear the lower steps.</summary>
    StairsApproach,

    /// <summary>Runs on to pick up the balloons before the staircase first.</summary>
    StairsPickUpFirst,

    /// <summary>Takes off with every balloon for <see cref="AutoDecision.Step"/> (or the chest).</summary>
    StairsFlyFor,

    /// <summary>Holds on all the way up to the chest.</summary>
    StairsUpToChest,

    /// <summary>Lets go over <see cref="AutoDecision.Step"/>.</summary>
    StairsLetGoOver,
}

/// <summary>
/// One decision of the automatic player: what it does and with what. The player acts on the value;
/// <see cref="Text"/> is for reports and tests to print.
/// </summary>
public readonly record struct AutoDecision(DecisionKind Kind, int Balloons = 0, int Step = 0, bool Chest = false)
{
    public static AutoDecision Run => new(DecisionKind.Run);
    public static AutoDecision WaitInWindow => new(DecisionKind.WaitInWindow);
    public static AutoDecision NoSafeHop => new(DecisionKind.NoSafeHop);
    public static AutoDecision StairsWalk => new(DecisionKind.StairsWalk);
    public static AutoDecision StairsApproach => new(DecisionKind.StairsApproach);
    public static AutoDecision StairsPickUpFirst => new(DecisionKind.StairsPickUpFirst);
    public static AutoDecision StairsUpToChest => new(DecisionKind.StairsUpToChest);
    public static AutoDecision WaitForHop(int balloons) => new(DecisionKind.WaitForHop, Balloons: balloons);
    public static AutoDecision Hop(int balloons) => new(DecisionKind.Hop, Balloons: balloons);
    public static AutoDecision FlyFor(int step, bool chest) => new(DecisionKind.StairsFlyFor, Step: step, Chest: chest);
    public static AutoDecision LetGoOver(int step) => new(DecisionKind.StairsLetGoOver, Step: step);

    /// <summary>Runs on while a hop is weighed again shortly: the player looks again only a moment later.</summary>
    public bool Waits => Kind is DecisionKind.WaitForHop or DecisionKind.WaitInWindow;

    /// <summary>The decision in words, for reports and tests.</summary>
    public string Text => DecisionTexts.Of(this);

    public override string ToString() => Text;
}

/// <summary>The decisions' texts, made once so that reading one makes no new text: by balloon count (a hop takes one to three) and by step number.</summary>
internal static class DecisionTexts
{
    private const int NamedSteps = 64;
    private const int NamedBalloons = 4;
    private static readonly string[] WaitForHop = Numbered("wait for a hop x", NamedBalloons);
    private static readonly string[] HopWith = Numbered("hop x", NamedBalloons);
    private static readonly string[] FlyForStep = Numbered("stairs: fly for step ", NamedSteps);
    private static readonly string[] LetGoOverStep = Numbered("stairs: let go over step ", NamedSteps);

    public static string Of(AutoDecision d) => d.Kind switch
    {
        DecisionKind.None => "",
        DecisionKind.Run => "run",
        DecisionKind.WaitForHop => Named(WaitForHop, "wait for a hop x", d.Balloons),
        DecisionKind.WaitInWindow => "wait",
        DecisionKind.Hop => Named(HopWith, "hop x", d.Balloons),
        DecisionKind.NoSafeHop => "no safe hop",
        DecisionKind.StairsWalk => "stairs: walk",
        DecisionKind.StairsApproach => "stairs: approach",
        DecisionKind.StairsPickUpFirst => "stairs: pick up balloons first",
        DecisionKind.StairsFlyFor => d.Chest ? "stairs: fly for the chest" : Named(FlyForStep, "stairs: fly for step ", d.Step),
        DecisionKind.StairsUpToChest => "stairs: up to the chest",
        DecisionKind.StairsLetGoOver => Named(LetGoOverStep, "stairs: let go over step ", d.Step),
        _ => d.Kind.ToString(),
    };

    private static string[] Numbered(string prefix, int count)
    {
        var texts = new string[count];
        for (var i = 0; i < texts.Length; i++) texts[i] = prefix + i;
        return texts;
    }

    private static string Named(string[] named, string prefix, int number) => number >= 0 && number < named.Length ? named[number] : prefix + number;
}
