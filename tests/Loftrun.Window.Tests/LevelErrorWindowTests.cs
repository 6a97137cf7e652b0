namespace Loftrun.Window.Tests;

/// <summary>
/// A level file broken while the game runs, read again with F5: the banner's text measured in the window's
/// pixels, and the log. On a screen of their own, so the key presses reach this window.
/// </summary>
public sealed class LevelErrorWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    private const string Problem = "levels/01-first-flight.json: field 'pieces[24].finishesCount': 99 is out of range (1 to 40)";

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 1920, 1080 } };

    [SkippableTheory]
    [MemberData(nameof(Windows))]
    public async Task A_level_broken_in_a_running_game_shows_on_a_banner_readable_in_every_window_and_once_in_the_log(int width, int height)
    {
        screen.SkipWithoutDisplay();
        var assets = Path.Combine(Path.GetTempPath(), $"loftrun-banner-assets-{Guid.NewGuid():N}");
        HostTests.CopyFolder(Path.Combine(GameProcess.RepositoryRoot(), "assets"), assets);
        var shot = Path.Combine(GameProcess.ScreenshotFolder, $"level-error-{width}x{height}.png");
        File.Delete(shot);
        try
        {
            RunResult run;
            using (var game = RunningGame.Start(["--dt", WindowSession.FrameTime, "--width", $"{width}", "--height", $"{height}", "--assets", assets, "--screenshot", shot], screen))
            {
                await game.StateAsync("readings=0");
                var level = Path.Combine(assets, "levels", "01-first-flight.json");
                await File.WriteAllTextAsync(level, (await File.ReadAllTextAsync(level)).Replace("\"finishesCount\": 10", "\"finishesCount\": 99"));
                using (await screen.InputTurnAsync())
                {
                    // F5 until the game has read the files again; each press shows the banner anew, the log says it once.
                    await game.HoldKeyUntilStateAsync(screen.Display!, XKeyboard.F5, l => RunningGame.Number(l, "readings") > 0, "a reading");
                    Assert.True(await game.LineAsync(l => l.Contains(Problem), RunningGame.StateLimit) != null, "F5 never read the broken file: " + string.Join("\n", game.Lines));
                    var read = RunningGame.Number(game.LastState, "readings");
                    await game.HoldKeyUntilStateAsync(screen.Display!, XKeyboard.F5, l => RunningGame.Number(l, "readings") > read, "another reading");
                }
                GameProcess.Terminate(game.Process);
                run = await game.FinishAsync();
            }
            Assert.True(run.ExitCode == 0, run.Errors);
            var logged = Assert.Single(run.Errors.Split('\n'), l => l.Contains(Problem));
            Assert.StartsWith("[warning] ", logged);

            var p = Picture.Load(shot);
            Assert.Equal((width, height), (p.Width, p.Height));
            var banner = Banner(p);
            var bands = TextLines(p, banner);
            // Broken onto lines rather than shrunk onto one, and never onto more than three for this line.
            Assert.InRange(bands.Count, 2, 3);
            var glyph = FirstGlyphHeight(p, banner, bands[0]);
            Assert.True(glyph >= 14, $"the first letter is {glyph} px high at {width} × {height}");
            var contrast = Contrast(p, banner);
            Assert.True(contrast >= 4.5, $"text on the banner has a contrast of {contrast:0.0}:1 at {width} × {height}");
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    private static bool Red(byte r, byte g, byte b) => r is > 100 and < 190 && g < 60 && b < 70;

    private static bool Light(byte r, byte g, byte b) => Math.Min(r, Math.Min(g, b)) > 150;

    /// <summary>The banner's red box along the top: first and last rows and columns, inside its rounded corners.</summary>
    private static (int x0, int y0, int x1, int y1) Banner(Picture p)
    {
        int top = -1, bottom = -1;
        for (var y = 0; y < p.Height / 2; y++)
        {
            var red = 0;
            for (var x = 0; x < p.Width; x++)
                if (Red(p[x, y].r, p[x, y].g, p[x, y].b)) red++;
            if (red > p.Width / 4)
            {
                if (top < 0) top = y;
                bottom = y;
            }
            else if (top >= 0) break;
        }
        Assert.True(top >= 0, "no banner along the top");
        var middle = (top + bottom) / 2;
        int left = p.Width, right = 0;
        for (var x = 0; x < p.Width; x++)
            if (Red(p[x, middle].r, p[x, middle].g, p[x, middle].b))
            {
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        const int corner = 12;
        return (left + corner, top + 2, right - corner, bottom - 2);
    }

    /// <summary>The rows of each line of text in the banner (runs of rows holding light pixels).</summary>
    private static List<(int y0, int y1)> TextLines(Picture p, (int x0, int y0, int x1, int y1) box)
    {
        var bands = new List<(int, int)>();
        var start = -1;
        for (var y = box.y0; y <= box.y1 + 1; y++)
        {
            var lit = y <= box.y1 && RowHasLight(p, box.x0, box.x1, y);
            if (lit && start < 0) start = y;
            if (!lit && start >= 0)
            {
                bands.Add((start, y - 1));
                start = -1;
            }
        }
        return bands;
    }

    private static bool RowHasLight(Picture p, int x0, int x1, int y)
    {
        for (var x = x0; x <= x1; x++)
            if (Light(p[x, y].r, p[x, y].g, p[x, y].b)) return true;
        return false;
    }

    /// <summary>Height in pixels of the first glyph of a line (the 'l' of "levels"): its columns up to the first gap, its rows from top to bottom.</summary>
    private static int FirstGlyphHeight(Picture p, (int x0, int y0, int x1, int y1) box, (int y0, int y1) band)
    {
        bool ColumnLit(int x)
        {
            for (var y = band.y0; y <= band.y1; y++)
                if (Light(p[x, y].r, p[x, y].g, p[x, y].b)) return true;
            return false;
        }
        var x = box.x0;
        while (x <= box.x1 && !ColumnLit(x)) x++;
        int top = int.MaxValue, bottom = -1;
        for (; x <= box.x1 && ColumnLit(x); x++)
            for (var y = band.y0; y <= band.y1; y++)
                if (Light(p[x, y].r, p[x, y].g, p[x, y].b))
                {
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
        return bottom - top + 1;
    }

    /// <summary>The contrast ratio (as the web's accessibility guidelines count it) of the brightest text against the banner's own red.</summary>
    private static double Contrast(Picture p, (int x0, int y0, int x1, int y1) box)
    {
        var reds = new List<double>();
        var brightest = 0.0;
        for (var y = box.y0; y <= box.y1; y++)
        for (var x = box.x0; x <= box.x1; x++)
        {
            var (r, g, b) = p[x, y];
            var l = Luminance(r, g, b);
            if (Red(r, g, b)) reds.Add(l);
            else brightest = Math.Max(brightest, l);
        }
        reds.Sort();
        var background = reds[reds.Count / 2];
        return (brightest + 0.05) / (background + 0.05);
    }

    private static double Luminance(byte r, byte g, byte b)
    {
        static double Linear(byte c)
        {
            var v = c / 255.0;
            return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);
    }
}
