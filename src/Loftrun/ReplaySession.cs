namespace Loftrun;

/// <summary>
/// Plays a recorded run again: a fresh engine is given the state the run started from, its scene is built,
/// and every recorded frame runs with its own length, input, focus and screen size. Headless, the report
/// lists the run as it was played; in a window, the run is shown as it was played.
/// </summary>
internal static class ReplaySession
{
    /// <summary>Reads and checks the file; the one-line refusal when it cannot be played with these data files.</summary>
    public static string? Open(string path, string assetsRoot, out ReplayFile? file)
    {
        file = null;
        var named = Path.GetFullPath(path);
        try
        {
            var read = ReplayFile.Read(path);
            var version = DataVersion.Of(assetsRoot);
            if (read.DataVersion != version)
                return $"cannot replay {named}: it was recorded with other data files (data version {read.DataVersion}, these are {version})";
            read.OpenTape();
            file = read;
            return null;
        }
        catch (ReplayFileException e)
        {
            return $"cannot replay {named}: {e.Message}";
        }
    }

    public static int RunHeadless(LaunchOptions options, GameAssets assets, ReplayFile file)
    {
        var input = new ReplayInput(file.OpenTape());
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Input = input,
            LogToStandardError = true,
            ScreenWidth = file.Start.ScreenWidth,
            ScreenHeight = file.Start.ScreenHeight,
            FolderNames = GameHosts.FolderNames,
        });
        host.RequestResolution(file.Start.ScreenWidth, file.Start.ScreenHeight, file.Start.FullScreen);
        host.SetFocus(file.Start.Focused);
        file.Start.Restore(host.Engine);
        SceneBuilder.Register(assets, null);
        host.Boot(SceneBuilder.SceneIndex);

        var tracker = new PlayTracker();
        if (file.IsGates) tracker.AlreadyNoted(host.Engine.LoadCount);
        var frames = 0;
        var tape = input.Tape;
        while (!tape.AtEnd && !host.Engine.QuitRequested && !ShutdownSignal.IsRequested)
        {
            tape.Next();
            ref readonly var f = ref tape.Current;
            if (f.ScreenWidth != Screen.width || f.ScreenHeight != Screen.height || f.FullScreen != Screen.fullScreen)
                host.RequestResolution(f.ScreenWidth, f.ScreenHeight, f.FullScreen);
            host.SetFocus(f.Focused);
            host.RunFrame(f.Length);
            frames++;
            tracker.Observe();
        }
        return GameSession.Finish(host, options, tracker, frames);
    }
}

/// <summary>The input of a recorded run, frame by frame, as the tape's current frame holds it.</summary>
internal sealed class ReplayInput(FrameTapeReader tape) : IInputSource
{
    public FrameTapeReader Tape { get; } = tape;

    public void Sample(InputState state, int frame) => Tape.Apply(state);
}
