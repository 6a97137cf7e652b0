namespace Loftrun.Engine;

/// <summary>
/// The game's sound: effects played once and one music loop, mixed with a master volume and the
/// effects and music switches, sent to the host's output. Without a running engine every call does nothing.
/// </summary>
public static class Audio
{
    private static AudioMixer? Mixer => EngineRuntime.Current?.Audio;

    /// <summary>Lets the output load a clip ahead of its first play.</summary>
    public static void Prepare(AudioClip clip) => Mixer?.Prepare(clip);

    /// <summary>Plays an effect once; <paramref name="volume"/> in [0, 1] scales the effects' volume.</summary>
    public static void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f) => Mixer?.PlayEffect(clip, volume, pitch);

    /// <summary>Loops <paramref name="clip"/> as the music; the loop already playing goes on untouched.</summary>
    public static void PlayMusic(AudioClip clip, float volume = 1f) => Mixer?.PlayMusic(clip, volume);

    public static void StopMusic() => Mixer?.StopMusic();

    /// <summary>The music loop playing (or held by a switch or a pause), or null.</summary>
    public static AudioClip? music => Mixer?.Music;

    /// <summary>Master volume in [0, 1].</summary>
    public static float volume
    {
        get => Mixer?.Volume ?? 1f;
        set { if (Mixer is { } m) m.Volume = value; }
    }

    public static bool effectsEnabled
    {
        get => Mixer?.EffectsEnabled ?? true;
        set { if (Mixer is { } m) m.EffectsEnabled = value; }
    }

    public static bool musicEnabled
    {
        get => Mixer?.MusicEnabled ?? true;
        set { if (Mixer is { } m) m.MusicEnabled = value; }
    }

    /// <summary>Holds everything that plays (a paused game).</summary>
    public static bool paused
    {
        get => Mixer?.Paused ?? false;
        set { if (Mixer is { } m) m.Paused = value; }
    }

    /// <summary>Effects sent to the output so far (switched-off ones are not counted).</summary>
    public static int effectsPlayed => Mixer?.EffectsPlayed ?? 0;
}

/// <summary>The engine's sound state in front of the output: volumes, switches, the music loop.</summary>
internal sealed class AudioMixer(IAudioOutput output)
{
    private float _volume = 1f;
    private float _musicVolume = 1f;
    private bool _musicEnabled = true;
    private bool _musicPlaying;
    private bool _paused;

    public IAudioOutput Output { get; } = output;
    public AudioClip? Music { get; private set; }
    public bool EffectsEnabled { get; set; } = true;
    public int EffectsPlayed { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (_musicPlaying) Output.SetMusicVolume(MusicLevel);
        }
    }

    public bool MusicEnabled
    {
        get => _musicEnabled;
        set
        {
            if (_musicEnabled == value) return;
            _musicEnabled = value;
            SyncMusic();
        }
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            Output.SetPaused(value);
        }
    }

    private float MusicLevel => _volume * _musicVolume;

    public void Prepare(AudioClip clip) => Output.Prepare(clip);

    public void PlayEffect(AudioClip clip, float volume, float pitch)
    {
        if (!EffectsEnabled || _volume <= 0f) return;
        EffectsPlayed++;
        Output.PlayEffect(clip, Math.Clamp(volume, 0f, 1f) * _volume, Math.Clamp(pitch, 0.25f, 4f));
    }

    public void PlayMusic(AudioClip clip, float volume)
    {
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        if (ReferenceEquals(Music, clip) && (_musicPlaying || !_musicEnabled))
        {
            if (_musicPlaying) Output.SetMusicVolume(MusicLevel);
            return;
        }
        StopOutputMusic();
        Music = clip;
        SyncMusic();
    }

    public void StopMusic()
    {
        StopOutputMusic();
        Music = null;
    }

    public void Update() => Output.Update();

    private void SyncMusic()
    {
        if (_musicEnabled && Music != null && !_musicPlaying)
        {
            Output.PlayMusic(Music, MusicLevel);
            _musicPlaying = true;
        }
        else if (!_musicEnabled) StopOutputMusic();
    }

    private void StopOutputMusic()
    {
        if (!_musicPlaying) return;
        Output.StopMusic();
        _musicPlaying = false;
    }
}
