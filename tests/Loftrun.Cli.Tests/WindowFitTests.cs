/*
 * Checks that a remembered window size and place always turn into a rectangle lying wholly on one
 * monitor. Each row of Cases holds stored values, the monitors and the expected rectangle, and a
 * single theory passes them to WindowFit.Place and compares. Nothing is shared between cases
 * except constant monitor rectangles, so a row can be added or removed without touching the
 * others.
 */
using Loftrun.Desktop;

namespace Loftrun.Cli.Tests;

public class WindowFitTests
{
    private static readonly ScreenRect Laptop = new(0, 0, 1920, 1080);
    /// <summary>
    /// Starts exactly at x = 1920, the right edge of Laptop, so a window can lie across both with
    /// no gap.
    /// </summary>
    private static readonly ScreenRect RightOfIt = new(1920, 0, 2560, 1440);
    private static readonly ScreenRect Small = new(0, 0, 100, 100);

    /// <summary>
    /// Centring splits the space left over: 540 wide on Laptop gives (1920 - 540) / 2 = 690, and on
    /// the second monitor 1920 + (2560 - 640) / 2 = 2880. A window across two monitors goes to the
    /// one holding more of it: 1000 wide at x = 1800 has 120 px on the first and 880 on the second,
    /// so it moves to 1920.
    /// </summary>
    public static TheoryData<string, int, int, int?, int?, ScreenRect[], int, ScreenRect> Cases => new()
    {
        // what, stored width, height, x, y, monitors, monitor opened on, expected window
        { "kept where it was", 640, 720, 300, 100, [Laptop], 0, new(300, 100, 640, 720) },
        { "no place stored: centred", 540, 960, null, null, [Laptop], 0, new(690, 60, 540, 960) },
        { "larger than the screen", 16384, 16384, 0, 0, [Laptop], 0, new(0, 0, 1920, 1080) },
        { "larger, no place stored", 16384, 16384, null, null, [Laptop], 0, new(0, 0, 1920, 1080) },
        { "taller than the screen, moved up onto it", 540, 1200, 100, 500, [Laptop], 0, new(100, 0, 540, 1080) },
        { "partly off the right edge: pulled on", 640, 720, 1800, 100, [Laptop], 0, new(1280, 100, 640, 720) },
        { "above the top: pulled down", 640, 720, 300, -200, [Laptop], 0, new(300, 0, 640, 720) },
        { "near 2^31: off every screen, centred", 540, 960, int.MaxValue - 10, int.MaxValue - 10, [Laptop], 0, new(690, 60, 540, 960) },
        { "near -2^31", 540, 960, int.MinValue, int.MinValue + 5, [Laptop], 0, new(690, 60, 540, 960) },
        { "the largest size at the largest place", int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, [Laptop], 0, new(0, 0, 1920, 1080) },
        { "huge, from the far left, reaching over the screen", int.MaxValue, int.MaxValue, int.MinValue, int.MinValue, [Laptop], 0, new(0, 0, 1920, 1080) },
        { "zero and negative sizes take the minimum", 0, -5, 10, 10, [Laptop], 0, new(10, 10, 160, 240) },
        { "a monitor smaller than the minimum", 540, 960, null, null, [Small], 0, new(0, 0, 100, 100) },
        { "on the second monitor: fitted to it", 16384, 16384, 2000, 50, [Laptop, RightOfIt], 0, new(1920, 0, 2560, 1440) },
        { "mostly on the second monitor", 1000, 800, 1800, 100, [Laptop, RightOfIt], 0, new(1920, 100, 1000, 800) },
        { "mostly on the first monitor", 1000, 800, 1000, 100, [Laptop, RightOfIt], 0, new(920, 100, 1000, 800) },
        { "under 64 px on a screen: centred where it opened", 640, 720, 1880, 100, [Laptop], 0, new(640, 180, 640, 720) },
        { "the monitor it is on went away", 640, 720, 2500, 100, [Laptop], 0, new(640, 180, 640, 720) },
        { "opened on the second monitor", 640, 720, null, null, [Laptop, RightOfIt], 1, new(2880, 360, 640, 720) },
        { "an unknown monitor index", 640, 720, null, null, [Laptop], 7, new(640, 180, 640, 720) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_window_opens_wholly_on_one_monitor_and_no_larger_than_it(string what, int width, int height, int? x, int? y, ScreenRect[] monitors, int openedOn, ScreenRect expected)
    {
        (int, int)? position = x is { } px && y is { } py ? (px, py) : null;
        // A place counts only when both x and y are stored; one alone gives null, the same as
        // none. The row's name is the failure message.
        Assert.True(expected == WindowFit.Place(width, height, position, monitors, openedOn), what);
    }
}
