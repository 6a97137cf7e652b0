using Loftrun.Desktop;
using Loftrun.Engine;
using System.Numerics;

// Opens the game in a window without an audio device, presses SETTINGS on the start screen, then
// VOLUME - once, and writes a screenshot of the open settings panel.
// Arguments: assets folder, data folder, screenshot path.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: WindowScenes ASSETS DATA SHOT");
    return 2;
}
var assets = GameAssets.Load(args[0]);
var input = new ScriptedInput();
var fonts = Path.Combine(args[0], "fonts");
using var host = new WindowHost(new WindowOptions
{
    DataDirectory = args[1],
    FrameTime = 1f / 60f,
    Input = input,
    LogToStandardError = true,
    Title = "Loftrun",
    AssetsDirectory = args[0],
    BoldFontPath = Path.Combine(fonts, "Comfortaa-Bold.ttf"),
    RegularFontPath = Path.Combine(fonts, "Comfortaa-Regular.ttf"),
    ScreenshotPath = args[2],
    OpenAudioDevice = () => false,
});
SceneBuilder.Register(assets);
host.Boot(SceneBuilder.SceneIndex);
for (var i = 0; i < 10; i++) host.RunFrame();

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
var failure = host.Finish();
if (failure != null) Console.Error.WriteLine(failure);
return failure == null ? 0 : 1;
