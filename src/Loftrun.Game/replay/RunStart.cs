/// <summary>
/// What a run starts from besides the level's own data: the engine's clocks and random state, the stored
/// progress and settings, the window's shape and focus, and what the game carries from one scene to the
/// next (the gate course's results waiting to be shown). Taken as the run's scene starts to build.
/// </summary>
public sealed class RunStart
{
    public required EngineClock Clock { get; init; }
    public required int ScreenWidth { get; init; }
    public required int ScreenHeight { get; init; }
    public required bool FullScreen { get; init; }
    public required bool Focused { get; init; }
    public required bool PauseFollowsFocus { get; init; }
    public required KeyValuePair<string, int>[] Ints { get; init; }
    public required KeyValuePair<string, float>[] Floats { get; init; }
    public required KeyValuePair<string, string>[] Strings { get; init; }
    public GateResult? PendingGateResult { get; init; }
    public bool GateResultWasBest { get; init; }
    public PlayerUI[]? PendingStandings { get; init; }
    public PlayerUI[]? LastStandings { get; init; }

    /// <summary>The daily level being played (its day and its file), or null for the designed levels.</summary>
    public string? DailyDate { get; init; }
    public string? DailyJson { get; init; }

    /// <summary>The course the stored choice starts.</summary>
    public bool IsGates => Ints.Any(e => e.Key == CourseChoice.Key && e.Value == CourseChoice.Gates);

    public static RunStart Capture(EngineRuntime engine)
    {
        var store = engine.Store;
        return new RunStart
        {
            Clock = engine.CaptureClock(),
            ScreenWidth = Screen.width,
            ScreenHeight = Screen.height,
            FullScreen = Screen.fullScreen,
            Focused = Application.isFocused,
            PauseFollowsFocus = GamePause.followsFocus,
            Ints = store.Ints.ToArray(),
            Floats = store.Floats.ToArray(),
            Strings = store.Strings.ToArray(),
            PendingGateResult = GateResults.Pending,
            GateResultWasBest = GateResults.LastWasBest,
            PendingStandings = Copy(RaceResults.Pending),
            LastStandings = Copy(RaceResults.Last),
            DailyDate = DailyRun.Date,
            DailyJson = DailyRun.Json,
        };
    }

    /// <summary>
    /// Puts it all back in a fresh engine, before the run's scene is loaded: the stored entries in their
    /// order, the game's carried state, then the clocks (last, as nothing after may move them).
    /// </summary>
    public void Restore(EngineRuntime engine)
    {
        var store = engine.Store;
        store.DeleteAll();
        foreach (var (k, v) in Ints) store.SetInt(k, v);
        foreach (var (k, v) in Floats) store.SetFloat(k, v);
        foreach (var (k, v) in Strings) store.SetString(k, v);
        GamePause.followsFocus = PauseFollowsFocus;
        GateResults.Restore(PendingGateResult, GateResultWasBest);
        RaceResults.Restore(Copy(PendingStandings)?.ToList(), Copy(LastStandings));
        engine.RestoreClock(Clock);
    }

    private static PlayerUI[]? Copy(IEnumerable<PlayerUI>? players)
        => players?.Select(p => new PlayerUI(p.name, p.score, p.color, p.mainPlayer)).ToArray();
}
