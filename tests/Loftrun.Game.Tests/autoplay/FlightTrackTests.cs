using static Loftrun.Game.Tests.autoplay.PlannerFixture;

namespace Loftrun.Game.Tests.autoplay;

/// <summary>
/// A planner that keeps the rise of each take-off for the holds weighed after it answers every hop
/// as a planner asked about that hop alone would, whatever order the take-offs and holds come in.
/// </summary>
public class FlightTrackTests
{
    private static readonly Hop Runner = new(Speed: 6f, Up: 4f, Period: 0.5f, Frame: Frame, PassZ: 15f);

    private static readonly float[] Delays = [0f, 0.08f, 0.16f, 0.24f, 0.4f, 0.6f];
    private static readonly float[] Releases = [0f, 0.2f, 0.45f, 0.7f, 0.95f, 1.2f, 1.45f, 9f];

    /// <summary>Course → in which order the planner is asked: holds outside take-offs (as a plan asks), or the other way.</summary>
    public static TheoryData<string, bool> Cases => new()
    {
        // A hazard to hop; a beam overhead that high hops rise into; a block in the way of the rise.
        { "hazard", true }, { "hazard", false },
        { "beam", true }, { "beam", false },
        { "block", true }, { "block", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void KeptRiseAnswersAsAFreshPlanner(string course, bool holdsOutside)
    {
        var map = Course(course);
        var start = new Vector3(0f, 0f, 10f);
        var kept = new HopPlanner(map);
        var answers = new List<bool>();
        var asks = holdsOutside
            ? Releases.SelectMany(r => Delays.Select(d => (Delay: d, Release: r)))
            : Delays.SelectMany(d => Releases.Reverse().Select(r => (Delay: d, Release: r)));
        foreach (var (delay, release) in asks)
        {
            var fresh = new HopPlanner(map).Safe(start, delay, release, Runner);
            Assert.True(fresh == kept.Safe(start, delay, release, Runner), $"delay {delay}, release {release}: fresh says {fresh}");
            answers.Add(fresh);
        }
        // Each course weighs hops that clear and hops that do not, so both answers are checked.
        Assert.Contains(true, answers);
        Assert.Contains(false, answers);
    }

    private static CourseMap Course(string name) => name switch
    {
        "hazard" => Flat(10f, [Hazard(14f, 1f, 1f)]),
        "beam" => Flat(10f, [Hazard(14f, 1f, 1f), Hazard(17f, 4f, 1f, y: 6f)]),
        "block" => Flat(10f, [Hazard(16f, 1f, 1f)], lay: m => m.SetGround(12f, 14f, 3f)),
        _ => throw new ArgumentException(name),
    };
}
