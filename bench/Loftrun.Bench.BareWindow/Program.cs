using System.Numerics;
using Raylib_cs;

// Opens a window of the game's size and flags, draws a cube for --frames N frames (default 1) and exits:
// what any Raylib-cs program pays to show its first frame. "First frame shown" goes to standard error once the
// first frame is presented.
var frames = 1;
var msaa = true;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0:
            frames = n;
            i++;
            break;
        case "--no-msaa":
            msaa = false;
            break;
        default:
            Console.Error.WriteLine("usage: BareWindow [--frames N] [--no-msaa]");
            return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
var flags = ConfigFlags.ResizableWindow;
if (msaa) flags |= ConfigFlags.Msaa4xHint;
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(540, 960, "bare");
var mesh = Raylib.GenMeshCube(1, 1, 1);
var material = Raylib.LoadMaterialDefault();
var camera = new Camera3D(new Vector3(3, 3, 3), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.BeginMode3D(camera);
    Raylib.DrawMesh(mesh, material, Matrix4x4.CreateRotationY(f * 0.01f));
    Raylib.EndMode3D();
    Raylib.EndDrawing();
    // The game logs the same line once its first frame is shown; the start bench times both to it.
    if (f == 0) Console.Error.WriteLine("First frame shown");
}
Raylib.CloseWindow();
return 0;
