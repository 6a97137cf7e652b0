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
        if (options.Headless) return new HeadlessHost(new HeadlessOptions(common));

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
}

/// <summary>The real clock, for timestamps in the analytics file (game time never uses it).</summary>
internal static class WallClock
{
#pragma warning disable RS0030 // Analytics timestamps are wall-clock time by definition.
    public static DateTimeOffset Now() => DateTimeOffset.UtcNow;
#pragma warning restore RS0030
}
