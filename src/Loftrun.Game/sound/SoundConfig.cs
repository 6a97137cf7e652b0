/// <summary>The moments of the game that make a sound.</summary>
public enum SoundCue
{
    /// <summary>
    /// The numbering must run from 0 without gaps, because the value is used as an index into
    /// SoundConfig.Cues and into the last-frame table of GameSounds. A new cue needs its name at
    /// the same position in CueNames: Coin is 3, and so is "coin".
    /// </summary>
    Press,
    ExtraBalloon,
    Pop,
    Coin,
    BalloonPickup,
    Hit,
    FinishLine,
    StepLanding,
    Chest,
    Win,
    Lose,
    Click,
    GatePassed,
    GateFailed,
    LaneSwipe,
    FormationSwipe,
}

/// <summary>How one cue sounds: its clip, loudness and pitch.</summary>
public sealed record CueSound(AudioClip Clip, float Volume, float Pitch, float PitchJitter, float PitchPerBalloon);

/// <summary>A music loop and its loudness.</summary>
public sealed record MusicLoop(AudioClip Clip, float Volume);

/// <summary>The designers' sound table (config/sound.json), with every clip it names ready to render.</summary>
public sealed record SoundConfig
{
    public const string FileName = "config/sound.json";

    /// <summary>The names the cues have in the file, in the order of <see cref="SoundCue"/>.</summary>
    public static readonly string[] CueNames =
    [
        "press", "extraBalloon", "pop", "coin", "balloonPickup", "hit", "finishLine", "stepLanding", "chest",
        "win", "lose", "click", "gatePassed", "gateFailed", "laneSwipe", "formationSwipe",
    ];

    /// <summary>The player's volume before it is first changed in the settings.</summary>
    public float DefaultVolume { get; init; }
    /// <summary>
    /// Multiplied with the cue's own volume at each play: 0.5 here and 0.8 on the cue give 0.4.
    /// </summary>
    public float EffectsVolume { get; init; }
    /// <summary>
    /// Multiplied with the loop's own volume when GameSounds starts that loop.
    /// </summary>
    public float MusicVolume { get; init; }
    /// <summary>
    /// Sized by CueNames, with null in each place until the matching row of Effects has filled it.
    /// Clips and the indexer rely on a filled table.
    /// </summary>
    public CueSound[] Cues { get; init; } = new CueSound[CueNames.Length];
    public MusicLoop StartMusic { get; init; } = null!;
    public MusicLoop RunMusic { get; init; } = null!;

    public CueSound this[SoundCue cue] => Cues[(int)cue];

    /// <summary>Every clip, for loading ahead of the first play.</summary>
    public IEnumerable<AudioClip> Clips => Cues.Select(c => c.Clip).Append(StartMusic.Clip).Append(RunMusic.Clip).Distinct();

    /// <summary>A clip named by one of <paramref name="recipes"/>; one clip per name, shared by every cue of the file that picks it.</summary>
    private static DataKind<AudioClip> Clip(string noun, string plural, IReadOnlyDictionary<string, Func<float[]>> recipes, bool loop) =>
        new("text", string.Join(", ", recipes.Keys.Select(k => $"`{k}`")), new("string") { Choices = [.. recipes.Keys] }, n =>
        {
            var name = n.AsString();
            // The lookup also fetches the recipe that the next line hands to the clip, so the name
            // is checked before a clip is made for it.
            if (!recipes.TryGetValue(name, out var render)) throw n.Error($"'{name}' is not {noun}; the {plural} are {string.Join(", ", recipes.Keys)}");
            // The name is the key, so two cues that both pick the same effect get one AudioClip.
            // The recipe is passed on as a function and is not called here.
            return n.File.Shared(name, () => new AudioClip(name, Synth.Rate, render, loop));
        });

    /// <summary>
    /// The two pitch shares act as factors in GameSounds.PlayCue. With pitch 1 and pitchPerBalloon
    /// 0.1, three balloons play at 1 + 0.1 * 2 = 1.2; a pitchJitter of 0.05 then scales that by
    /// something between 0.95 and 1.05.
    /// </summary>
    private static readonly DataShape<CueSound> Cue = new("how one moment of the game sounds", () => new CueSound(null!, 1f, 1f, 0f, 0f))
    {
        { "effect", Clip("an effect", "effects", SoundRecipes.Effects, loop: false), "the effect it plays", (c, v) => c with { Clip = v } },
        { "volume", Kinds.Number(0f, 1f), 1f, "its loudness", (c, v) => c with { Volume = v } },
        { "pitch", Kinds.Number(0.25f, 4f), 1f, "its pitch, times the effect's own", (c, v) => c with { Pitch = v } },
        { "pitchJitter", Kinds.Number(0f, 0.5f), 0f, "each play varies the pitch by up to this share", (c, v) => c with { PitchJitter = v } },
        { "pitchPerBalloon", Kinds.Number(0f, 0.5f), 0f, "raises the pitch by this share for every lifting balloon after the first", (c, v) => c with { PitchPerBalloon = v } },
    };

    private static readonly DataShape<MusicLoop> Loop = new("a music loop", () => new MusicLoop(null!, 1f))
    {
        { "loop", Clip("a music loop", "loops", SoundRecipes.Loops, loop: true), "the loop it plays", (m, v) => m with { Clip = v } },
        { "volume", Kinds.Number(0f, 1f), 1f, "its loudness", (m, v) => m with { Volume = v } },
    };

    private static readonly DataShape<SoundConfig> Volume = new("loudness")
    {
        { "default", Kinds.Number(0f, 1f), "the player's volume until changed in the settings", (s, v) => s with { DefaultVolume = v } },
        { "effects", Kinds.Number(0f, 1f), "loudness of all effects", (s, v) => s with { EffectsVolume = v } },
        { "music", Kinds.Number(0f, 1f), "loudness of the music", (s, v) => s with { MusicVolume = v } },
    };

    private static readonly DataShape<SoundConfig> Music = new("the music")
    {
        { "start", Kinds.Record(Loop), "played on the start screen", (s, v) => s with { StartMusic = v } },
        { "run", Kinds.Record(Loop), "played during a run", (s, v) => s with { RunMusic = v } },
    };

    /// <summary>
    /// Must stay below CueNames and Cue, which EffectsShape reads while this field is initialised;
    /// above them it would find null.
    /// </summary>
    private static readonly DataShape<SoundConfig> Effects = EffectsShape();

    private static DataShape<SoundConfig> EffectsShape()
    {
        var shape = new DataShape<SoundConfig>("the sound of each moment of the game");
        for (var i = 0; i < CueNames.Length; i++)
        {
            // A for loop has one variable for all its rounds. Setters that captured i itself would
            // all see its final value, 16, when they run later, and would slice past the end of
            // the table.
            var cue = i;
            // Builds a new array with one place replaced, because copies made with `with` share
            // the old one. For cue 2 it joins places 0 and 1, the new sound and places 3 onward,
            // so the length stays the same.
            shape.Add(CueNames[i], Kinds.Record(Cue), $"the sound of {CueNames[i]}", (s, v) => s with { Cues = [.. s.Cues[..cue], v, .. s.Cues[(cue + 1)..]] });
        }
        return shape;
    }

    private static readonly DataShape<SoundConfig> Shape = new("the game's sounds", () => new SoundConfig())
    {
        { "volume", Volume },
        { "music", Music },
        { "effects", Effects },
    };

    public static readonly DataFile Schema = new(FileName, "The game's sounds: loudness, music and the effect of every moment that makes a sound.", Kinds.Object(Shape));

    public static SoundConfig Read(AssetFile file) => Shape.Read(file.Root);
}
