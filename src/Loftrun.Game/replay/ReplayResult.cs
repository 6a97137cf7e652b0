/// <summary>How a recorded run ended, as the run report lists it; what picks a level's best run.</summary>
public sealed record ReplayResult(
    string Course,
    int Level,
    bool Win,
    int Reward,
    int? Step,
    bool Chest,
    int CoinsPicked,
    float GameTime,
    int Balloons = 0,
    int GatesPassed = 0,
    int GatesFailed = 0)
{
    public const string BalloonCourse = "balloons";
    public const string GateCourse = "gates";

    /// <summary>The daily level: its level number is the day, as 20270102.</summary>
    public const string DailyCourse = "daily";

    public bool IsGates => Course == GateCourse;

    /// <summary>
    /// Whether this run beats <paramref name="other"/> as the best of its level: a win beats a loss; then, on
    /// the balloon course, the higher staircase step, the chest, the larger reward; on the gate course, more
    /// balloons at the finish, more gates passed; then the quicker run.
    /// </summary>
    public bool Beats(ReplayResult? other)
    {
        if (other == null) return true;
        if (Win != other.Win) return Win;
        var order = IsGates
            ? Compare(Balloons, other.Balloons, GatesPassed, other.GatesPassed, 0, 0, 0, 0)
            : Compare(Step ?? -1, other.Step ?? -1, Chest ? 1 : 0, other.Chest ? 1 : 0, Reward, other.Reward, CoinsPicked, other.CoinsPicked);
        if (order != 0) return order > 0;
        return GameTime < other.GameTime;
    }

    private static int Compare(int a1, int b1, int a2, int b2, int a3, int b3, int a4, int b4)
    {
        if (a1 != b1) return a1.CompareTo(b1);
        if (a2 != b2) return a2.CompareTo(b2);
        if (a3 != b3) return a3.CompareTo(b3);
        return a4.CompareTo(b4);
    }
}
