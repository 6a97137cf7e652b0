/// <summary>
/// Plays a recorded run on a fresh engine: the state it started from is put back, its scene is built, and
/// each recorded frame runs with its own length, input, focus and screen size. The host decides the pace.
/// </summary>
public sealed class ReplayPlayback
{
    public ReplayPlayback(ReplayFile file)
    {
        File = file;
        Tape = file.OpenTape();
        Input = new TapeInput(Tape);
    }

    public ReplayFile File { get; }
    public FrameTapeReader Tape { get; }

    /// <summary>The input source the host must be made with.</summary>
    public IInputSource Input { get; }

    public bool AtEnd => Tape.AtEnd;

    /// <summary>
    /// Puts back the run's starting state and builds its scene; the host is fresh and made with <see cref="Input"/>.
    /// <paramref name="registerScene"/> registers another scene builder in place of the game's (tests).
    /// </summary>
    public void Start(EngineHost host, GameAssets assets, Action? registerScene = null)
    {
        var start = File.Start;
        host.RequestResolution(start.ScreenWidth, start.ScreenHeight, start.FullScreen);
        host.SetFocus(start.Focused);
        start.Restore(host.Engine);
        if (start.DailyDate is { } date && start.DailyJson is { } json)
            DailyRun.Begin(new DailyLevelOfDay(date, LevelReader.Read(AssetFile.Parse(json, $"the daily level of {date}"), assets.Course.Palette), json));
        else
            DailyRun.End();
        if (registerScene != null) registerScene();
        else SceneBuilder.Register(assets, null);
        host.Boot(SceneBuilder.SceneIndex);
    }

    /// <summary>Reads the next recorded frame and gives the host its screen and focus; the caller then runs it with <see cref="FrameLength"/>.</summary>
    public void Next(EngineHost host)
    {
        Tape.Next();
        ref readonly var f = ref Tape.Current;
        if (f.ScreenWidth != Screen.width || f.ScreenHeight != Screen.height || f.FullScreen != Screen.fullScreen)
            host.RequestResolution(f.ScreenWidth, f.ScreenHeight, f.FullScreen);
        host.SetFocus(f.Focused);
    }

    /// <summary>The length of the frame read last.</summary>
    public float FrameLength => Tape.Current.Length;

    /// <summary>Runs the next recorded frame; false when there was none left.</summary>
    public bool Step(EngineHost host)
    {
        if (AtEnd) return false;
        Next(host);
        host.RunFrame(FrameLength);
        return true;
    }

    private sealed class TapeInput(FrameTapeReader tape) : IInputSource
    {
        public void Sample(InputState state, int frame) => tape.Apply(state);
    }
}
