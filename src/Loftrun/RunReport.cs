using System.Text.Json;
using DefaultNamespace;

namespace Loftrun;

/// <summary>One finished run, as the report lists it: a level of the balloon course, or a gate run (<see cref="Gates"/> set).</summary>
public sealed record PlayEntry(int Level, string Outcome, int Reward, int? Step, bool Chest, int CoinsPicked, float GameTime, GateResult? Gates = null, IReadOnlyList<PlayerUI>? Standings = null, string? Daily = null, string? Assist = null)
{
    public string Course => Gates != null ? "gates" : Daily != null ? "daily" : "balloons";
}

/// <summary>Watches for the end-of-level screen and notes each finished run once.</summary>
public sealed class PlayTracker
{
    /// <summary>Plays listed in a report: the latest ones, so memory does not grow with the plays.</summary>
    public const int RecentCapacity = 1000;

    private readonly List<PlayEntry> _plays = new();
    private int _recordedLoad = -1;

    /// <summary>The latest finished runs, oldest first.</summary>
    public IReadOnlyList<PlayEntry> Plays => _plays;

    /// <summary>Runs finished in all.</summary>
    public int Finished { get; private set; }

    /// <summary>Results already noted before this process: a replayed gate run starts in a scene showing the run before it.</summary>
    public void AlreadyNoted(int load) => _recordedLoad = load;

    /// <summary>Call after every frame; returns true when a run was noted in this frame.</summary>
    public bool Observe()
    {
        var ui = MainUI.Instance;
        if (!ui.IsAlive()) return false;
        // A gate run's results open with the scene of the next run.
        if (ui.currentPanel is GateResultsMenu { Shown: { } result } results && results.gameObject.activeInHierarchy)
        {
            if (SceneManager.loadCount == _recordedLoad) return false;
            _recordedLoad = SceneManager.loadCount;
            Note(new PlayEntry(0, result.Win ? "win" : "lose", 0, null, false, 0, result.GameTime, result, RaceResults.Last, Assist: Assists.Mark));
            return true;
        }
        if (ui.currentPanel is not EndGameMenu end || !end.gameObject.activeInHierarchy) return false;
        var load = SceneManager.loadCount;
        if (load == _recordedLoad) return false;
        _recordedLoad = load;
        var win = end.Status.win;
        Note(new PlayEntry(
            LevelManager.levelIndex + 1,
            win ? "win" : "lose",
            win ? RunRecord.Reward : 0,
            win ? RunRecord.Step : null,
            win && RunRecord.Chest,
            RunRecord.CoinsCollected,
            GameController.Instance.gameTime,
            Daily: DailyRun.Date,
            Assist: Assists.Mark));
        return true;
    }

    private void Note(PlayEntry play)
    {
        Finished++;
        if (_plays.Count == RecentCapacity) _plays.RemoveAt(0);
        _plays.Add(play);
    }
}

/// <summary>The JSON summary written at exit: frames, game time, stored entries, analytics events, the run, the plays.</summary>
public static class RunReport
{
    public static void Write(Stream output, int frames, bool saved, PrefsStore store, RecentEvents events, PlayTracker tracker)
    {
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frames", frames);
        w.WriteNumber("game_time", Math.Round(Time.timeAsDouble, 4));

        // False when the stored progress could not be written to disk (the exit status is 1 then).
        w.WriteBoolean("saved", saved);
        w.WriteStartObject("prefs");
        w.WriteStartObject("ints");
        foreach (var (k, v) in store.Ints) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var (k, v) in store.Floats) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var (k, v) in store.Strings) w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteEndObject();

        // Every event is counted; the most recent ones are listed (all of them are in the analytics file).
        w.WriteStartObject("event_counts");
        foreach (var (name, count) in events.CountsByName) w.WriteNumber(name, count);
        w.WriteEndObject();
        w.WriteStartArray("events");
        foreach (var e in events)
        {
            w.WriteStartObject();
            w.WriteString("name", e.Name);
            w.WriteStartObject("parameters");
            foreach (var (k, v) in e.Parameters) WriteValue(w, k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();

        WriteRun(w);

        w.WriteNumber("plays_finished", tracker.Finished);
        w.WriteStartArray("plays");
        foreach (var p in tracker.Plays)
        {
            w.WriteStartObject();
            w.WriteString("course", p.Course);
            if (p.Gates is { } gate)
            {
                w.WriteNumber("tier", gate.Tier + 1);
                w.WriteString("outcome", p.Outcome);
                w.WriteNumber("balloons", gate.Balloons);
                w.WriteNumber("gates_passed", gate.GatesPassed);
                w.WriteNumber("gates_failed", gate.GatesFailed);
                w.WriteNumber("game_time", Math.Round(p.GameTime, 3));
                if (p.Standings is { } standings) WriteStandings(w, standings);
                if (p.Assist is { } gateAssist) w.WriteString("assist", gateAssist);
                w.WriteEndObject();
                continue;
            }
            if (p.Daily != null) w.WriteString("date", p.Daily);
            else w.WriteNumber("level", p.Level);
            w.WriteString("outcome", p.Outcome);
            w.WriteNumber("reward", p.Reward);
            if (p.Step is { } step) w.WriteNumber("step", step);
            else w.WriteNull("step");
            w.WriteBoolean("chest", p.Chest);
            w.WriteNumber("coins_picked", p.CoinsPicked);
            w.WriteNumber("game_time", Math.Round(p.GameTime, 3));
            // Only an assisted play says so.
            if (p.Assist is { } assist) w.WriteString("assist", assist);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
    }

    /// <summary>The race's final standings in the order of the score table; rank is the table's position.</summary>
    private static void WriteStandings(Utf8JsonWriter w, IReadOnlyList<PlayerUI> standings)
    {
        w.WriteStartArray("standings");
        for (var i = 0; i < standings.Count; i++)
        {
            var p = standings[i];
            w.WriteStartObject();
            w.WriteString("name", p.name);
            w.WriteNumber("score", p.score);
            w.WriteNumber("rank", i + 1);
            w.WriteBoolean("main", p.mainPlayer);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteRun(Utf8JsonWriter w)
    {
        w.WriteStartObject("run");
        w.WriteNumber("balloons_collected", RunRecord.BalloonsCollected);
        w.WriteNumber("coins_collected", RunRecord.CoinsCollected);
        w.WriteNumber("hits", RunRecord.Hits);
        w.WriteNumber("balloons_activated", RunRecord.BalloonsActivated);
        var runner = Character.Instance;
        if (runner.IsAlive())
        {
            var p = runner.transform.position;
            w.WriteNumber("final_z", Math.Round(p.Z, 3));
            w.WriteNumber("final_y", Math.Round(p.Y, 3));
            w.WriteStartArray("flags");
            foreach (var flag in Enum.GetValues<Character.State>())
                if (runner.GetFlag(flag)) w.WriteStringValue(flag.ToString());
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? v)
    {
        switch (v)
        {
            case null: w.WriteNull(key); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f: w.WriteNumber(key, f); break;
            case double d: w.WriteNumber(key, d); break;
            case bool b: w.WriteBoolean(key, b); break;
            default: w.WriteString(key, v.ToString()); break;
        }
    }
}
