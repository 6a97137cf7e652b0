namespace Loftrun.Game.Tests;

/// <summary>The shipped assets and a headless game built from them, for tests that play the real scene.</summary>
public static class TestGame
{
    private static GameAssets? _assets;

    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Loftrun.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Cannot find the repository root above " + AppContext.BaseDirectory);
        }
    }

    public static string AssetsRoot => Path.Combine(RepoRoot, "assets");

    /// <summary>The shipped assets (loaded once per test run).</summary>
    public static GameAssets Assets => _assets ??= GameAssets.Load(AssetsRoot);

    /// <summary>Clears the static state that outlives a scene (as a fresh process would have it).</summary>
    public static void ResetStatics() => Loftrun.TestTools.Fuzz.GameStatics.Reset();

    /// <summary>Starts the full game scene on <paramref name="host"/> (optionally at a stored level, 0-based).</summary>
    public static void Boot(HeadlessHost host, int? currentLevel = null, GameAssets? assets = null)
    {
        ResetStatics();
        if (currentLevel is { } level) Prefs.SetInt("CurrentLevel", level);
        SceneBuilder.Register(assets ?? Assets);
        host.Boot(SceneBuilder.SceneIndex);
    }

    /// <summary>Presses the start widget as a player would and lets the run begin.</summary>
    public static void PressStart(HeadlessHost host)
    {
        var widget = GameObject.Find("TapToStartButton") ?? throw new InvalidOperationException("The start widget is not on screen.");
        host.Input!.Tap(ScreenPoint((RectTransform)widget.transform, new Vector2(0.5f, 0.55f)));
        host.RunFrame();
    }

    /// <summary>A pixel on screen inside a widget's rectangle (fractions of its width and height).</summary>
    public static Vector2 ScreenPoint(RectTransform rt, Vector2 fraction)
    {
        var canvas = rt.root.GetComponent<Canvas>()!;
        var r = rt.canvasRect;
        return new Vector2(r.x + r.width * fraction.X, r.y + r.height * fraction.Y) * canvas.scaleFactor;
    }

    /// <summary>Clicks a button on screen: down in one frame, up in the next, at its centre.</summary>
    public static void Click(HeadlessHost host, Transform button)
    {
        var at = ScreenPoint((RectTransform)button, new Vector2(0.5f, 0.5f));
        host.Input!.Press(at);
        host.RunFrame();
        host.Input.Release();
        host.RunFrame();
    }

    public static void AssertNoErrors(HeadlessHost host)
    {
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(host.Engine.CallbackErrors == 0 && errors.Count == 0,
            $"callback errors: {host.Engine.CallbackErrors}; last: {host.Engine.LastCallbackError}\n" + string.Join("\n", errors));
    }
}
