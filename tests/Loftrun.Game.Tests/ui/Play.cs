namespace Loftrun.Game.Tests;

/// <summary>What tests that play the real scene share: changed assets, the runner, analytics, clicks.</summary>
public static class Play
{
    /// <summary>The shipped assets with other levels and/or other overrides.</summary>
    public static GameAssets AssetsWith(IEnumerable<LevelData>? levels = null, OverridesInstaller? overrides = null)
        => TestGame.Assets.With(levels, overrides);

    /// <summary>Overrides switched on but touching nothing, so a wallet stored by the test stays as stored.</summary>
    public static OverridesInstaller NoOverrides => new() { Enable = true, Coins = -1, Improvement0Level = -1, Improvement1Level = -1 };

    /// <summary>The shipped assets without the shipped wallet override.</summary>
    public static GameAssets KeepStoredWallet => AssetsWith(overrides: NoOverrides);

    /// <summary>The first shipped level with a staircase of <paramref name="steps"/> steps.</summary>
    public static LevelData FirstLevelWithSteps(int steps)
    {
        var level = TestGame.Assets.Levels[0];
        var pieces = level.Pieces.Select(p => p.Kind == PieceKind.Staircase ? p with { FinishesCount = steps } : p).ToList();
        return new LevelData { FileName = level.FileName, Name = level.Name, Pieces = pieces };
    }

    public static Character Runner => Character.Instance;

    /// <summary>Puts the runner's feet at <paramref name="feet"/>; the next physics step finds it there.</summary>
    public static void Teleport(Vector3 feet) => Character.Instance.transform.position = feet;

    /// <summary>The finish steps of the shown level, by number, and the chest.</summary>
    public static List<FinishTrigger> Steps() =>
        Object.FindObjectsOfType<FinishTrigger>().Where(t => !t.chest).OrderBy(t => t.FinishLevel).ToList();

    public static FinishTrigger Chest() => Object.FindObjectsOfType<FinishTrigger>().Single(t => t.chest);

    /// <summary>The step object (the generator's child) that carries a landing trigger.</summary>
    public static Transform StepOf(FinishTrigger landing)
    {
        var t = landing.transform;
        while (t.parent != null && t.parent.GetComponent<FinishGenerator>() == null) t = t.parent;
        return t;
    }

    public static FinishPoint FinishLine() => GameObject.FindWithTag("FinishPoint")!.GetComponent<FinishPoint>()!;

    public static List<AnalyticsEvent> Events(string name) => Analytics.Client.Reported.Where(e => e.Name == name).ToList();

    public static object?[] Values(AnalyticsEvent e) => e.Parameters.Select(p => p.Value).ToArray();

    public static int StoredInt(string key) => Prefs.GetInt(key, 0);

    public static EndGameMenu EndScreen => MainUI.GetPanel<EndGameMenu>()!;

    public static Transform EndButton(string name) => EndScreen.NextLevelPanel.transform.Find(name)!;

    /// <summary>A real click: down in one frame, up in the next, at the centre of the widget.</summary>
    public static void Click(HeadlessHost host, ScriptedInput input, Transform widget)
    {
        var at = TestGame.ScreenPoint((RectTransform)widget, new Vector2(0.5f, 0.5f));
        // By frame number: a scripted source that was handed the input late has not counted frames.
        input.PressAt(Time.frameCount + 1, at);
        host.RunFrame();
        input.ReleaseAt(Time.frameCount + 1);
        host.RunFrame();
    }
}

/// <summary>An input source that can be handed from one player to another during a run.</summary>
public sealed class HandOverInput(IInputSource first) : IInputSource
{
    public IInputSource Current { get; set; } = first;

    public void Sample(InputState state, int frame) => Current.Sample(state, frame);
}
