/// <summary>
/// Records every run as it is played: the state it starts from, taken as its scene starts to build, and then
/// each frame's length and input. A finished run goes to the replay library; an error logged during a run
/// keeps the run so far beside the log for a bug report. A gate run's results show in the scene after it,
/// so its recording goes on across that load while the next run's recording starts beside it.
/// Recording a frame allocates nothing once the run's buffers have grown to its length.
/// </summary>
public sealed class RunRecorder : IFrameInputObserver, IDisposable
{
    /// <summary>A recording longer than this (an hour of frames at 60 a second) is dropped rather than kept growing.</summary>
    public const int MaxFrames = 60 * 60 * 60;

    private readonly EngineRuntime _engine;
    private readonly ReplayLibrary _library;
    private readonly string _gameVersion;
    private readonly Func<string> _dataVersion;
    private readonly bool _automatic;
    private readonly Func<DateTimeOffset> _clock;
    private readonly List<Recording> _open = new(3);
    private readonly Stack<Recording> _spare = new();
    private bool _disposed;
    // Errors the writer threads log (a full disk) are not the run's and could not be replayed.
    private readonly int _gameThread = Environment.CurrentManagedThreadId;

    public RunRecorder(EngineRuntime engine, ReplayLibrary library, string gameVersion, string dataVersion, bool automatic, Func<DateTimeOffset> clock)
        : this(engine, library, gameVersion, () => dataVersion, automatic, clock)
    {
    }

    /// <summary>With the data files' version asked for as each run is kept (levels read again while the game runs change it).</summary>
    public RunRecorder(EngineRuntime engine, ReplayLibrary library, string gameVersion, Func<string> dataVersion, bool automatic, Func<DateTimeOffset> clock)
    {
        _engine = engine;
        _library = library;
        _gameVersion = gameVersion;
        _dataVersion = dataVersion;
        _automatic = automatic;
        _clock = clock;
        for (var i = 0; i < 3; i++) _spare.Push(new Recording());
        engine.SceneBuilding += OnSceneBuilding;
        engine.InputObserver = this;
        Log.ErrorLogged += OnError;
    }

    public ReplayLibrary Library => _library;

    /// <summary>Recordings going on (at most two: a gate run waiting for its results, and the next).</summary>
    public int OpenRecordings => _open.Count;

    /// <summary>The last file written for a finished run (tests and tools look at it).</summary>
    public string? LastKeptPath { get; private set; }

    private void OnSceneBuilding(int buildIndex)
    {
        var load = _engine.LoadCount + 1;
        // Only a gate run from the scene just before may still be waiting for its results.
        for (var i = _open.Count - 1; i >= 0; i--)
            if (_open[i].StartLoad < load - 1 || !_open[i].Start.IsGates) Drop(i);
        var r = _spare.Count > 0 ? _spare.Pop() : new Recording();
        r.Begin(load, RunStart.Capture(_engine), _clock());
        _open.Add(r);
    }

    public void Observe(float unscaledDeltaTime, InputState input)
    {
        for (var i = _open.Count - 1; i >= 0; i--)
        {
            var r = _open[i];
            if (r.Tape.Frames >= MaxFrames)
            {
                Drop(i);
                continue;
            }
            r.Tape.Append(unscaledDeltaTime, input, Application.isFocused, Screen.width, Screen.height, Screen.fullScreen);
            // The player's track for a ghost, from the run's own scene only (a gate run's results come in the next):
            // sampled here, before this frame moves anything, it is the state the last frame left.
            if (r.StartLoad != _engine.LoadCount) continue;
            if (!r.GhostBegun)
            {
                r.Ghost.Begin();
                r.GhostBegun = true;
            }
            else
            {
                r.Ghost.AfterFrame();
            }
        }
    }

    /// <summary>A run was noted as finished in this frame: its recording is kept (a gate run's is the one begun a scene before).</summary>
    public void RunFinished(ReplayResult result)
    {
        var load = _engine.LoadCount;
        var wanted = result.IsGates ? load - 1 : load;
        var i = _open.FindIndex(r => r.StartLoad == wanted);
        if (i < 0) return;
        var file = _open[i].ToFile(this, "finished", result.Course, result.Level, result);
        Drop(i);
        _engine.Files.Enqueue(_library.Keep(file, out var path));
        LastKeptPath = path;
    }

    /// <summary>The newest recording as it stands (the run going on), or null when none is open.</summary>
    public ReplayFile? Snapshot(string ended = "unfinished")
    {
        if (_open.Count == 0) return null;
        var r = _open[^1];
        var (course, level) = r.Start.IsGates ? (ReplayResult.GateCourse, 0)
            : r.Start.DailyDate is { } day ? (ReplayResult.DailyCourse, DailyRun.DayNumber(day))
            : (ReplayResult.BalloonCourse, LevelManager.levelIndex + 1);
        return r.ToFile(this, ended, course, level, null);
    }

    private void OnError(string message)
    {
        if (_disposed || _open.Count == 0 || Environment.CurrentManagedThreadId != _gameThread) return;
        var r = _open[^1];
        if (r.KeptForError) return;
        r.KeptForError = true;
        var file = Snapshot("error")!;
        var path = _library.ErrorPath(file.RecordedAt);
        _engine.Files.Enqueue(ReplayLibrary.KeepForReport(file, path));
        Log.Info($"The run that met this error is kept in {path}; attach it to a bug report (loftrun --replay plays it again).");
    }

    private void Drop(int index)
    {
        var r = _open[index];
        _open.RemoveAt(index);
        r.Tape.Clear();
        _spare.Push(r);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.SceneBuilding -= OnSceneBuilding;
        if (ReferenceEquals(_engine.InputObserver, this)) _engine.InputObserver = null;
        Log.ErrorLogged -= OnError;
    }

    private sealed class Recording
    {
        public readonly FrameTapeWriter Tape = new();
        public readonly GhostTrackRecorder Ghost = new();
        public bool GhostBegun;
        public int StartLoad;
        public RunStart Start = null!;
        public DateTimeOffset At;
        public bool KeptForError;

        public void Begin(int load, RunStart start, DateTimeOffset at)
        {
            StartLoad = load;
            Start = start;
            At = at;
            KeptForError = false;
            GhostBegun = false;
            Tape.Clear();
        }

        private byte[] GhostBytes()
        {
            if (!GhostBegun || !Ghost.HasTrack) return [];
            using var m = new MemoryStream();
            Ghost.Finish().WriteTo(m);
            return m.ToArray();
        }

        public ReplayFile ToFile(RunRecorder owner, string ended, string course, int level, ReplayResult? result) => new()
        {
            GameVersion = owner._gameVersion,
            DataVersion = owner._dataVersion(),
            Course = course,
            Level = level,
            RecordedAt = At,
            Automatic = owner._automatic,
            Ended = ended,
            Frames = Tape.Frames,
            Seconds = Tape.Seconds,
            Result = result,
            Start = Start,
            Tape = Tape.Bytes.ToArray(),
            Ghost = GhostBytes(),
        };
    }
}
