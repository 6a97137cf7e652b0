namespace Loftrun.Engine;

/// <summary>No sound at all: headless runs, and windows without an audio device.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public void Prepare(AudioClip clip) { }
    public void PlayEffect(AudioClip clip, float volume, float pitch) { }
    public void PlayMusic(AudioClip clip, float volume) { }
    public void SetMusicVolume(float volume) { }
    public void StopMusic() { }
    public void SetPaused(bool paused) { }
    public void Update() { }
}
