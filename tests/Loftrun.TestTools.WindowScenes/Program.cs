using DefaultNamespace;
using Loftrun.Desktop;
using Loftrun.Engine;
using System.Numerics;

// Opens the game in a window without an audio device, plays one scene with scripted presses and keys,
// prints what it found and writes a screenshot of the last frame. The scenes:
//   settings        SETTINGS on the start screen, then VOLUME - once
//   pause-settings  a run paused, then SETTINGS on the pause panel
//   lose            a run started and never touched until the hazards have taken every balloon
//   gate-fail       the automatic player runs the gate course (seed 7) until it has passed two gates, then
//                   lets go; the picture is taken a few frames after the first gate that takes a balloon
//   ghost-balloons  the automatic player plays level 1 unseen, recorded; the level is played again with that
//                   run as its ghost, the presses held back after the start: the picture shows the ghost
//                   flying off while the player runs on below it
//   ghost-gates     the automatic player runs the gate course unseen, recorded; the course is run again with
//                   that run as its ghost and the player letting go after three gates: the picture shows
//                   the ghost ahead in the standings and on the course
// Arguments: assets folder, data folder, screenshot path, and the scene (settings when left out).
if (args.Length is < 3 or > 4)
{
    Console.Error.WriteLine("usage: WindowScenes ASSETS DATA SHOT [settings|pause-settings|lose|gate-fail|ghost-balloons|ghost-gates]");
    return 2;
}
var scene = args.Length == 4 ? args[3] : "settings";
if (scene is not ("settings" or "pause-settings" or "lose" or "gate-fail" or "ghost-balloons" or "ghost-gates"))
{
    Console.Error.WriteLine($"unknown scene '{scene}'");
    return 2;
}
var assets = GameAssets.Load(args[0]);
var input = new ScriptedInput();
var player = new RestsAfterTwoGates(new AutoPlayer());
var ghostPlayer = new HeldBack(new AutoPlayer());
var ghostScene = scene is "ghost-balloons" or "ghost-gates";
var fonts = Path.Combine(args[0], "fonts");
using var host = new WindowHost(new WindowOptions
{
    DataDirectory = args[1],
    FrameTime = 1f / 60f,
    Seed = scene is "gate-fail" or "ghost-gates" ? 7 : 1,
    Input = scene == "gate-fail" ? player : ghostScene ? ghostPlayer : input,
    LogToStandardError = true,
    Title = "Loftrun",
    AssetsDirectory = args[0],
    BoldFontPath = Path.Combine(fonts, "Comfortaa-Bold.ttf"),
    RegularFontPath = Path.Combine(fonts, "Comfortaa-Regular.ttf"),
    ScreenshotPath = args[2],
    OpenAudioDevice = () => false,
});
if (scene is "gate-fail" or "ghost-gates") CourseChoice.Store(CourseChoice.Gates);
// The automatic players play on when another window takes the focus, as --autoplay does: the window tests open
// several windows on one screen.
if (scene == "gate-fail" || ghostScene) GamePause.followsFocus = false;
SceneBuilder.Register(assets);
host.Boot(SceneBuilder.SceneIndex);
// The ghost scenes record the first run from its scene's start, unseen.
var recorder = new GhostTrackRecorder();
if (ghostScene)
{
    host.DrawFromFrame = int.MaxValue;
    recorder.Begin();
    for (var i = 0; i < 10; i++)
    {
        host.RunFrame();
        recorder.AfterFrame();
    }
}
else Frames(10);

