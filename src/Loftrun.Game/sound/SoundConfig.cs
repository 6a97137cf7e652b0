/// <summary>The moments of the game that make a sound.</summary>
public enum SoundCue
{
    /// <summary>
    /// The order matters: a member's number is its index in Cues and in CueNames, so Press is 0 and
    /// FormationSwipe is 15. Insert or move a member in both lists together, or cues take each
    /// other's sounds.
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
public sealed class SoundConfig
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
    public float EffectsVolume { get; init; }
    public float MusicVolume { get; init; }
    /// <summary>
    /// Read fills this in CueNames order with one entry per name, so it covers the enum as long as
    /// the two lists match.
    /// </summary>
    public required CueSound[] Cues { get; init; }
    public required MusicLoop StartMusic { get; init; }
    public required MusicLoop RunMusic { get; init; }

    /// <summary>
    /// The lookup goes by position alone: SoundCue.Coin is 3, so it returns the entry read from
    /// "coin". A number outside the array throws IndexOutOfRangeException.
    /// </summary>
    public CueSound this[SoundCue cue] => Cues[(int)cue];

    /// <summary>Every clip, for loading ahead of the first play.</summary>
    public IEnumerable<AudioClip> Clips => Cues.Select(c => c.Clip).Append(StartMusic.Clip).Append(RunMusic.Clip).Distinct();

    /// <summary>
    /// Builds a text kind that accepts just the keys of the given recipe table, so a recipe added
    /// there becomes a valid name in the file without a change here.
    /// </summary>
    private static DataKind<string> OneName(string noun, string plural, IReadOnlyDictionary<string, Func<float[]>> names) =>
        new("text", string.Join(", ", names.Keys.Select(k => $"`{k}`")), n =>
        {
            var name = n.AsString();
            // The lookup is case-sensitive: "pop" passes, while "Pop" throws an error that lists
            // the valid names. ReadCue and ReadLoop count on this check when they index the recipe
            // tables by name.
            return names.ContainsKey(name) ? name : throw n.Error($"'{name}' is not {noun}; the {plural} are {string.Join(", ", names.Keys)}");
        });

    /// <summary>
    /// Static initialisers run from top to bottom, so a shape must stay above its own fields and
    /// above the Kinds.Object call that takes it. Moved below, it would still be null when they use
    /// it.
    /// </summary>
    private static readonly DataShape Cue = new("how one moment of the game sounds");
    /// <summary>
    /// Unlike the number fields of this shape, the effect is given no default value.
    /// </summary>
    private static readonly DataField<string> Effect = Cue.Field("effect", OneName("an effect", "effects", SoundRecipes.Effects), "the effect it plays");
    private static readonly DataField<float> CueVolume = Cue.Field("volume", Kinds.Number(0f, 1f), 1f, "its loudness");
    /// <summary>
    /// As a factor on frequency, 0.25 is two octaves down, 4 is two octaves up and 1 changes
    /// nothing.
    /// </summary>
    private static readonly DataField<float> Pitch = Cue.Field("pitch", Kinds.Number(0.25f, 4f), 1f, "its pitch, times the effect's own");
    private static readonly DataField<float> PitchJitter = Cue.Field("pitchJitter", Kinds.Number(0f, 0.5f), 0f, "each play varies the pitch by up to this share");
    private static readonly DataField<float> PitchPerBalloon = Cue.Field("pitchPerBalloon", Kinds.Number(0f, 0.5f), 0f, "raises the pitch by this share for every lifting balloon after the first");

    private static readonly DataShape Loop = new("a music loop");
    private static readonly DataField<string> LoopName = Loop.Field("loop", OneName("a music loop", "loops", SoundRecipes.Loops), "the loop it plays");
    private static readonly DataField<float> LoopVolume = Loop.Field("volume", Kinds.Number(0f, 1f), 1f, "its loudness");

