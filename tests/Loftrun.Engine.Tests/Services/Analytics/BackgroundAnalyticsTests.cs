namespace Loftrun.Engine.Tests.Services;

/// <summary>The analytics writer thread, held at its wait for the stored progress so the order of things is certain.</summary>
public sealed class BackgroundAnalyticsTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    private readonly TestFolder _folder = new();
    private readonly ManualResetEventSlim _hold = new(false);
    private readonly List<string> _steps = new();
    /// <summary>
    /// The number BeforeWrite returns comes back as the mark in WaitBeforeAppend, so "save 2" and
    /// "wait for save 2" belong together.
    /// </summary>
    private long _saves;

    public void Dispose()
    {
        // Lets a thread still blocked on _hold go on before the folder it writes to is removed.
        _hold.Set();
        _folder.Dispose();
    }

    private string FilePath => _folder.File(AnalyticsClient.FileName);

    private AnalyticsClient Client() => new(_folder.Path, () => DateTimeOffset.UnixEpoch)
    {
        BeforeWrite = () =>
        {
            lock (_steps) _steps.Add($"save {++_saves}");
            return _saves;
        },
        WaitBeforeAppend = mark =>
        {
            lock (_steps) _steps.Add($"wait for save {mark}");
            _hold.Wait();
        },
    };

    private static void Report(AnalyticsClient client, string name) => client.ReportEvent(name, [new("n", 1)]);

    private static Thread Started(Action action)
    {
        // A background thread that is still blocked after a failed Join does not keep the test
        // process alive.
        var thread = new Thread(() => action()) { IsBackground = true };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Read waits for events this process has posted, so calling this on the test thread while
    /// _hold is unset would block.
    /// </summary>
    private string[] Names() => AnalyticsLog.Read(FilePath).Select(e => e.Name).ToArray();

    [Fact]
    public void Reporting_handing_and_writing_events_allocate_nothing_on_either_thread_after_the_first_of_a_name()
    {
        using var client = new AnalyticsClient(_folder.Path, () => DateTimeOffset.UnixEpoch) { BeforeWrite = () => 1 };
        KeyValuePair<string, AnalyticsValue>[] values =
            [new("level_number", 3), new("course", "gates"), new("progress", 0.5f), new("won", true), new("best", 5_000_000_000L), new("none", AnalyticsValue.Null)];
        // Enough rounds that a wait which found the writer busy, and one which did not, have both happened once
        // (the runtime makes what a thread's first contended wait needs as it first waits).
        const int warmUp = 40;
        for (var i = 0; i < warmUp; i++)
        {
            client.ReportEvent("level_start", values);
            client.PostEventsBuffer();
            client.Flush();
        }
        var writerBefore = client.WriterAllocatedBytes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            client.ReportEvent("level_start", values);
            // Half are handed over at once (the game's forced sends), half wait for the next; the writer keeps
            // up, as it does with a game's few events a minute.
            if (i % 2 == 0) continue;
            client.PostEventsBuffer();
            client.Flush();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        client.Flush();
        // The writer appends through the file it keeps open and reuses its buffer.
        Assert.Equal(0, client.WriterAllocatedBytes - writerBefore);

        client.SendEventsBuffer();
        var events = AnalyticsLog.Read(FilePath);
        Assert.Equal(warmUp + 200, events.Count);
        Assert.Equal(Enumerable.Range(1, warmUp + 200).Select(i => (long)i), events.Select(e => e.Seq));
        Assert.All(events, e => Assert.Equal(new object?[] { 3, "gates", 0.5, true, 5_000_000_000L, null }, e.Parameters.Select(p => p.Value)));
    }

    [Fact]
    public void A_fault_on_the_writer_thread_keeps_the_events_for_the_next_send_instead_of_ending_the_process()
    {
        var waits = 0;
        using var client = new AnalyticsClient(_folder.Path, () => DateTimeOffset.UnixEpoch)
        {
            BeforeWrite = () => 1,
            // The first wait for the store fails as no disk error would: a fault of the writer's own.
            WaitBeforeAppend = _ =>
            {
                if (Interlocked.Increment(ref waits) == 1) throw new InvalidOperationException("store gone");
            },
        };
        Report(client, "level_start");
        client.PostEventsBuffer();
        // The fault came before the append, so Flush reports failure and no file has been made
        // yet.
        Assert.False(client.Flush());
        Assert.False(File.Exists(FilePath));

        Report(client, "level_finish");
        // The second wait passes, so this send writes the kept event first and the new one after
        // it.
        client.SendEventsBuffer();

        Assert.Equal(["level_start", "level_finish"], Names());
        Assert.Equal(0, client.BufferedCount);
    }

    [Fact]
    public void A_posted_send_returns_before_the_disk_and_the_writer_appends_in_order_after_the_save_asked_for()
    {
        using var client = Client();
        Report(client, "level_start");
        client.PostEventsBuffer();
        Report(client, "level_finish");
        client.PostEventsBuffer();

        // Both sends came back while the writer is held before its first append.
        Assert.False(File.Exists(FilePath));
        // Events handed to the writer still count as buffered until they are on disk.
        Assert.Equal(2, client.BufferedCount);
        // The writer gets to its wait in its own time, so hold back the release until it has been
        // seen there.
        SpinWait.SpinUntil(() => { lock (_steps) return _steps.Exists(s => s.StartsWith("wait")); }, Long);

        _hold.Set();
        Assert.True(client.Flush());
        Assert.Equal(new[] { "level_start", "level_finish" }, Names());
        Assert.Equal(0, client.BufferedCount);
        lock (_steps)
        {
            // Each save was asked for on the sending thread before its events were handed over, and the last
            // append waited for the last of them.
            Assert.Equal(new[] { "save 1", "save 2" }, _steps.Where(s => s.StartsWith("save")));
            // The number of waits is left open. The steps may run save 1, save 2, wait for save 2,
            // or have a wait for save 1 in between; both end the same way.
            Assert.Equal("wait for save 2", _steps[^1]);
        }
    }

    public static TheoryData<string> Waits => new() { "flush", "send", "dispose" };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Flushing_sending_and_disposing_wait_for_the_writer(string how)
    {
        var client = Client();
        Report(client, "one");
        client.PostEventsBuffer();
        Report(client, "two");
        Action wait = how switch
        {
            "flush" => () => client.Flush(),
            "send" => client.SendEventsBuffer,
            _ => client.Dispose,
        };
        // Runs on a thread of its own because the call blocks until the writer is released.
        var waiting = Started(wait);
        // While the writer is held the call must still be waiting, so a Join that times out is the
        // expected result.
        Assert.False(waiting.Join(TimeSpan.FromMilliseconds(200)));
        Assert.False(File.Exists(FilePath));

        _hold.Set();
        Assert.True(waiting.Join(Long));
        // Only a send takes the event still buffered.
        Assert.Equal(how == "send" ? new[] { "one", "two" } : new[] { "one" }, File.ReadAllLines(FilePath).Select(l => AnalyticsLog.TryParseLine(l, out var e) ? e!.Name : l));
        // In the "dispose" case this is the second call, so Dispose has to bear being repeated.
        client.Dispose();
    }

    [Fact]
    public void Reading_the_file_back_waits_for_what_this_process_sent()
    {
        using var client = Client();
        Report(client, "sent");
        client.PostEventsBuffer();
        string[]? names = null;
        var reading = Started(() => names = Names());
        Assert.False(reading.Join(TimeSpan.FromMilliseconds(200)));

        _hold.Set();
        Assert.True(reading.Join(Long));
        Assert.Equal(new[] { "sent" }, names);
    }

    [Fact]
    public void A_failing_file_is_logged_once_and_keeps_every_event_for_the_next_send_in_order()
    {
        _hold.Set();
        using var log = new LogCapture();
        using var client = Client();
        Directory.CreateDirectory(FilePath); // in the way of the file
        foreach (var name in new[] { "a", "b", "c" })
        {
            Report(client, name);
            client.SendEventsBuffer();
        }
        Assert.Equal(3, client.BufferedCount);
        Assert.Contains(FilePath, Assert.Single(log.Errors).Message);

        Directory.Delete(FilePath);
        // Nothing new to send: the kept events still go.
        client.SendEventsBuffer();
        Assert.Equal(0, client.BufferedCount);
        Assert.Equal(new[] { "a", "b", "c" }, Names());
        Assert.Single(log.Errors);
        // And one line when it works again.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Info && e.Message == $"Analytics written to {FilePath} again.");
    }
}