var canvas = GameObject.Find("Canvas")!.transform;
void Frames(int n)
{
    for (var i = 0; i < n; i++) host.RunFrame();
}
void Click(string path)
{
    var rt = (RectTransform)canvas.Find(path)!;
    var r = rt.canvasRect;
    var at = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f) * canvas.GetComponent<Canvas>()!.scaleFactor;
    input.Press(at);
    host.RunFrame();
    input.Release();
    Frames(5);
}
var settings = MainUI.GetPanel<SettingsMenu>()!;
switch (scene)
{
    case "settings":
        Click("StartPanel/SettingsButton");
        Click("SettingsPanel/Card/Volume/Less");
        Frames(20);
        Console.WriteLine($"open={settings.IsOpen} volume={settings.volumeText.text} started={GameController.Instance.GameStarted}");
        break;
    case "pause-settings":
        Click("StartPanel/TapToStartButton");
        Frames(30);
        // As Escape does: the window's own keyboard, not the script, gives the keys.
        GamePause.Instance!.Pause();
        Frames(5);
        Click("PausePanel/Card/SettingsButton");
        Frames(20);
        Console.WriteLine($"paused={GamePause.IsPaused} settings={settings.IsOpen} started={GameController.Instance.GameStarted}");
        break;
    case "lose":
        Click("StartPanel/TapToStartButton");
        // Only the end is pictured: the way there is played without drawing.
        host.DrawFromFrame = int.MaxValue;
        for (var i = 0; i < 60 * 60 && MainUI.Instance.currentPanel is not EndGameMenu; i++) host.RunFrame();
        host.DrawFromFrame = null;
        // The runner floats up with its balloon in the picture.
        Frames(40);
        var end = MainUI.GetPanel<EndGameMenu>()!;
        Console.WriteLine($"end={MainUI.Instance.currentPanel == end} lost={GameController.Instance.IsLose} lose-panel={end.losePanel.activeSelf}");
        break;
    case "gate-fail":
        // A long way at most: the gates ahead soon take a balloon from a player who lets go. Only the end
        // is pictured: the way there is played without drawing.
        host.DrawFromFrame = int.MaxValue;
        for (var i = 0; i < 60 * 60 && GateRun.Current is not { gatesFailed: > 0 }; i++) host.RunFrame();
        host.DrawFromFrame = null;
        var run = GateRun.Current!;
        var balloon = PlayerController.Instance.balloons[PlayerController.Instance.ActiveCount];
        var lost = balloon.transform.position;
        var colour = balloon.GetComponent<MeshRenderer>()!.sharedMaterial!.color;
        // A tenth of a second on: the burst flies and the gate is red.
        Frames(RestsAfterTwoGates.FramesAfterTheFail);
        var at = Camera.main!.WorldToScreenPoint(lost);
        Console.WriteLine($"failed={run.gatesFailed} passed={run.gatesPassed} balloons={PlayerController.Instance.ActiveCount} popped={at.X:0},{Screen.height - at.Y:0} colour={colour.ToHex()}");
        break;
}
if (ghostScene)
{
    var gates = scene == "ghost-gates";
    var firstRun = GateRun.Current;
    bool FirstRunOver() => gates ? firstRun is not { ended: false } : MainUI.Instance.currentPanel is EndGameMenu;
    for (var i = 0; i < 60 * 120 && !FirstRunOver(); i++)
    {
        host.RunFrame();
        recorder.AfterFrame();
    }
    var track = recorder.Finish();
    var course = gates ? GhostCourse.Gates : GhostCourse.Balloons;
    Ghosts.BestTrack = (c, _) => c == course ? track : null;
    // The same level again, from its start panel: the won gate run moved the course on a tier, so back to the first.
    Prefs.SetInt("CurrentLevel", 0);
    Prefs.SetInt(GateTiers.TierKey, 0);
    GateResults.Clear();
    RaceResults.Clear();
    EventManager.Reset();
    SceneManager.LoadScene(SceneBuilder.SceneIndex);
    host.RunFrame();
    ghostPlayer.HoldBack = gates
        ? () => GateRun.Current is { gatesPassed: >= 3 }
        : () => GameController.Instance.GameStarted;
    var ghost = Loftrun.Engine.Object.FindObjectOfType<GhostRunner>()!;
    // Balloons: the ghost has lifted off a few metres; gates: the ghost leads in the standings.
    bool InView()
    {
        var p = Camera.main!.WorldToScreenPoint(ghost.figure.position + Vector3.UnitY);
        return p.X > Screen.width * 0.15f && p.X < Screen.width * 0.85f && p.Y > Screen.height * 0.2f && p.Y < Screen.height * 0.7f;
    }
    bool Pictured() => gates
        ? ghost.standing!.score >= GateRun.Current!.gatesPassed + 1 && InView()
        : ghost.Shown.Pose == GhostPose.Flying && ghost.figure.position.Y > Character.Instance.transform.position.Y + 2.5f;
    for (var i = 0; i < 60 * 60 && !Pictured(); i++) host.RunFrame();
    host.DrawFromFrame = null;
    Frames(3);
    var seen = Camera.main!.WorldToScreenPoint(ghost.figure.position + Vector3.UnitY);
    var runner = gates ? PlayerController.Instance.transform : Character.Instance.transform;
    var you = Camera.main!.WorldToScreenPoint(runner.position + Vector3.UnitY);
    Console.WriteLine($"ghost={ghost.Shown.Pose} at={seen.X:0},{Screen.height - seen.Y:0} player={you.X:0},{Screen.height - you.Y:0} pictured={Pictured()}");
    if (gates)
    {
        var bar = Loftrun.Engine.Object.FindObjectOfType<ProgressBar>()!;
        Console.WriteLine("bar=" + string.Join("|", bar.progressBarPlayers.Where(b => b.gameObject.activeInHierarchy).Select(b => b.text.text)));
    }
}
var failure = host.Finish();
if (failure != null) Console.Error.WriteLine(failure);
return failure == null ? 0 : 1;

/// <summary>The automatic player until two gates are passed; then it lets go, and the next gate it is not lined up for takes a balloon.</summary>
internal sealed class RestsAfterTwoGates(AutoPlayer player) : IInputSource
{
    public const int FramesAfterTheFail = 6;

    private bool _resting;

    public void Sample(InputState state, int frame)
    {
        _resting |= GateRun.Current is { gatesPassed: >= 2 };
        if (_resting) state.SetButton(0, false);
        else player.Sample(state, frame);
    }
}

/// <summary>The automatic player, its button held up once <see cref="HoldBack"/> says so.</summary>
internal sealed class HeldBack(AutoPlayer player) : IInputSource
{
    public Func<bool>? HoldBack;

    public void Sample(InputState state, int frame)
    {
        if (HoldBack?.Invoke() == true) state.SetButton(0, false);
        else player.Sample(state, frame);
    }
}
