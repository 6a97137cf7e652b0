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
        var playback = new ReplayPlayback(file);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Input = playback.Input,
            LogToStandardError = true,
            ScreenWidth = file.Start.ScreenWidth,
            ScreenHeight = file.Start.ScreenHeight,
            FolderNames = GameHosts.FolderNames,
        });
        playback.Start(host, assets);
        var tracker = new PlayTracker();
        if (file.IsGates) tracker.AlreadyNoted(host.Engine.LoadCount);
        var frames = 0;
        while (!host.Engine.QuitRequested && !ShutdownSignal.IsRequested && playback.Step(host))
        {
            frames++;
            tracker.Observe();
        }
        return GameSession.Finish(host, options, tracker, frames);
    }
}
