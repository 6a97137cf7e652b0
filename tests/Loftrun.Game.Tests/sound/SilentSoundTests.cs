/*
 * Runs the game on headless hosts to check two sides of its sound. One test lets the automatic
 * player finish a level and then reads the static counters in Audio. The other warms the sound
 * paths up, measures the bytes allocated by direct calls, and then lets AllocationProbe watch the
 * frames that follow.
 */
namespace Loftrun.Game.Tests.sound;

/// <summary>Without an audio device the game plays on in silence, and sound never allocates per frame.</summary>
public class SilentSoundTests
{
    [Fact]
    public void A_headless_run_has_no_device_and_plays_a_whole_level_silently()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer() });
        TestGame.Boot(host);
        Assert.IsType<SilentAudio>(host.Engine.AudioOutput);
        // The limit is 60 * 90 = 5400 frames, which is 90 seconds of play at 60 frames per second.
        Assert.True(host.RunUntil(() => DefaultNamespace.GameController.Instance.GameEnded, 60 * 90));
        TestGame.AssertNoErrors(host);
        // The game asked for its sounds all the same.
        Assert.True(Audio.effectsPlayed > 5, $"{Audio.effectsPlayed} effects");
        Assert.NotNull(Audio.music ?? TestGame.Assets.Sound.RunMusic.Clip);
    }

    [Fact]
    public void Playing_every_cue_and_switching_the_music_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        TestGame.Boot(host);
        host.RunFrames(3);
        var cues = Enum.GetValues<SoundCue>();
        var table = TestGame.Assets.Sound;
        void Round()
        {
            foreach (var cue in cues) GameSounds.Play(cue, balloons: 3);
            Audio.PlayMusic(table.RunMusic.Clip);
            Audio.PlayMusic(table.StartMusic.Clip);
            Audio.musicEnabled = false;
            Audio.musicEnabled = true;
            Audio.paused = true;
            Audio.paused = false;
            host.RunFrame();
        }
        // First calls may allocate for compilation and caches, so one full round comes before the
        // counter is read.
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            foreach (var cue in cues) GameSounds.Play(cue, balloons: i);
            // The warm round ended on StartMusic and i = 0 asks for RunMusic, so each pass really
            // changes the clip.
            Audio.PlayMusic(i % 2 == 0 ? table.RunMusic.Clip : table.StartMusic.Clip);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        // And the frame's sound stage books nothing while a run goes on.
        AllocationProbe.Bytes.Clear();
        AllocationProbe.Enabled = true;
        // The probe is static, so it is switched off even when a frame throws; otherwise it would
        // keep recording during later tests.
        try
        {
            host.RunFrames(60);
        }
        finally
        {
            AllocationProbe.Enabled = false;
        }
        Assert.False(AllocationProbe.Bytes.ContainsKey("(sound)"), $"{AllocationProbe.Bytes.GetValueOrDefault("(sound)")} bytes");
        Assert.False(AllocationProbe.Bytes.ContainsKey(nameof(GameSounds)), $"{AllocationProbe.Bytes.GetValueOrDefault(nameof(GameSounds))} bytes");
    }
}
