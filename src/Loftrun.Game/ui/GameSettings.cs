/// <summary>
/// The player's settings, kept in the preference store under names of their own: sound effects and
/// music on or off, the volume, the frame-rate counter, the frame limit, the ghosts, the controller's rumble
/// and the assists (game speed, lift by toggle, reduced motion, larger text); a stored value the game cannot
/// use falls back alone. Full screen is the window's own
/// and is remembered by it. Applied to the sound and the window's pacing at once and to the counter by the
/// panel manager, and handed to
/// the store's writer as soon as one changes, so a crash right after a change keeps it.
/// </summary>
public sealed class GameSettings
{
    public const string SoundEffectsKey = "Settings.SoundEffects";
    public const string MusicKey = "Settings.Music";
    public const string VolumeKey = "Settings.Volume";
    public const string ShowFpsKey = "Settings.ShowFps";
    public const string FrameLimitKey = "Settings.FrameLimit";
    public const string GameSpeedKey = "Settings.GameSpeed";
    public const string LiftToggleKey = "Settings.LiftToggle";
    public const string ReducedMotionKey = "Settings.ReducedMotion";
    public const string LargerTextKey = "Settings.LargerText";

    /// <summary>The game speeds a player may choose, in percent, fastest first.</summary>
    public static readonly int[] GameSpeeds = [100, 90, 80, 70, 60];

    /// <summary>How much larger texts are drawn with LARGER TEXT on.</summary>
    public const float LargerTextScale = 1.25f;

    /// <summary>The share of a burst's particles drawn with REDUCED MOTION on.</summary>
    public const float ReducedParticleShare = 0.3f;
    public const string GhostsKey = "Settings.Ghosts";
    public const string RumbleKey = "Settings.Rumble";

    /// <summary>The volume moves in tenths.</summary>
    public const float VolumeStep = 0.1f;

    private readonly PrefsValue<int> _soundEffects = new(SoundEffectsKey, 1);
    private readonly PrefsValue<int> _music = new(MusicKey, 1);
    private readonly PrefsValue<float> _volume;
    private readonly PrefsValue<int> _showFps;
    private readonly PrefsValue<int> _gameSpeed = new(GameSpeedKey, 100, (_, stored) => Array.IndexOf(GameSpeeds, stored) >= 0 ? stored : 100);
    private readonly PrefsValue<int> _liftToggle = new(LiftToggleKey, 0);
    private readonly PrefsValue<int> _reducedMotion = new(ReducedMotionKey, 0);
    private readonly PrefsValue<int> _largerText = new(LargerTextKey, 0);
    private readonly PrefsValue<int> _ghosts = new(GhostsKey, 1);
    private readonly PrefsValue<string> _frameLimit = new(FrameLimitKey, FrameLimits.StoredName(FrameLimit.Monitor), (_, stored) => FrameLimits.StoredName(FrameLimits.FromStored(stored)));

    public GameSettings(float defaultVolume, bool defaultShowFps)
    {
        _volume = new PrefsValue<float>(VolumeKey, Tenths(defaultVolume));
        _showFps = new PrefsValue<int>(ShowFpsKey, defaultShowFps ? 1 : 0);
    }

    public bool SoundEffects
    {
        get => _soundEffects.Value != 0;
        set
        {
            _soundEffects.Value = value ? 1 : 0;
            Changed();
        }
    }

    public bool Music
    {
        get => _music.Value != 0;
        set
        {
            _music.Value = value ? 1 : 0;
            Changed();
        }
    }

    /// <summary>The volume in [0, 1], in tenths; a stored value outside that (an edited file) is brought back into it.</summary>
    public float Volume
    {
        get => Tenths(_volume.Value);
        set
        {
            _volume.Value = Tenths(value);
            Changed();
        }
    }

    public bool ShowFps
    {
        get => _showFps.Value != 0;
        set
        {
            _showFps.Value = value ? 1 : 0;
            Prefs.Save();
            if (MainUI.Instance.IsAlive()) MainUI.Instance.SetShowFps(value);
        }
    }

    /// <summary>Whether a controller rumbles on hits and at the finish.</summary>
    public bool Rumble
    {
        get => Rumbles.Enabled;
        set
        {
            Prefs.SetInt(RumbleKey, value ? 1 : 0);
            Prefs.Save();
        }
    }

    /// <summary>How the window paces its frames; a stored name the game does not know follows the monitor.</summary>
    public FrameLimit FrameLimit
    {
        get => FrameLimits.FromStored(_frameLimit.Value);
        set
        {
            _frameLimit.Value = FrameLimits.StoredName(value);
            Prefs.Save();
            FrameLimits.Apply(value);
        }
    }

    /// <summary>The whole game's speed in percent, one of <see cref="GameSpeeds"/>; a stored speed the game does not offer is 100.</summary>
    public int GameSpeed
    {
        get => _gameSpeed.Value;
        set
        {
            if (Array.IndexOf(GameSpeeds, value) < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "not one of the game speeds");
            SetAssist(_gameSpeed, value);
        }
    }

    /// <summary>A press lifts and the next press lets go, instead of holding.</summary>
    public bool LiftToggle
    {
        get => _liftToggle.Value != 0;
        set => SetAssist(_liftToggle, value ? 1 : 0);
    }

    /// <summary>Fewer particles (the game has no camera shake to stop).</summary>
    public bool ReducedMotion
    {
        get => _reducedMotion.Value != 0;
        set => SetAssist(_reducedMotion, value ? 1 : 0);
    }

    public bool LargerText
    {
        get => _largerText.Value != 0;
        set => SetAssist(_largerText, value ? 1 : 0);
    }

    // An assist is stored at once and takes effect at once.
    private void SetAssist(PrefsValue<int> stored, int value)
    {
        stored.Value = value;
        Prefs.Save();
        ApplyAssists();
    }

    /// <summary>Sends the assists to the clock, the runner's press, the particles and the texts.</summary>
    public void ApplyAssists() => Assists.Apply(GameSpeed, LiftToggle, ReducedMotion, LargerText);

    /// <summary>Whether a level's best run plays beside the player; taken up by the next run's scene.</summary>
    public bool Ghosts
    {
        get => _ghosts.Value != 0;
        set
        {
            _ghosts.Value = value ? 1 : 0;
            Prefs.Save();
        }
    }

    /// <summary>Sends the frame limit to the window loop.</summary>
    public void ApplyFrameLimit() => FrameLimits.Apply(FrameLimit);

    private void Changed()
    {
        // Off the main thread and only when a value really changed (a volume already at its end asks nothing).
        Prefs.Save();
        ApplySound();
    }

    /// <summary>Sends the sound settings to the engine's sound.</summary>
    public void ApplySound()
    {
        Audio.effectsEnabled = SoundEffects;
        Audio.musicEnabled = Music;
        Audio.volume = Volume;
    }

    private static float Tenths(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0f, 1f) * 10f) / 10f : 1f;
}
