/*
 * Starts the window program as a child process and judges it from outside: by exit code, by what
 * it writes to its two output streams, and by the files it leaves in its data folder. The tests of
 * a missing or dead display build their own environment and run on any machine; the others skip
 * without a display and pass on the environment of the shared VirtualScreen. GameProcess.RunAsync
 * serves runs that end by themselves, while the signal test uses GameProcess.Start because it must
 * act during the run.
 */
using System.Globalization;
using System.Net.Sockets;

namespace Loftrun.Window.Tests;

/// <summary>How the window program starts and stops.</summary>
public sealed class HostTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    /// <summary>
    /// Both rows run without a display, yet the second expects code 2 and the message about its
    /// arguments: contradictory options must be reported as such, not as a missing display.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "5" }, 1, "no display")]
    [InlineData(new[] { "--headless", "--frames", "5", "--screenshot", "x.png" }, 2, "--screenshot needs the window")]
    public async Task Refuses_what_it_cannot_do_with_a_clear_message(string[] args, int exitCode, string message)
    {
        var run = await GameProcess.RunAsync(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(message, run.Errors);
        // Refused before the window library printed anything of its own.
        Assert.DoesNotContain("GLFW", run.Errors + run.Output);
    }

    [Theory]
    [InlineData(":77", null, false, "DISPLAY=:77: no X server answers")]
    [InlineData("nonsense", null, false, "DISPLAY=nonsense: no X server answers")]
    [InlineData(null, "wayland-77", false, "WAYLAND_DISPLAY=wayland-77: no compositor answers")]
    [InlineData(null, "wayland-77", true, "WAYLAND_DISPLAY=wayland-77 answers, but the window opens through X11")]
    public async Task A_display_that_cannot_be_opened_ends_in_one_line_rather_than_a_crash(string? display, string? wayland, bool compositor, string detail)
    {
        // A Wayland display name is looked up inside XDG_RUNTIME_DIR, so a fresh folder keeps a
        // real compositor of the machine from answering to wayland-77.
        var runtime = Path.Combine(Path.GetTempPath(), $"loftrun-runtime-{Guid.NewGuid():N}");
        Directory.CreateDirectory(runtime);
        // A listening socket stands in for a compositor: it answers, but offers no X11.
        using var listener = compositor ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) : null;
        if (listener != null)
        {
            listener.Bind(new UnixDomainSocketEndPoint(Path.Combine(runtime, wayland!)));
            // Listening is enough: the system completes a connection from the backlog, so nothing
            // here has to accept it.
            listener.Listen();
        }
        try
        {
            var run = await GameProcess.RunAsync(["--frames", "5"],
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["XDG_RUNTIME_DIR"] = runtime });
            Assert.Equal(1, run.ExitCode);
            // Single fails on a second line too, so a stack trace or a message of the window
            // library breaks the test.
            var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("loftrun: no display to open a window on (", line);
            Assert.Contains(detail, line);
            Assert.Empty(Directory.GetFileSystemEntries(run.DataDirectory));
        }
        finally
        {
            listener?.Dispose();
            Directory.Delete(runtime, recursive: true);
        }
    }

    [SkippableFact]
    public async Task Terminate_signal_closes_the_window_and_saves_the_store()
    {
        screen.SkipWithoutDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"loftrun-open-{Guid.NewGuid():N}.png");
        using var process = GameProcess.Start(["--dt", WindowSession.FrameTime, "--screenshot", shot, "--screenshot-frame", "20"], screen.ProgramEnvironment, out var data);
        // Both streams are read from the start, since a full pipe would block the program. The
        // reads end only when the program closes its streams, so they are awaited only once it has
        // exited.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        // The screenshot of frame 20 shows the window is up and running frames.
        for (var i = 0; i < 600 && !File.Exists(shot) && !process.HasExited; i++) await Task.Delay(100);
        // The wait above lasts at most 600 × 100 ms, about a minute, and stops early if the
        // program exits.
        Assert.True(File.Exists(shot), $"the window never drew frame 20: {(process.HasExited ? await errors : "")}");
        GameProcess.Terminate(process);
        using var cts = new CancellationTokenSource(GameProcess.Timeout);
        await process.WaitForExitAsync(cts.Token);
        await output;
        // Code 0 means the program handled the signal and left in order; a process killed by it
        // would report another code.
        Assert.Equal(0, process.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), $"no stored progress after the signal: {await errors}");
        File.Delete(shot);
    }

    [SkippableFact]
    public async Task A_start_refused_for_broken_data_files_leaves_the_data_folder_as_it_was()
    {
        screen.SkipWithoutDisplay();
        // The window opens while the data files are read, so it holds the folder when the refusal comes.
        var assets = Path.Combine(Path.GetTempPath(), $"loftrun-broken-assets-{Guid.NewGuid():N}");
        // Works on a copy, so that breaking a file leaves the repository's assets intact.
        CopyFolder(Path.Combine(GameProcess.RepositoryRoot(), "assets"), assets);
        File.WriteAllText(Path.Combine(assets, "config", "analytics.json"), "{");
        try
        {
            var run = await GameProcess.RunAsync(["--frames", "5", "--assets", assets], screen.ProgramEnvironment);
            Assert.Equal(1, run.ExitCode);
            Assert.Contains("analytics.json", run.Errors);
            Assert.Empty(Directory.GetFileSystemEntries(run.DataDirectory));
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    /// <summary>
    /// Copies the whole tree, folders first because File.Copy creates none: from/config/ui.json
    /// lands in to/config/ui.json. A file already present in the target makes it throw.
    /// </summary>
    internal static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [SkippableFact]
    public async Task Report_on_standard_output_stays_clean_json_in_the_window()
    {
        screen.SkipWithoutDisplay();
        var run = await GameProcess.RunAsync(["--dt", WindowSession.FrameTime, "--frames", "40", "--autoplay", "--report", "-"], screen.ProgramEnvironment);
        Assert.Equal(0, run.ExitCode);
        // Parse throws on anything besides a single JSON value, so one log line on standard output
        // fails the test.
        using var report = System.Text.Json.JsonDocument.Parse(run.Output);
        Assert.Equal(40, report.RootElement.GetProperty("frames").GetInt32());
    }

    // bench/start-pair.sh times a start to this line: it must come once, whatever the length of the run.
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(5)]
    public async Task The_first_frame_shown_is_logged_once(int frames)
    {
        screen.SkipWithoutDisplay();
        var run = await GameProcess.RunAsync(["--dt", WindowSession.FrameTime, "--frames", frames.ToString(CultureInfo.InvariantCulture)], screen.ProgramEnvironment);
        Assert.True(run.ExitCode == 0, run.Errors);
        // The predicate must match exactly one line: none fails as well as two. Only the line's
        // end is compared, which leaves room for a log prefix.
        Assert.Single(run.Errors.Split('\n', StringSplitOptions.TrimEntries), l => l.EndsWith("First frame shown", StringComparison.Ordinal));
    }
}
