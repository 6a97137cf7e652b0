/// <summary>The moments of the game that make a sound.</summary>
public enum SoundCue
{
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
    public required CueSound[] Cues { get; init; }
    public required MusicLoop StartMusic { get; init; }
    public required MusicLoop RunMusic { get; init; }

    public CueSound this[SoundCue cue] => Cues[(int)cue];

    /// <summary>Every clip, for loading ahead of the first play.</summary>
    public IEnumerable<AudioClip> Clips => Cues.Select(c => c.Clip).Append(StartMusic.Clip).Append(RunMusic.Clip).Distinct();

    public static SoundConfig Read(AssetFile file)
    {
        var n = file.Root;
        n.OnlyFields("volume", "music", "effects");
        var volume = n.Node("volume");
        volume.OnlyFields("default", "effects", "music");
        var music = n.Node("music");
        music.OnlyFields("start", "run");
        var effects = n.Node("effects");
        effects.OnlyFields(CueNames);
        // One clip per name, shared by every cue that picks it.
        var clips = new Dictionary<string, AudioClip>();
        return new SoundConfig
        {
            DefaultVolume = volume.Float("default", 0f, 1f),
            EffectsVolume = volume.Float("effects", 0f, 1f),
            MusicVolume = volume.Float("music", 0f, 1f),
            Cues = CueNames.Select(name => ReadCue(effects.Node(name), clips)).ToArray(),
            StartMusic = ReadLoop(music.Node("start"), clips),
            RunMusic = ReadLoop(music.Node("run"), clips),
        };
    }

    private static CueSound ReadCue(AssetNode n, Dictionary<string, AudioClip> clips)
    {
        n.OnlyFields("effect", "volume", "pitch", "pitchJitter", "pitchPerBalloon");
        var name = n.String("effect");
        if (!SoundRecipes.Effects.TryGetValue(name, out var render))
            throw n.Error("effect", $"'{name}' is not an effect; the effects are {string.Join(", ", SoundRecipes.Effects.Keys)}");
        if (!clips.TryGetValue(name, out var clip)) clips[name] = clip = new AudioClip(name, Synth.Rate, render);
        return new CueSound(clip,
            n.Float("volume", 1f, 0f, 1f),
            n.Float("pitch", 1f, 0.25f, 4f),
            n.Float("pitchJitter", 0f, 0f, 0.5f),
            n.Float("pitchPerBalloon", 0f, 0f, 0.5f));
    }

    private static MusicLoop ReadLoop(AssetNode n, Dictionary<string, AudioClip> clips)
    {
        n.OnlyFields("loop", "volume");
        var name = n.String("loop");
        if (!SoundRecipes.Loops.TryGetValue(name, out var render))
            throw n.Error("loop", $"'{name}' is not a music loop; the loops are {string.Join(", ", SoundRecipes.Loops.Keys)}");
        if (!clips.TryGetValue(name, out var clip)) clips[name] = clip = new AudioClip(name, Synth.Rate, render, loop: true);
        return new MusicLoop(clip, n.Float("volume", 1f, 0f, 1f));
    }
}
