using System.Text.Json;
using System.Text.Json.Serialization;
using Loftrun.TestTools.Fuzz;

namespace Loftrun.TestTools.Trials;

/// <summary>Sequences <paramref name="First"/> to <paramref name="First"/> + <paramref name="Count"/> of a random-input run with <paramref name="Seed"/>.</summary>
public sealed record FuzzSlice(int Seed, int First, int Count, float MaxSeconds)
{
    public FuzzOptions Options(GameAssets assets) => new() { Assets = assets, Seed = Seed, First = First, Sequences = First + Count, MaxSeconds = MaxSeconds };
}

/// <summary>
/// The plays the tool takes, a line each: the kind, a space and the play as JSON; the answer is one JSON line
/// (a <see cref="TrialResult"/>, a <see cref="GateSweepResult"/> or a <see cref="FuzzReport"/>).
/// </summary>
public static class Plays
{
    public const string Level = "level";
    public const string Sweep = "sweep";
    public const string Fuzz = "fuzz";

    /// <summary>Fields too: the reports hold tuples.</summary>
    public static readonly JsonSerializerOptions Json = new() { IncludeFields = true, Converters = { new ReadOnlySetConverter() } };

    public static string Line(string kind, object play) => kind + " " + JsonSerializer.Serialize(play, play.GetType(), Json);

    /// <summary>Plays one line's play on <paramref name="assets"/>; the answer as JSON.</summary>
    public static string Answer(GameAssets assets, string line)
    {
        var space = line.IndexOf(' ');
        if (space < 0) throw new InvalidDataException($"not a play: {line}");
        var json = line[(space + 1)..];
        object answer = line[..space] switch
        {
            Level => Play(assets, Read<TrialPlay>(json)),
            Sweep => GateSweep.Play(assets, Read<GateSweepPlay>(json)),
            Fuzz => FuzzRun.Run(Read<FuzzSlice>(json).Options(assets)),
            var kind => throw new InvalidDataException($"no play of the kind '{kind}'"),
        };
        return JsonSerializer.Serialize(answer, answer.GetType(), Json);
    }

    private static T Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Json) ?? throw new InvalidDataException($"not a {typeof(T).Name}: {json}");

    private static TrialResult Play(GameAssets assets, TrialPlay play)
    {
        var frameTime = 1f / play.FramesPerSecond;
        var player = new AutoPlayer();
        void Assisted()
        {
            if (play.GameSpeed != 100) Prefs.SetInt(GameSettings.GameSpeedKey, play.GameSpeed);
            if (play.LiftToggle) Prefs.SetInt(GameSettings.LiftToggleKey, 1);
        }
        if (play.LevelFile is not { } file) return LevelTrial.Play(assets, play.StoredLevel, player, frameTime, play.Phase, play.Seed, beforeBoot: Assisted);
        var level = assets.Levels.FirstOrDefault(l => l.FileName == "levels/" + file) ?? throw new InvalidDataException($"no level levels/{file}");
        return LevelTrial.Play(assets, level, player, frameTime, play.Phase, play.Seed, beforeBoot: Assisted);
    }
}

/// <summary>A read-only set of strings, read back as the set it was written from.</summary>
internal sealed class ReadOnlySetConverter : JsonConverter<IReadOnlySet<string>>
{
    public override IReadOnlySet<string> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        => JsonSerializer.Deserialize<HashSet<string>>(ref reader, options) ?? throw new JsonException("a set is null");

    public override void Write(Utf8JsonWriter writer, IReadOnlySet<string> value, JsonSerializerOptions options)
        => JsonSerializer.Serialize(writer, value.ToArray(), options);
}
