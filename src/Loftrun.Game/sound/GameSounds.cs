using DefaultNamespace;

/// <summary>
/// Plays the game's sounds: the effect of each cue raised by the game's components and events, the
/// start screens' music and the run's. One per scene, reached through <see cref="Play"/>; a cue raised
/// twice in one frame sounds once.
/// </summary>
public class GameSounds : Behaviour
{
    public static GameSounds? Instance { get; private set; }

    public SoundConfig config = null!;

    private readonly int[] _lastFrame = new int[SoundGuard.CueCount];
    private uint _jitter = 0x2545F491u;
    private bool _runMusic;

    protected override void Awake()
    {
        Instance = this;
        foreach (var clip in config.Clips) Audio.Prepare(clip);
        Array.Fill(_lastFrame, -1);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        _runMusic = false;
        PlayLoop(config.StartMusic);
    }

    protected override void Update()
    {
        if (_runMusic || !RunGoingOn()) return;
        _runMusic = true;
        PlayLoop(config.RunMusic);
    }

    private static bool RunGoingOn()
    {
        if (GateRun.Current is { } gates) return gates.started && !gates.ended;
        var balloons = GameController.Instance;
        return balloons.IsAlive() && balloons.GameStarted && !balloons.GameEnded;
    }

    private void PlayLoop(MusicLoop loop) => Audio.PlayMusic(loop.Clip, loop.Volume * config.MusicVolume);

    /// <summary>Sounds <paramref name="cue"/>; <paramref name="balloons"/> raises the pitch of cues that count balloons.</summary>
    public static void Play(SoundCue cue, int balloons = 0)
    {
        if (Instance is not { } sounds || sounds.IsDestroyed) return;
        sounds.PlayCue(cue, balloons);
    }

    private void PlayCue(SoundCue cue, int balloons)
    {
        var i = (int)cue;
        if (_lastFrame[i] == Time.frameCount) return;
        _lastFrame[i] = Time.frameCount;
        var sound = config[cue];
        var pitch = sound.Pitch * (1f + sound.PitchPerBalloon * Math.Max(0, balloons - 1));
        if (sound.PitchJitter > 0f) pitch *= 1f + sound.PitchJitter * NextJitter();
        Audio.PlayOneShot(sound.Clip, sound.Volume * config.EffectsVolume, pitch);
    }

    /// <summary>The run is over: the music gives way to the win or lose jingle.</summary>
    public static void EndRun(bool win)
    {
        if (Instance is not { } sounds || sounds.IsDestroyed) return;
        Audio.StopMusic();
        sounds.PlayCue(win ? SoundCue.Win : SoundCue.Lose, 0);
    }

    // A generator of its own: a sound's pitch never moves the game's random sequence.
    private float NextJitter()
    {
        _jitter ^= _jitter << 13;
        _jitter ^= _jitter >> 17;
        _jitter ^= _jitter << 5;
        return _jitter / (float)uint.MaxValue * 2f - 1f;
    }
}

internal static class SoundGuard
{
    public static readonly int CueCount = Enum.GetValues<SoundCue>().Length;
}
