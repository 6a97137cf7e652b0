/*
 * Writes through the static Log while a headless host is alive, then reads engine.log from the
 * test's own folder once the host is disposed. Entries in memory are checked inside the host's
 * using block, the file's lines after it. Lines carry a time only when the host is given a clock,
 * so the tests without one can compare exact text.
 */
namespace Loftrun.Engine.Tests.Services;

public sealed class LogTests : IDisposable
{
    private readonly TestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string[] FileLines() => File.ReadAllLines(_folder.File("engine.log"));

    [Fact]
    public void Entries_go_to_memory_and_to_the_log_file_one_line_each_with_the_clock_time()
    {
        // The two-hour offset shows that the file uses UTC: 06:07:08.009 at +02:00 is written as
        // 04:07:08.009Z.
        var at = new DateTimeOffset(2031, 4, 5, 6, 7, 8, 9, TimeSpan.FromHours(2));
        using (new HeadlessHost(new HeadlessOptions { DataDirectory = _folder.Path, Clock = () => at }))
        {
            Log.Info("starting");
            Log.Warning("slow frame");
            Log.Error("lost a file");
            // An exact match, so starting the host must leave no entries of its own.
            Assert.Equal(new[]
            {
                new LogEntry(LogLevel.Info, "starting"),
                new LogEntry(LogLevel.Warning, "slow frame"),
                new LogEntry(LogLevel.Error, "lost a file"),
            }, Log.Entries);
        }
        Assert.Equal(new[]
        {
            "2031-04-05T04:07:08.009Z [info] starting",
            "2031-04-05T04:07:08.009Z [warning] slow frame",
            "2031-04-05T04:07:08.009Z [error] lost a file",
        }, FileLines());
    }

    [Fact]
    public void An_exception_is_one_entry_line_with_its_text_indented_below_and_the_file_appends_across_runs()
    {
        using (new HeadlessHost(new HeadlessOptions { DataDirectory = _folder.Path }))
            Log.Info("first run");
        using (new HeadlessHost(new HeadlessOptions { DataDirectory = _folder.Path }))
        {
            try
            {
                // Thrown rather than just created, because an exception has no stack trace until
                // it is thrown.
                throw new InvalidOperationException("broken\nin two lines");
            }
            catch (Exception e)
            {
                Log.Exception(e, "Loading level 3 failed");
            }
        }

        var lines = FileLines();
        // The first host's line is still on top, so the second host did not start the file afresh.
        Assert.Equal("[info] first run", lines[0]);
        Assert.Equal("[error] Loading level 3 failed: System.InvalidOperationException: broken", lines[1]);
        Assert.Equal("    in two lines", lines[2]);
        Assert.True(lines.Length > 3, "the stack trace follows");
        Assert.All(lines.Skip(2), l => Assert.StartsWith("    ", l));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Standard_error_gets_the_lines_only_when_enabled(bool enabled)
    {
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when the host or the log throws.
        var previous = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            using (new HeadlessHost(new HeadlessOptions { DataDirectory = _folder.Path, LogToStandardError = enabled }))
                Log.Warning("watch out");
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Equal(enabled ? "[warning] watch out" + Environment.NewLine : "", captured.ToString());
        // The option affects standard error only; the file gets its line in both cases.
        Assert.Equal(new[] { "[warning] watch out" }, FileLines());
    }
}
