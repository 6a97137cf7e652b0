/*
 * Checks the text and the wait flag of the automatic player's decisions. The table gives a row's
 * label, expected text and flag; the test turns the label into a decision through a switch and
 * compares the three.
 */
namespace Loftrun.Game.Tests.autoplay;

/// <summary>The words a decision prints as, and which decisions mean the hop is looked at again shortly.</summary>
public class AutoDecisionTests
{
    /// <summary>
    /// The label must match a case of the switch below. Only the two wait rows expect true; "no
    /// safe hop" does not count as waiting.
    /// </summary>
    public static TheoryData<string, string, bool> Decisions => new()
    {
        { "none", "", false },
        { "run", "run", false },
        { "wait for 2", "wait for a hop x2", true },
        { "wait in window", "wait", true },
        { "hop 3", "hop x3", false },
        { "no safe hop", "no safe hop", false },
        { "stairs walk", "stairs: walk", false },
        { "stairs approach", "stairs: approach", false },
        { "pick up first", "stairs: pick up balloons first", false },
        { "fly for 12", "stairs: fly for step 12", false },
        // Past the texts made in advance the number is still written out.
        { "fly for 70", "stairs: fly for step 70", false },
        { "fly for the chest", "stairs: fly for the chest", false },
        { "up to the chest", "stairs: up to the chest", false },
        { "let go over 7", "stairs: let go over step 7", false },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void A_decision_prints_its_kind_and_numbers(string name, string text, bool waits)
    {
        // An unknown label throws, so a row added without its case fails instead of testing a
        // default decision. FlyFor(40, chest: true) expects text without the 40: the chest
        // replaces the step number.
        var decision = name switch
        {
            "none" => default,
            "run" => AutoDecision.Run,
            "wait for 2" => AutoDecision.WaitForHop(2),
            "wait in window" => AutoDecision.WaitInWindow,
            "hop 3" => AutoDecision.Hop(3),
            "no safe hop" => AutoDecision.NoSafeHop,
            "stairs walk" => AutoDecision.StairsWalk,
            "stairs approach" => AutoDecision.StairsApproach,
            "pick up first" => AutoDecision.StairsPickUpFirst,
            "fly for 12" => AutoDecision.FlyFor(12, chest: false),
            "fly for 70" => AutoDecision.FlyFor(70, chest: false),
            "fly for the chest" => AutoDecision.FlyFor(40, chest: true),
            "up to the chest" => AutoDecision.StairsUpToChest,
            "let go over 7" => AutoDecision.LetGoOver(7),
            _ => throw new ArgumentException(name),
        };

        // Text and ToString must agree, so logs and assertion messages show the same words as code
        // reading Text.
        Assert.Equal(text, decision.Text);
        Assert.Equal(text, decision.ToString());
        Assert.Equal(waits, decision.Waits);
    }
}
