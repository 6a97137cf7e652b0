/*
 * Each call that asks for a sound is kept as data, so a test can check afterwards what was
 * requested and when, with no device involved.
 */
namespace Loftrun.Game.Tests.sound;

/// <summary>An audio output that writes down what it was asked to play.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public List<(int frame, string clip, float volume, float pitch)> Effects { get; } = new();
    public List<string> Music { get; } = new();
    public HashSet<AudioClip> Prepared { get; } = new();
    public int Stops { get; private set; }
    public bool Paused { get; private set; }

    public void Prepare(AudioClip clip) => Prepared.Add(clip);
    /// <summary>
    /// The frame number is read at the moment of the call, so effects requested in one frame carry
    /// the same number.
    /// </summary>
    public void PlayEffect(AudioClip clip, float volume, float pitch) => Effects.Add((Time.frameCount, clip.name, volume, pitch));
    public void PlayMusic(AudioClip clip, float volume) => Music.Add(clip.name);
    public void SetMusicVolume(float volume) { }
    public void StopMusic() => Stops++;
    public void SetPaused(bool paused) => Paused = paused;
    public void Update() { }

    /// <summary>
    /// Counts by clip name, so two clips that share a name are counted together.
    /// </summary>
    public int Count(string clip) => Effects.Count(e => e.clip == clip);
}
