/*
 * Writes a window shape into a fresh prefs.json, runs the program for 10 frames and checks the
 * shape it opened with. That shape is seen twice, in the screenshot's size and in the prefs the
 * program writes back on closing, and the two must agree. The limits come from the X server itself
 * through libX11, so the test holds on a screen of any size.
 */
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Loftrun.Window.Tests;

/// <summary>A remembered window shape that no longer fits the screen opens fitted to it.</summary>
public sealed class WindowFitWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    /// <summary>
    /// The second case tries arithmetic at the edge: 2147483607 + 640 is past the largest 32-bit
    /// integer, so a right edge computed in int would wrap to a negative number and seem to fit.
    /// </summary>
    public static TheoryData<string, long, long, long, long> Cases => new()
    {
        // what, stored width, height, x, y
        { "larger than any screen", 16384, 16384, 0, 0 },
        { "at the end of the number range", 640, 720, int.MaxValue - 40, int.MaxValue - 40 },
        { "where the player left it", 640, 720, 300, 100 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task A_remembered_window_opens_no_larger_than_the_screen_and_wholly_on_it(string what, long width, long height, long x, long y)
    {
        screen.SkipWithoutDisplay();
        // Asked of the server because the screen may be a shared one whose size the test does not
        // choose.
        var (screenWidth, screenHeight) = ScreenSize(screen.Display!);
        var data = Path.Combine(Path.GetTempPath(), "loftrun-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        await File.WriteAllTextAsync(Path.Combine(data, "prefs.json"),
            $$$"""{"ints": {"Window.Width": {{{width}}}, "Window.Height": {{{height}}}, "Window.X": {{{x}}}, "Window.Y": {{{y}}}, "Window.FullScreen": 0}}""");
        // A name of its own for each case, as the picture is deleted once loaded and not kept
        // among the named screenshots.
        var shot = Path.Combine(GameProcess.ScreenshotFolder, $"fit-{Guid.NewGuid():N}.png");

        using var game = GameProcess.Start(["--dt", WindowSession.FrameTime, "--frames", "10", "--screenshot", shot], screen.ProgramEnvironment, data);
        var run = await GameProcess.FinishAsync(game, data);

        Assert.True(run.ExitCode == 0, $"{what}: {run.Errors}");
        var p = Picture.Load(shot);
        File.Delete(shot);
        // The window stores the shape it had: the one it opened with, fitted.
        using var prefs = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(data, "prefs.json")));
        var ints = prefs.RootElement.GetProperty("ints");
        var (w, h) = (ints.GetProperty("Window.Width").GetInt32(), ints.GetProperty("Window.Height").GetInt32());
        var (left, top) = (ints.GetProperty("Window.X").GetInt32(), ints.GetProperty("Window.Y").GetInt32());
        // Ties the stored numbers to what was drawn; the checks below can then rely on the prefs
        // alone.
        Assert.Equal((w, h), (p.Width, p.Height));
        Assert.True(w <= screenWidth && h <= screenHeight, $"{what}: {w} × {h} on a {screenWidth} × {screenHeight} screen");
        Assert.True(left >= 0 && top >= 0 && left + w <= screenWidth && top + h <= screenHeight, $"{what}: at ({left}, {top}), {w} × {h}");
        // A size that fits must come back unchanged; otherwise each side is cut separately, so
        // 16384 × 16384 on a 1920 × 1200 screen becomes 1920 × 1200.
        if (width <= screenWidth && height <= screenHeight) Assert.Equal((width, height), (w, h));
        else Assert.True(w == Math.Min(width, screenWidth) && h == Math.Min(height, screenHeight), $"{what}: {w} × {h}");
        // Only the last case has x 300; its window already fits, so its position must not move
        // either.
        if (x == 300) Assert.Equal((300, 100), (left, top));
    }

    /// <summary>
    /// Opens a short connection of its own to the display, closed again even if a query throws.
    /// XOpenDisplay returns zero when it cannot connect, and that must be caught before the handle
    /// is used.
    /// </summary>
    private static (int width, int height) ScreenSize(string display)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != IntPtr.Zero, $"cannot open {display}");
        try
        {
            var screen = XDefaultScreen(d);
            return (XDisplayWidth(d, screen), XDisplayHeight(d, screen));
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XDisplayWidth(IntPtr d, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeight(IntPtr d, int screen);
}
