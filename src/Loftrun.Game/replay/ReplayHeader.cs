/*
 * Turns a ReplayFile's description and start state into compact UTF-8 JSON and rebuilds the
 * ReplayFile from it. ReplayFile.WriteTo calls Write and stores the bytes uncompressed;
 * ReplayFile.Read calls Read once the checksum has matched, handing over the tape and ghost bytes,
 * which pass through untouched. WriteStart pairs with ReadStart and WritePlayers with ReadPlayers,
 * so a key or array order changed on one side must change on the other. The class keeps no state
 * between calls. Bad input surfaces as ordinary exceptions, which ReplayFile.Read turns into a
 * ReplayFileException.
 */
using System.Globalization;
using System.Text.Json;

/// <summary>The readable part of a replay file: one JSON object (its fields are listed in docs/replays.md).</summary>
internal static class ReplayHeader
{
    /// <summary>
    /// Key names are part of the file format: Read fetches nearly all of them with GetProperty,
    /// which throws KeyNotFoundException on a missing one, so renaming a key makes existing files
    /// unreadable. JSON has no NaN or infinity and the writer throws ArgumentException on them, so
    /// the floating-point values must be finite.
    /// </summary>
    public static byte[] Write(ReplayFile f)
    {
        using var m = new MemoryStream();
        // The inner using ends before m.ToArray() because disposing the writer flushes its
        // buffered bytes into the stream; taken earlier, the array would be cut short.
        using (var w = new Utf8JsonWriter(m))
        {
            w.WriteStartObject();
            // The same number stands in binary right after the file's magic; Read checks this copy
            // as well.
            w.WriteNumber("format", ReplayFile.FormatVersion);
            w.WriteString("game_version", f.GameVersion);
            w.WriteString("data_version", f.DataVersion);
            w.WriteString("course", f.Course);
            w.WriteNumber("level", f.Level);
            // Normalised to UTC in the round-trip format, which keeps the full tick precision:
            // 14:00 at +02:00 is written as 12:00 at +00:00. The instant survives but the
            // recorder's offset does not.
            w.WriteString("recorded_at", f.RecordedAt.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("player", f.Automatic ? "automatic" : "person");
            w.WriteString("ended", f.Ended);
            w.WriteNumber("frames", f.Frames);
            w.WriteNumber("seconds", f.Seconds);
            // The result's course and level are not repeated here; Read fills them in from the
            // header's own fields. A run without a result writes an explicit null, since Read
            // requires the key.
            if (f.Result is { } r)
            {
                w.WriteStartObject("result");
                w.WriteString("outcome", r.Win ? "win" : "lose");
                w.WriteNumber("reward", r.Reward);
                // Null stays distinct from step 0, and Read maps it back to null.
                if (r.Step is { } step) w.WriteNumber("step", step);
                else w.WriteNull("step");
                w.WriteBoolean("chest", r.Chest);
                w.WriteNumber("coins_picked", r.CoinsPicked);
                w.WriteNumber("game_time", r.GameTime);
                w.WriteNumber("balloons", r.Balloons);
                w.WriteNumber("gates_passed", r.GatesPassed);
                w.WriteNumber("gates_failed", r.GatesFailed);
                w.WriteEndObject();
            }
            else
            {
                w.WriteNull("result");
            }
            WriteStart(w, f.Start);
            w.WriteEndObject();
        }
        return m.ToArray();
    }

    private static void WriteStart(Utf8JsonWriter w, RunStart s)
    {
        w.WriteStartObject("start");
        var c = s.Clock;
        w.WriteStartObject("clock");
        w.WriteNumber("time", c.Time);
        w.WriteNumber("unscaled_time", c.UnscaledTime);
        w.WriteNumber("fixed_time", c.FixedTime);
        w.WriteNumber("frame", c.FrameCount);
        w.WriteNumber("delta_time", c.DeltaTime);
        w.WriteNumber("unscaled_delta_time", c.UnscaledDeltaTime);
        w.WriteNumber("time_scale", c.TimeScale);
        w.WriteNumber("fixed_delta_time", c.FixedDeltaTime);
        w.WriteNumber("maximum_delta_time", c.MaximumDeltaTime);
        w.WriteNumber("fixed_bank", c.FixedBank);
        w.WriteNumber("last_analytics_send", c.LastAnalyticsSend);
        // Position carries the meaning here: ReadStart passes the four numbers back as S0 to S3 in
        // this order.
        w.WriteStartArray("random");
        w.WriteNumberValue(c.Random.S0);
        w.WriteNumberValue(c.Random.S1);
        w.WriteNumberValue(c.Random.S2);
        w.WriteNumberValue(c.Random.S3);
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteNumber("screen_width", s.ScreenWidth);
        w.WriteNumber("screen_height", s.ScreenHeight);
        w.WriteBoolean("full_screen", s.FullScreen);
        w.WriteBoolean("focused", s.Focused);
        w.WriteBoolean("pause_follows_focus", s.PauseFollowsFocus);
        // Split by type because JSON numbers do not carry one: an int 1 and a float 1 are both
        // written as 1, and only the enclosing object tells ReadStart which to restore.
        w.WriteStartObject("prefs");
        w.WriteStartObject("ints");
        foreach (var (k, v) in s.Ints) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var (k, v) in s.Floats) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var (k, v) in s.Strings) w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteEndObject();
        if (s.PendingGateResult is { } g)
        {
            w.WriteStartObject("gate_result_pending");
            w.WriteBoolean("win", g.Win);
            w.WriteNumber("balloons", g.Balloons);
            w.WriteNumber("gates_passed", g.GatesPassed);
            w.WriteNumber("gates_failed", g.GatesFailed);
            w.WriteNumber("game_time", g.GameTime);
            w.WriteNumber("tier", g.Tier);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNull("gate_result_pending");
        }
        w.WriteBoolean("gate_result_was_best", s.GateResultWasBest);
        WritePlayers(w, "standings_pending", s.PendingStandings);
        WritePlayers(w, "standings_last", s.LastStandings);
        // Both halves are needed; a date without its level, or the reverse, is written as null.
        // The level's JSON goes in as an escaped string rather than a nested object, so its exact
        // text comes back.
        if (s.DailyDate is { } date && s.DailyJson is { } json)
        {
            w.WriteStartObject("daily");
            w.WriteString("date", date);
            w.WriteString("level", json);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNull("daily");
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Null and empty are kept apart: a null array becomes null, an empty one becomes [], and
    /// ReadPlayers returns each as it was.
    /// </summary>
    private static void WritePlayers(Utf8JsonWriter w, string name, PlayerUI[]? players)
    {
        if (players == null)
        {
            w.WriteNull(name);
            return;
        }
        w.WriteStartArray(name);
        foreach (var p in players)
        {
            w.WriteStartObject();
            w.WriteString("name", p.name);
            w.WriteNumber("score", p.score);
            w.WriteStartArray("color");
            w.WriteNumberValue(p.color.r);
            w.WriteNumberValue(p.color.g);
            w.WriteNumberValue(p.color.b);
            w.WriteNumberValue(p.color.a);
            w.WriteEndArray();
            w.WriteBoolean("main", p.mainPlayer);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    public static ReplayFile Read(byte[] header, byte[] tape, byte[] ghost)
    {
        // Elements read from this document are usable only until it is disposed on return, so
        // everything placed in the ReplayFile has to be copied out before then.
        using var doc = JsonDocument.Parse(header);
        var root = doc.RootElement;
        var format = root.GetProperty("format").GetInt32();
        // ReplayFile.Read has already checked the binary version, so this catches a header that
        // disagrees with the file around it.
        if (format != ReplayFile.FormatVersion) throw new InvalidDataException($"the header says format {format}");
        var course = root.GetProperty("course").GetString() ?? "";
        // ReplayLibrary names files for any unrecognised course as balloon runs, so an unknown
        // name is stopped here.
        if (course is not (ReplayResult.BalloonCourse or ReplayResult.GateCourse or ReplayResult.DailyCourse)) throw new InvalidDataException($"unknown course \"{course}\"");
        var level = root.GetProperty("level").GetInt32();
        var frames = root.GetProperty("frames").GetInt32();
        // Zero frames is accepted; only a count below zero is refused.
        if (frames < 0) throw new InvalidDataException("a negative frame count");
        var ended = root.GetProperty("ended").GetString() ?? "";
        ReplayResult? result = null;
        // A missing key throws, while null leaves the result null.
        if (root.GetProperty("result") is { ValueKind: JsonValueKind.Object } r)
        {
            var step = r.GetProperty("step");
            // Any outcome other than "win" counts as a loss. The arguments are positional and
            // several are ints, so a swapped pair would still compile.
            result = new ReplayResult(course, level, r.GetProperty("outcome").GetString() == "win", r.GetProperty("reward").GetInt32(),
                step.ValueKind == JsonValueKind.Null ? null : step.GetInt32(), r.GetProperty("chest").GetBoolean(),
                r.GetProperty("coins_picked").GetInt32(), r.GetProperty("game_time").GetSingle(), r.GetProperty("balloons").GetInt32(),
                r.GetProperty("gates_passed").GetInt32(), r.GetProperty("gates_failed").GetInt32());
        }
        // A JSON null in the version texts becomes an empty string, but a missing key still
        // throws. Any player value other than "automatic" reads as a person.
        return new ReplayFile
        {
            GameVersion = root.GetProperty("game_version").GetString() ?? "",
            DataVersion = root.GetProperty("data_version").GetString() ?? "",
            Course = course,
            Level = level,
            RecordedAt = DateTimeOffset.Parse(root.GetProperty("recorded_at").GetString() ?? "", CultureInfo.InvariantCulture),
            Automatic = root.GetProperty("player").GetString() == "automatic",
            Ended = ended,
            Frames = frames,
            Seconds = root.GetProperty("seconds").GetDouble(),
            Result = result,
            Start = ReadStart(root.GetProperty("start")),
            Tape = tape,
            Ghost = ghost,
        };
    }

    private static RunStart ReadStart(JsonElement s)
    {
        var c = s.GetProperty("clock");
        var random = c.GetProperty("random");
        if (random.GetArrayLength() != 4) throw new InvalidDataException("the random state is not four numbers");
        // GetUInt32 throws FormatException for a negative number or one above 4294967295, so a
        // state word cannot wrap round unnoticed.
        var state = new RandomState(random[0].GetUInt32(), random[1].GetUInt32(), random[2].GetUInt32(), random[3].GetUInt32());
        if (!state.IsValid) throw new InvalidDataException("the random state is all zeros");
        var clock = new EngineClock(
            c.GetProperty("time").GetDouble(), c.GetProperty("unscaled_time").GetDouble(), c.GetProperty("fixed_time").GetDouble(),
            c.GetProperty("frame").GetInt32(), c.GetProperty("delta_time").GetSingle(), c.GetProperty("unscaled_delta_time").GetSingle(),
            c.GetProperty("time_scale").GetSingle(), c.GetProperty("fixed_delta_time").GetSingle(), c.GetProperty("maximum_delta_time").GetSingle(),
            c.GetProperty("fixed_bank").GetDouble(), c.GetProperty("last_analytics_send").GetDouble(), state);
        // The finite test is needed beside the sign test: an oversized number such as 1e60 reads
        // as positive infinity, which is greater than zero.
        if (clock.FixedDeltaTime <= 0f || !float.IsFinite(clock.FixedDeltaTime)) throw new InvalidDataException("a fixed step that is not positive");
        var prefs = s.GetProperty("prefs");
        GateResult? pending = null;
        if (s.GetProperty("gate_result_pending") is { ValueKind: JsonValueKind.Object } g)
            pending = new GateResult(g.GetProperty("win").GetBoolean(), g.GetProperty("balloons").GetInt32(), g.GetProperty("gates_passed").GetInt32(),
                g.GetProperty("gates_failed").GetInt32(), g.GetProperty("game_time").GetSingle(),
                // Files from before the course had tiers played the first.
                g.TryGetProperty("tier", out var tier) ? tier.GetInt32() : 0);
        var width = s.GetProperty("screen_width").GetInt32();
        var height = s.GetProperty("screen_height").GetInt32();
        // Each side may be 1 to 65536 inclusive, so 1920 x 0 is refused and 65536 x 1 passes.
        if (width <= 0 || height <= 0 || width > 65536 || height > 65536) throw new InvalidDataException($"a screen of {width} x {height}");
        // Initialisers run in written order, and DailyJson reuses the element that DailyDate's
        // lookup fetched, so DailyDate must stay first. When "daily" is absent that element has
        // kind Undefined, and both come out null, just as for an explicit null. The prefs use
        // ToArray to run their queries now, while the document is still open, and keep the file's
        // order.
        return new RunStart
        {
            Clock = clock,
            ScreenWidth = width,
            ScreenHeight = height,
            FullScreen = s.GetProperty("full_screen").GetBoolean(),
            Focused = s.GetProperty("focused").GetBoolean(),
            PauseFollowsFocus = s.GetProperty("pause_follows_focus").GetBoolean(),
            Ints = prefs.GetProperty("ints").EnumerateObject().Select(p => KeyValuePair.Create(p.Name, p.Value.GetInt32())).ToArray(),
            Floats = prefs.GetProperty("floats").EnumerateObject().Select(p => KeyValuePair.Create(p.Name, p.Value.GetSingle())).ToArray(),
            Strings = prefs.GetProperty("strings").EnumerateObject().Select(p => KeyValuePair.Create(p.Name, p.Value.GetString() ?? "")).ToArray(),
            PendingGateResult = pending,
            GateResultWasBest = s.GetProperty("gate_result_was_best").GetBoolean(),
            PendingStandings = ReadPlayers(s.GetProperty("standings_pending")),
            LastStandings = ReadPlayers(s.GetProperty("standings_last")),
            DailyDate = s.TryGetProperty("daily", out var daily) && daily.ValueKind == JsonValueKind.Object ? daily.GetProperty("date").GetString() : null,
            DailyJson = daily.ValueKind == JsonValueKind.Object ? daily.GetProperty("level").GetString() : null,
        };
    }

    private static PlayerUI[]? ReadPlayers(JsonElement e)
    {
        // Only null means no standings; another kind that is not an array makes EnumerateArray
        // throw InvalidOperationException, reported as a damaged header.
        if (e.ValueKind == JsonValueKind.Null) return null;
        // Select is lazy, so the closing ToArray is what reads the players before the document is
        // disposed.
        return e.EnumerateArray().Select(p =>
        {
            var c = p.GetProperty("color");
            // The components are taken by index as r, g, b, a, matching WritePlayers; a fifth
            // number would otherwise be ignored silently.
            if (c.GetArrayLength() != 4) throw new InvalidDataException("a colour is not four numbers");
            return new PlayerUI(p.GetProperty("name").GetString() ?? "", p.GetProperty("score").GetInt32(),
                new Color(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c[3].GetSingle()), p.GetProperty("main").GetBoolean());
        }).ToArray();
    }
}
