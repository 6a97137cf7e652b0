/*
 * Sends events through AppMetricaManager on a headless host and checks what arrives in
 * Analytics.Client.Reported, in the log and, for a forced send, in the analytics file. Boot must
 * come before a send, because it builds the scene that holds the manager and gives it its event
 * table. That table is two parallel arrays, names and space-separated parameter lists, matched by
 * index. The reload test registers its own scene instead, since its builder has to run again at
 * each load.
 */
namespace Loftrun.Game.Tests.flow;

public class AnalyticsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private AppMetricaManager _manager = null!;

    public AnalyticsTests() => TestGame.ResetStatics();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Entry i of names goes with entry i of parameters. The delegate runs while the host boots, so
    /// _manager is null until this returns.
    /// </summary>
    private void Boot(string[] names, string[] parameters, bool debug = false)
    {
        _host.Boot(() =>
        {
            _manager = new GameObject("AppMetricaManager").AddComponent<AppMetricaManager>();
            _manager.eventNames = names;
            _manager.eventParameters = parameters;
            _manager.debug = debug;
        });
    }

    private static int Errors() => Log.Entries.Count(e => e.Level == LogLevel.Error);

    [Fact]
    public void Values_are_paired_with_the_configured_names_ignoring_extra_spaces()
    {
        // Leading, doubled and trailing spaces must not yield empty names: the first list gives
        // two names for the values 3 and "x", and the empty list gives none, so "empty" is sent
        // without values.
        Boot(["level_start", "empty"], ["  level_number  count ", ""]);
        _manager.SendEvent("level_start", true, 3, "x");
        _manager.SendEvent("empty", false);
        var sent = Analytics.Client.Reported;
        Assert.Equal(2, sent.Count);
        Assert.Equal(new[] { "level_number", "count" }, sent[0].Parameters.Select(p => p.Key));
        Assert.Equal(new object?[] { 3, "x" }, sent[0].Parameters.Select(p => p.Value));
        Assert.Empty(sent[1].Parameters);
        Assert.Equal(0, Errors());
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("Send '"));
    }

    [Theory]
    [InlineData("nope", new object[] { 1 }, "AppMetricaManager: Event with name 'nope' dont exists")]
    [InlineData("level_start", new object[] { 1, 2, 3 }, "AppMetricaManager: Event with name 'level_start' dont have 3 parameters")]
    [InlineData("Level_start", new object[] { 1, 2 }, "AppMetricaManager: Event with name 'Level_start' dont exists")]
    public void A_bad_event_logs_one_error_and_reports_nothing(string name, object[] values, string error)
    {
        // "a b" configures two parameters, so three values fail on the count, while "Level_start"
        // with two values fails on its capital letter alone: names are matched by case.
        Boot(["level_start"], ["a b"]);
        _manager.SendEvent(name, true, values);
        Assert.Empty(Analytics.Client.Reported);
        Assert.Equal(error, Assert.Single(Log.Entries, e => e.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void Debug_writes_the_event_to_the_log_and_force_sends_the_buffer_now()
    {
        Boot(["e"], ["a b"], debug: true);
        _manager.SendEvent("e", true, 1, "two");
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Info && e.Message == "Send 'e' event \na: 1\nb: two\n");
        // The writer thread has it: waiting for what was sent (not sending) puts it on disk.
        Assert.True(Analytics.Client.Flush());
        var lines = File.ReadAllLines(Path.Combine(_host.DataDirectory, "analytics.jsonl"));
        // One event is one line. The spaces are stripped before the match below, so the check does
        // not depend on how the JSON is spaced.
        Assert.Single(lines);
        Assert.Contains("\"name\":\"e\"", lines[0].Replace(" ", ""));
    }

    [Fact]
    public void A_parameter_named_twice_keeps_its_first_place_and_its_last_value()
    {
        // Four names take four values but give three keys. In the first send a is 1, then the
        // second a overwrites it with 3, leaving 3, "two", 4.5. The second send passes a ready
        // array and must come out the same way.
        Boot(["e"], ["a b a c"]);
        _manager.SendEvent("e", false, 1, "two", 3, 4.5f);
        _manager.SendEvent("e", false, new object[] { 5, "six", 7, 8 });
        var sent = Analytics.Client.Reported;
        Assert.Equal(2, sent.Count);
        Assert.All(sent, e => Assert.Equal(new[] { "a", "b", "c" }, e.Parameters.Select(p => p.Key)));
        Assert.Equal(new object?[] { 3, "two", 4.5f }, sent[0].Parameters.Select(p => p.Value));
        Assert.Equal(new object?[] { 7, "six", 8 }, sent[1].Parameters.Select(p => p.Value));
    }

    [Fact]
    public void A_value_of_another_type_is_refused_before_anything_is_reported()
    {
        Boot(["e"], ["a"]);
        // Assert.Throws wants exactly ArgumentException. The decimal is refused for its type; NaN
        // is refused for its value, as an ordinary float is accepted.
        Assert.Throws<ArgumentException>(() => _manager.SendEvent("e", false, new object[] { 1.5m }));
        Assert.Throws<ArgumentException>(() => _manager.SendEvent("e", false, float.NaN));
        Assert.Empty(Analytics.Client.Reported);
    }

    [Fact]
    public void A_name_listed_twice_is_served_by_its_first_entry()
    {
        // One value fits the first entry but not the second, which has two parameters, so a lookup
        // that took the later entry would report nothing here.
        Boot(["e", "e"], ["first", "x y"]);
        _manager.SendEvent("e", false, 5);
        Assert.Equal("first", Assert.Single(Analytics.Client.Reported).Parameters[0].Key);
    }

    [Fact]
    public void The_first_manager_survives_reloads_and_each_copy_removes_itself()
    {
        // The builder adds a manager at each load. With the boot and three loads four are made,
        // and one may remain, the first.
        SceneManager.Register(0, () =>
        {
            var m = new GameObject("AppMetricaManager").AddComponent<AppMetricaManager>();
            m.eventNames = ["e"];
            m.eventParameters = [""];
        });
        _host.Boot(0);
        var first = AppMetricaManager.instance;
        for (var i = 0; i < 3; i++)
        {
            SceneManager.LoadScene(0);
            _host.RunFrames(2);
        }
        Assert.Same(first, AppMetricaManager.instance);
        Assert.Single(GameObject.FindGameObjectsWithTag("Untagged"), g => g.name == "AppMetricaManager");
    }
}
