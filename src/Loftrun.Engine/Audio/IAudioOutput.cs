namespace Loftrun.Engine;

/// <summary>
/// Where the engine's sound goes: a host's audio device, or nothing. Volumes reach it already mixed
/// (master, effects or music, the call's own); called on the main thread only.
/// </summary>
public interface IAudioOutput
{
    /// <summary>A clip that will be played: an output may render and load it ahead of time.</summary>
    void Prepare(AudioClip clip);

    /// <summary>Plays a short effect once, over whatever else is playing.</summary>
    void PlayEffect(AudioClip clip, float volume, float pitch);

    /// <summary>Loops <paramref name="clip"/> as the music, replacing the loop playing before.</summary>
    void PlayMusic(AudioClip clip, float volume);

    void SetMusicVolume(float volume);

    void StopMusic();

    /// <summary>Holds (or lets go on with) everything that is playing; effects started while paused play.</summary>
    void SetPaused(bool paused);

    /// <summary>Once per frame: keeps the music stream fed.</summary>
    void Update();
}
