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
// Arguments: assets folder, data folder, screenshot path, and the scene (settings when left out).
if (args.Length is < 3 or > 4)
{
    Console.Error.WriteLine("usage: WindowScenes ASSETS DATA SHOT [settings|pause-settings|lose|gate-fail]");
    return 2;
}
var scene = args.Length == 4 ? args[3] : "settings";
if (scene is not ("settings" or "pause-settings" or "lose" or "gate-fail"))
{
    Console.Error.WriteLine($"unknown scene '{scene}'");
    return 2;
}
var assets = GameAssets.Load(args[0]);
var input = new ScriptedInput();
var player = new RestsAfterTwoGates(new AutoPlayer());
var fonts = Path.Combine(args[0], "fonts");
using var host = new WindowHost(new WindowOptions
{
    DataDirectory = args[1],
    FrameTime = 1f / 60f,
    Seed = scene == "gate-fail" ? 7 : 1,
    Input = scene == "gate-fail" ? player : input,
    LogToStandardError = true,
    Title = "Loftrun",
    AssetsDirectory = args[0],
    BoldFontPath = Path.Combine(fonts, "Comfortaa-Bold.ttf"),
    RegularFontPath = Path.Combine(fonts, "Comfortaa-Regular.ttf"),
    ScreenshotPath = args[2],
    OpenAudioDevice = () => false,
});
if (scene == "gate-fail") CourseChoice.Store(CourseChoice.Gates);
SceneBuilder.Register(assets);
host.Boot(SceneBuilder.SceneIndex);
Frames(10);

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
