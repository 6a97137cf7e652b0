/*
 * Runs the real program for two headless plays, once with its output redirected and once on a
 * pseudo-terminal, and compares what it prints about progress. Each test gives the run a data
 * folder of its own and deletes it afterwards, whether or not the checks pass.
 */
using System.Diagnostics;

namespace Loftrun.Cli.Tests;

/// <summary>Long headless runs show their progress on a terminal, and print nothing extra to a pipe.</summary>
public class ProgressTests
{
    [Fact]
    public void A_pipe_gets_no_progress_bar()
    {
        var dir = Directory.CreateTempSubdirectory("loftrun-progress-").FullName;
        try
        {
            var r = LoftrunProcess.Run("--headless", "--autoplay", "--plays", "2", "--data-dir", dir);
            Assert.Equal(0, r.ExitCode);
            // Standard error is checked as well, since a progress bar could be written to either
            // stream.
            Assert.Equal("", r.Stderr);
            Assert.DoesNotContain("plays", r.Stdout);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void A_terminal_sees_the_plays_counted_to_the_end()
    {
        Skip.IfNot(File.Exists("/usr/bin/script"), "needs util-linux's script to give the program a terminal");
        var dir = Directory.CreateTempSubdirectory("loftrun-progress-").FullName;
        try
        {
            // script runs the program on a pseudo-terminal, as a person at a shell would.
            var command = $"dotnet '{LoftrunProcess.ProgramPath}' --headless --autoplay --plays 2 --data-dir '{dir}'";
            // -q drops script's own messages, -e passes on the program's exit status, without
            // which the exit check would prove nothing, and /dev/null takes the recording.
            var psi = new ProcessStartInfo("/usr/bin/script", ["-q", "-e", "-c", command, "/dev/null"])
            {
                RedirectStandardOutput = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi)!;
            // Reading starts before the wait, because a child that fills the pipe would block and
            // never exit.
            var output = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(3)), "the run did not finish");
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("plays 2/2", output.Result);
            Assert.Contains("100%", output.Result);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
