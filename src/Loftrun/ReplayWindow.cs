using System.Runtime.CompilerServices;

namespace Loftrun;

/// <summary>
/// Shows a recorded run in a window as it was played, marked as a replay: Space pauses, 1 to 4 set the speed
/// (0.5x, 1x, 2x, 4x), Esc or the close button leaves. Frames run with their recorded lengths; at a speed
/// above the screen's pace several run between two drawn ones.
/// </summary>
internal static class ReplayWindow
{
    private static readonly (Key Key, double Speed)[] Speeds = [(Key.Alpha1, 0.5), (Key.Alpha2, 1), (Key.Alpha3, 2), (Key.Alpha4, 4)];

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(LaunchOptions options, GameAssets assets, ReplayFile file)
    {
        // A scratch data folder: the replay's stored entries are the recording's, never the player's.
        var scratch = Directory.CreateTempSubdirectory("loftrun-replay-").FullName;
        try
        {
            return Show(options, assets, file, scratch);
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    private static int Show(LaunchOptions options, GameAssets assets, ReplayFile file, string scratch)
    {
        var playback = new ReplayPlayback(file);
        var fonts = Path.Combine(assets.Root, "fonts");
        var start = file.Start;
        using var host = new Desktop.WindowHost(new Desktop.WindowOptions
        {
            DataDirectory = scratch,
            Input = playback.Input,
            Playback = true,
            LogToStandardError = true,
            FolderNames = GameHosts.FolderNames,
            Title = "Loftrun - replay",
            Width = start.ScreenWidth,
            Height = start.ScreenHeight,
            Fullscreen = start.FullScreen,
            AssetsDirectory = assets.Root,
            BoldFontPath = Path.Combine(fonts, "Comfortaa-Bold.ttf"),
            RegularFontPath = Path.Combine(fonts, "Comfortaa-Regular.ttf"),
            ShadowLayerName = SceneKit.WalkableLayerName,
            Multisampling = options.Multisampling,
            Unpaced = options.Unpaced,
            ScreenshotPath = options.Screenshot,
            ScreenshotFrame = options.ScreenshotFrame,
        });
        playback.Start(host, assets);

        var tracker = new PlayTracker();
        if (file.IsGates) tracker.AlreadyNoted(host.Engine.LoadCount);
        var tape = playback.Tape;
        var speed = 1.0;
        var paused = false;
        var last = host.RealTime;
        var owed = 0.0;
        var frames = 0;
        var drawn = 0;
        // With LOFTRUN_STATE_LINES=1 (the window tests), a line each time the player's state changes.
        var stateLines = Environment.GetEnvironmentVariable("LOFTRUN_STATE_LINES") == "1";
        (double Speed, bool Paused, bool Ended)? shown = null;
        while (!host.CloseRequested && !ShutdownSignal.IsRequested && !host.Engine.QuitRequested)
        {
            if (host.KeyPressed(Key.Escape)) break;
            if (host.KeyPressed(Key.Space)) paused = !paused;
            foreach (var (key, s) in Speeds)
                if (host.KeyPressed(key)) speed = s;
            if (options.Frames is { } max && drawn >= max) break;
            var now = host.RealTime;
            var real = Math.Min(now - last, 0.25);
            last = now;
            // The marker's text is made again only when what it says changes.
            if (shown != (speed, paused, tape.AtEnd))
            {
                shown = (speed, paused, tape.AtEnd);
                host.Banner = tape.AtEnd ? "REPLAY - END (Esc leaves)" : paused ? $"REPLAY {SpeedText(speed)} - PAUSED" : $"REPLAY {SpeedText(speed)}";
                if (stateLines) Console.Error.WriteLine($"state replay: speed={SpeedText(speed)} paused={paused} ended={tape.AtEnd} frames={frames}");
            }
            if (paused || tape.AtEnd)
            {
                host.Redraw();
                drawn++;
                continue;
            }
            owed += real * speed;
            // The recorded frames that fit in the real time gone by (times the speed); the last of them is drawn.
            var ran = 0;
            while (!tape.AtEnd && owed > 0 && ran < 64)
            {
                playback.Next(host);
                owed -= playback.FrameLength;
                host.SkipDraw = !tape.AtEnd && owed > 0 && ran < 63;
                host.RunFrame(playback.FrameLength);
                frames++;
                ran++;
                tracker.Observe();
            }
            host.SkipDraw = false;
            // Slower than the recording: the screen shows the same frame again, at the window's pace.
            if (ran == 0) host.Redraw();
            drawn++;
        }
        return GameSession.Finish(host, options, tracker, frames);
    }

    private static string SpeedText(double speed) => speed switch
    {
        0.5 => "0.5x",
        1 => "1x",
        2 => "2x",
        _ => "4x",
    };
}
