using Loftrun.Desktop;
using Loftrun.Engine;
using System.Numerics;

// Opens the game in a window without an audio device, plays one scene and writes a screenshot of it.
// settings (the default): presses SETTINGS on the start screen, then VOLUME - once, and shows the open panel.
// gate-fail: the automatic player runs the gate course (seed 7) until it has passed two gates, then lets
// go, and the picture is taken a few frames after the first gate that takes a balloon.
// Arguments: assets folder, data folder, screenshot path, and the scene.
if (args.Length is not (3 or 4))
{
    Console.Error.WriteLine("usage: WindowScenes ASSETS DATA SHOT [settings|gate-fail]");
    return 2;
}
var scene = args.Length == 4 ? args[3] : "settings";
if (scene is not ("settings" or "gate-fail"))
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
    Seed = 7,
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
for (var i = 0; i < 10; i++) host.RunFrame();

if (scene == "settings")
{
    var canvas = GameObject.Find("Canvas")!.transform;
    void Click(string path)
    {
        var rt = (RectTransform)canvas.Find(path)!;
        var r = rt.canvasRect;
        var at = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f) * canvas.GetComponent<Canvas>()!.scaleFactor;
        input.Press(at);
        host.RunFrame();
        input.Release();
        for (var i = 0; i < 5; i++) host.RunFrame();
    }
    Click("StartPanel/SettingsButton");
    Click("SettingsPanel/Card/Volume/Less");
    for (var i = 0; i < 20; i++) host.RunFrame();
    var panel = MainUI.GetPanel<SettingsMenu>()!;
    Console.WriteLine($"open={panel.IsOpen} volume={panel.volumeText.text} started={DefaultNamespace.GameController.Instance.GameStarted}");
}
else
{
    // A long way at most: the gates ahead soon take a balloon from a player who lets go.
    for (var i = 0; i < 60 * 60 && GateRun.Current is not { gatesFailed: > 0 }; i++) host.RunFrame();
    var run = GateRun.Current!;
    var balloon = PlayerController.Instance.balloons[PlayerController.Instance.ActiveCount];
    var lost = balloon.transform.position;
    var colour = balloon.GetComponent<MeshRenderer>()!.sharedMaterial!.color;
    // A tenth of a second on: the burst flies and the gate is red.
    for (var i = 0; i < RestsAfterTwoGates.FramesAfterTheFail; i++) host.RunFrame();
    var camera = Camera.main!;
    var at = camera.WorldToScreenPoint(lost);
    Console.WriteLine($"failed={run.gatesFailed} passed={run.gatesPassed} balloons={PlayerController.Instance.ActiveCount} popped={at.X:0},{Screen.height - at.Y:0} colour={colour.ToHex()}");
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
