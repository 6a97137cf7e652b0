using System.Runtime.CompilerServices;

namespace Loftrun;

/// <summary>Starts the host the command line asks for: a window, or none with --headless.</summary>
internal static class GameHosts
{
    /// <summary>Name of the game's folder under the user's data folder.</summary>
    public const string DataFolderName = "loftrun";

    /// <summary>The game's log and lock files in its data folder, and its refusal of a folder another copy holds.</summary>
    public static readonly DataFolderNames FolderNames = new()
    {
        LogFile = "loftrun.log",
        LockFile = "loftrun.lock",
        InUseMessage = static folder => $"Another Loftrun is already running with the data folder {folder}.",
    };

    public static EngineHost Start(LaunchOptions options, string assetsRoot, string dataDir)
    {
        var common = new HostOptions
        {
            DataDirectory = dataDir,
            FrameTime = options.FrameTime,
            Input = options.Autoplay ? new AutoPlayer() : null,
            LogToStandardError = true,
            Clock = WallClock.Now,
            FolderNames = FolderNames,
        };
        if (options.Seed is { } seed) common = common with { Seed = seed };
        return options.Headless ? new HeadlessHost(new HeadlessOptions(common)) : StartWindow(options, assetsRoot, common);
    }

    // The window's types are named only in the methods below, so a headless run never loads the window's
    // assembly (nor Raylib): the runtime loads an assembly when it first prepares a method that names it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static EngineHost StartWindow(LaunchOptions options, string assetsRoot, HostOptions common)
    {
        var fonts = Path.Combine(assetsRoot, "fonts");
        return new WindowHost(new WindowOptions(common)
        {
            Title = "Loftrun",
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            RestorePlacement = !options.WindowShapeGiven,
            AssetsDirectory = assetsRoot,
            BoldFontPath = Path.Combine(fonts, "Comfortaa-Bold.ttf"),
            RegularFontPath = Path.Combine(fonts, "Comfortaa-Regular.ttf"),
            ShadowLayerName = SceneKit.WalkableLayerName,
            Multisampling = options.Multisampling,
            Unpaced = options.Unpaced,
            ScreenshotPath = options.Screenshot,
            ScreenshotFrame = options.ScreenshotFrame ?? options.Frames,
        })
        {
            // The window tests picture late moments of a run; a player never sets it.
            DrawFromFrame = int.TryParse(Environment.GetEnvironmentVariable("LOFTRUN_DRAW_FROM_FRAME"), out var from) ? from : null,
        };
    }

    /// <summary>Compiles the game's, the engine's and the window's code on spare cores while the window opens.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void WarmUpWindowCode() =>
        JitWarmup.Start(typeof(SceneBuilder).Assembly, typeof(EngineRuntime).Assembly, typeof(WindowHost).Assembly, typeof(GameHosts).Assembly);

    /// <summary>Whether <paramref name="e"/> says the window could not open for want of a display.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool IsNoDisplay(Exception e) => e is DisplayUnavailableException;
}

/// <summary>The real clock, for timestamps in the analytics file (game time never uses it).</summary>
internal static class WallClock
{
#pragma warning disable RS0030 // Analytics timestamps are wall-clock time by definition.
    public static DateTimeOffset Now() => DateTimeOffset.UtcNow;
#pragma warning restore RS0030
}