    private static readonly DataShape Volume = new("loudness");
    private static readonly DataField<float> DefaultVolumeField = Volume.Field("default", Kinds.Number(0f, 1f), "the player's volume until changed in the settings");
    private static readonly DataField<float> EffectsVolumeField = Volume.Field("effects", Kinds.Number(0f, 1f), "loudness of all effects");
    private static readonly DataField<float> MusicVolumeField = Volume.Field("music", Kinds.Number(0f, 1f), "loudness of the music");

    private static readonly DataShape Music = new("the music");
    private static readonly DataField<AssetNode> StartLoop = Music.Field("start", Kinds.Object(Loop), "played on the start screen");
    private static readonly DataField<AssetNode> RunLoop = Music.Field("run", Kinds.Object(Loop), "played during a run");

    private static readonly DataShape Effects = new("the sound of each moment of the game");
    /// <summary>
    /// Makes one field per name, in CueNames order, and Read keeps that order when it builds Cues.
    /// CueNames, Cue and Effects must be initialised before this line.
    /// </summary>
    private static readonly DataField<AssetNode>[] CueFields = CueNames.Select(name => Effects.Field(name, Kinds.Object(Cue), $"the sound of {name}")).ToArray();

    private static readonly DataShape Shape = new("the game's sounds");
    private static readonly DataField<AssetNode> VolumeNode = Shape.Field("volume", Kinds.Object(Volume), Volume.Meaning);
    private static readonly DataField<AssetNode> MusicNode = Shape.Field("music", Kinds.Object(Music), Music.Meaning);
    private static readonly DataField<AssetNode> EffectsNode = Shape.Field("effects", Kinds.Object(Effects), Effects.Meaning);

    public static readonly DataFile Schema = new(FileName, "The game's sounds: loudness, music and the effect of every moment that makes a sound.", Kinds.Object(Shape));

    public static SoundConfig Read(AssetFile file)
    {
        // The later reads go through the node that Check returns, so the root's shape is checked
        // before a value is taken from it.
        var n = Shape.Check(file.Root);
        var volume = VolumeNode.Read(n);
        var music = MusicNode.Read(n);
        var effects = EffectsNode.Read(n);
        // One clip per name, shared by every cue that picks it.
        var clips = new Dictionary<string, AudioClip>();
        // The initialisers run in the order written, so the cues put their clips into the shared
        // dictionary before the two music loops look there.
        return new SoundConfig
        {
            DefaultVolume = DefaultVolumeField.Read(volume),
            EffectsVolume = EffectsVolumeField.Read(volume),
            MusicVolume = MusicVolumeField.Read(volume),
            Cues = CueFields.Select(f => ReadCue(f.Read(effects), clips)).ToArray(),
            StartMusic = ReadLoop(StartLoop.Read(music), clips),
            RunMusic = ReadLoop(RunLoop.Read(music), clips),
        };
    }

    private static CueSound ReadCue(AssetNode n, Dictionary<string, AudioClip> clips)
    {
        var name = Effect.Read(n);
        // Two cues that both name "pop" get the same AudioClip, while volume and pitch stay
        // separate in each CueSound. The recipe is handed over as a function and is not run here.
        if (!clips.TryGetValue(name, out var clip)) clips[name] = clip = new AudioClip(name, Synth.Rate, SoundRecipes.Effects[name]);
        return new CueSound(clip, CueVolume.Read(n), Pitch.Read(n), PitchJitter.Read(n), PitchPerBalloon.Read(n));
    }

    private static MusicLoop ReadLoop(AssetNode n, Dictionary<string, AudioClip> clips)
    {
        var name = LoopName.Read(n);
        // Effects and loops share one dictionary keyed by name, so a name must not appear in both
        // recipe tables: the loop would pick up the effect's clip, made without the loop flag.
        if (!clips.TryGetValue(name, out var clip)) clips[name] = clip = new AudioClip(name, Synth.Rate, SoundRecipes.Loops[name], loop: true);
        return new MusicLoop(clip, LoopVolume.Read(n));
    }
}
