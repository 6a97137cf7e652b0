using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Loftrun.Desktop;

/// <summary>
/// Sound through the window library's audio device. The device opens and the clips render on worker
/// threads while the window comes up; until then (and for good when there is no device) it is silent.
/// Each effect has a few voices so quick repeats overlap; the music streams from a WAV image in memory.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerEffect = 4;

    private readonly Task<bool> _opening;
    private readonly List<AudioClip> _waiting = new();
    private readonly HashSet<AudioClip> _known = new();
    private readonly Dictionary<AudioClip, EffectVoices> _effects = new();
    private readonly Dictionary<AudioClip, LoadedMusic> _music = new();
    private bool _settled;
    private bool _ready;
    private bool _paused;
    private AudioClip? _wantedMusic;
    private float _musicVolume;
    private LoadedMusic? _playing;

    /// <param name="openDevice">Opens the device and says whether it is usable (tests pass one that fails).</param>
    public RaylibAudio(Func<bool>? openDevice = null)
    {
        _opening = Task.Run(openDevice ?? OpenDevice);
    }

    /// <summary>True once the device is open and usable.</summary>
    public bool IsReady => _ready;

    private static bool OpenDevice()
    {
        if (!AudioDevices.AnyPresent()) return false;
        Rl.Raylib.InitAudioDevice();
        return Rl.Raylib.IsAudioDeviceReady();
    }

    public void Prepare(AudioClip clip)
    {
        if (!_known.Add(clip)) return;
        _waiting.Add(clip);
        // Render on a worker; the main thread loads it once the samples are there.
        ThreadPool.UnsafeQueueUserWorkItem(static c => _ = c.Samples, clip, preferLocal: false);
    }

    public void Update()
    {
        if (!_settled)
        {
            if (!_opening.IsCompleted) return;
            _settled = true;
            _ready = _opening.IsCompletedSuccessfully && _opening.GetAwaiter().GetResult();
            if (!_ready)
            {
                var why = _opening.Exception?.GetBaseException().Message;
                Log.Info(why == null ? "No audio device: the game runs silently." : $"No audio device ({why}): the game runs silently.");
            }
        }
        if (!_ready) return;
        if (_waiting.Count > 0) LoadRendered();
        if (_wantedMusic != null && _playing == null) StartWantedMusic();
        if (_playing != null) Rl.Raylib.UpdateMusicStream(_playing.Music);
    }

    private void LoadRendered()
    {
        for (var i = _waiting.Count - 1; i >= 0; i--)
        {
            var clip = _waiting[i];
            if (!clip.IsRendered) continue;
            _waiting.RemoveAt(i);
            if (clip.loop) _music[clip] = LoadedMusic.Load(clip);
            else _effects[clip] = EffectVoices.Load(clip, VoicesPerEffect);
        }
    }

    public void PlayEffect(AudioClip clip, float volume, float pitch)
    {
        if (!_ready) return;
        if (_effects.TryGetValue(clip, out var voices)) voices.Play(volume, pitch);
        else if (!_known.Contains(clip)) Prepare(clip);
    }

    public void PlayMusic(AudioClip clip, float volume)
    {
        StopMusic();
        _wantedMusic = clip;
        _musicVolume = volume;
        if (!_known.Contains(clip)) Prepare(clip);
        if (_ready) StartWantedMusic();
    }

    private void StartWantedMusic()
    {
        var clip = _wantedMusic!;
        // Not loaded yet: the next frames try again.
        if (!_music.TryGetValue(clip, out var music)) return;
        _playing = music;
        Rl.Raylib.SetMusicVolume(music.Music, _musicVolume);
        Rl.Raylib.PlayMusicStream(music.Music);
        if (_paused) Rl.Raylib.PauseMusicStream(music.Music);
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = volume;
        if (_playing != null) Rl.Raylib.SetMusicVolume(_playing.Music, volume);
    }

    public void StopMusic()
    {
        _wantedMusic = null;
        if (_playing == null) return;
        Rl.Raylib.StopMusicStream(_playing.Music);
        _playing = null;
    }

    public void SetPaused(bool paused)
    {
        _paused = paused;
        if (!_ready) return;
        foreach (var voices in _effects.Values) voices.SetPaused(paused);
        if (_playing == null) return;
        if (paused) Rl.Raylib.PauseMusicStream(_playing.Music);
        else Rl.Raylib.ResumeMusicStream(_playing.Music);
    }

    public void Dispose()
    {
        // At shutdown only: a device still opening is waited for, so it can be closed.
        ((IAsyncResult)_opening).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(5));
        if (!_settled) _ready = _opening.IsCompletedSuccessfully && _opening.GetAwaiter().GetResult();
        if (!_ready) return;
        _ready = false;
        StopMusic();
        foreach (var voices in _effects.Values) voices.Unload();
        foreach (var music in _music.Values) music.Unload();
        _effects.Clear();
        _music.Clear();
        Rl.Raylib.CloseAudioDevice();
    }

    /// <summary>One effect loaded once, with aliases sharing its samples so repeats overlap.</summary>
    private sealed class EffectVoices
    {
        private Rl.Sound _sound;
        private Rl.Sound[] _voices = [];
        private bool[] _held = [];
        private int _next;

        public static EffectVoices Load(AudioClip clip, int count)
        {
            var pcm = Pcm.From(clip.Samples);
            var e = new EffectVoices();
            fixed (short* data = pcm)
            {
                var wave = new Rl.Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = data };
                e._sound = Rl.Raylib.LoadSoundFromWave(wave);
            }
            e._voices = new Rl.Sound[count];
            e._held = new bool[count];
            e._voices[0] = e._sound;
            for (var i = 1; i < count; i++) e._voices[i] = Rl.Raylib.LoadSoundAlias(e._sound);
            return e;
        }

        public void Play(float volume, float pitch)
        {
            // A free voice if there is one, else the one started longest ago.
            var pick = _next;
            for (var i = 0; i < _voices.Length; i++)
            {
                var k = (_next + i) % _voices.Length;
                if (!Rl.Raylib.IsSoundPlaying(_voices[k]) && !_held[k])
                {
                    pick = k;
                    break;
                }
            }
            _next = (pick + 1) % _voices.Length;
            _held[pick] = false;
            var voice = _voices[pick];
            Rl.Raylib.SetSoundVolume(voice, volume);
            Rl.Raylib.SetSoundPitch(voice, pitch);
            Rl.Raylib.PlaySound(voice);
        }

        public void SetPaused(bool paused)
        {
            for (var i = 0; i < _voices.Length; i++)
            {
                if (paused && Rl.Raylib.IsSoundPlaying(_voices[i]))
                {
                    Rl.Raylib.PauseSound(_voices[i]);
                    _held[i] = true;
                }
                else if (!paused && _held[i])
                {
                    Rl.Raylib.ResumeSound(_voices[i]);
                    _held[i] = false;
                }
            }
        }

        public void Unload()
        {
            for (var i = 1; i < _voices.Length; i++) Rl.Raylib.UnloadSoundAlias(_voices[i]);
            Rl.Raylib.UnloadSound(_sound);
        }
    }

    /// <summary>A loop streamed from a WAV image kept in native memory for as long as the stream lives.</summary>
    private sealed class LoadedMusic
    {
        private byte* _image;

        public Rl.Music Music;

        public static LoadedMusic Load(AudioClip clip)
        {
            var wav = Pcm.Wav(Pcm.From(clip.Samples), clip.frequency);
            var m = new LoadedMusic { _image = (byte*)NativeMemory.Alloc((nuint)wav.Length) };
            wav.CopyTo(new Span<byte>(m._image, wav.Length));
            var type = ".wav"u8;
            fixed (byte* t = type)
            {
                Span<byte> z = stackalloc byte[type.Length + 1];
                type.CopyTo(z);
                z[^1] = 0;
                fixed (byte* zt = z) m.Music = Rl.Raylib.LoadMusicStreamFromMemory((sbyte*)zt, m._image, wav.Length);
            }
            m.Music.Looping = true;
            return m;
        }

        public void Unload()
        {
            Rl.Raylib.UnloadMusicStream(Music);
            NativeMemory.Free(_image);
            _image = null;
        }
    }
}

/// <summary>16-bit sample conversion and the WAV image of a clip.</summary>
internal static class Pcm
{
    public static short[] From(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    public static byte[] Wav(short[] pcm, int rate)
    {
        var data = pcm.Length * 2;
        var bytes = new byte[44 + data];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var s in pcm) w.Write(s);
        return bytes;
    }
}

/// <summary>Whether the machine has anything to play sound on, asked before the audio library is touched (it prints a page of errors otherwise).</summary>
internal static class AudioDevices
{
    public static bool AnyPresent()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any();
    }
}
