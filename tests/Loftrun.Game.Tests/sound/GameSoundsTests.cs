/*
 * Plays the game headless with a recording audio output and compares what was recorded with the
 * sound table. ClipOf turns a cue into the clip name under which the recorder lists it, so the
 * tests hold when the designers choose another clip. Two more tests need no running game: one
 * reads damaged versions of the table, the other renders the sound recipes and measures their
 * samples.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.sound;

/// <summary>The game's moments reach the audio output as the designers' table says.</summary>
public class GameSoundsTests
{
    private static SoundConfig Table => TestGame.Assets.Sound;

    private static string ClipOf(SoundCue cue) => Table[cue].Clip.name;

    [Fact]
    public void A_won_level_sounds_its_moments_and_switches_from_the_start_music_to_the_run_music()
    {
        var audio = new RecordingAudio();
        // AutoPlayer supplies the input, so the level is played to its end without scripted
        // presses.
        using var host = new HeadlessHost(new HeadlessOptions { Input = new AutoPlayer(), Audio = audio });
        TestGame.Boot(host);
        host.RunFrame();
        Assert.Equal([Table.StartMusic.Clip.name], audio.Music);
        // Every clip of the table is offered to the output before it is first played.
        Assert.Superset(Table.Clips.ToHashSet(), audio.Prepared);

        var game = GameController.Instance;
        // The limit is 5400 frames, which is 90 seconds at 60 frames a second.
        Assert.True(host.RunUntil(() => game.GameEnded, 60 * 90));
        TestGame.AssertNoErrors(host);
        // The exact list shows that each track started once and that no further music followed the
        // win.
        Assert.Equal([Table.StartMusic.Clip.name, Table.RunMusic.Clip.name], audio.Music);
        Assert.True(audio.Stops >= 1, "the run's music stops for the win");

        foreach (var cue in new[] { SoundCue.Click, SoundCue.Press, SoundCue.Pop, SoundCue.Coin, SoundCue.BalloonPickup, SoundCue.FinishLine, SoundCue.Win })
            Assert.True(audio.Count(ClipOf(cue)) > 0, $"{cue} never sounded");
        // The run ends either on a step or at the chest, so the two counts together must make 1.
        Assert.True(audio.Count(ClipOf(SoundCue.StepLanding)) + audio.Count(ClipOf(SoundCue.Chest)) == 1, "one landing sound");
        // A coin a sound, except coins taken in the same frame, which sound once.
        Assert.InRange(audio.Count(ClipOf(SoundCue.Coin)), 1, RunRecord.CoinsCollected);
        Assert.Equal(0, audio.Count(ClipOf(SoundCue.Lose)));
        // Volumes reach the output mixed: the cue's own, the effects' share and the player's volume.
        var click = audio.Effects.First(e => e.clip == ClipOf(SoundCue.Click));
        // All three factors are multiplied. A cue at 0.5 with effects at 0.8 and a player volume
        // of 0.5 would sound at 0.2.
        Assert.Equal(Table[SoundCue.Click].Volume * Table.EffectsVolume * Table.DefaultVolume, click.volume, 4);
    }

    [Fact]
    public void Extra_balloons_rise_in_pitch_and_a_cue_sounds_once_per_frame()
    {
        var audio = new RecordingAudio();
        using var host = new HeadlessHost(new HeadlessOptions { Audio = audio });
        TestGame.Boot(host);
        host.RunFrame();
        var bag = Play.Runner.balloonsBag;
        // Fills the reserve before the start, so that holding the press has extra balloons to
        // bring out.
        for (var i = 0; i < 4; i++) bag.AddBalloon(new Material("m", Color.white));
        TestGame.PressStart(host);
        host.RunFrames(30);
        // Remembers how many effects have sounded so far, so that the sounds of the start are left
        // out below.
        var from = audio.Effects.Count;
        host.Input!.Press(new Vector2(270, 300));
        host.RunSeconds(1.2f);
        var mine = audio.Effects.Skip(from).ToList();
        var press = Assert.Single(mine, e => e.clip == ClipOf(SoundCue.Press));
        var extra = mine.Where(e => e.clip == ClipOf(SoundCue.ExtraBalloon)).ToList();
        Assert.True(extra.Count >= 2, $"{extra.Count} extra balloons");
        Assert.True(extra[1].pitch > extra[0].pitch);
        // The press must sound in an earlier frame than the first extra balloon, not together with
        // it.
        Assert.True(press.frame < extra[0].frame);

        // Letting go pops the whole bunch in one frame: one pop sound.
        var before = audio.Count(ClipOf(SoundCue.Pop));
        host.Input.Release();
        host.RunFrame();
        Assert.Equal(before + 1, audio.Count(ClipOf(SoundCue.Pop)));
        TestGame.AssertNoErrors(host);
    }

    [Fact]
    public void A_lost_run_plays_the_hit_and_lose_sounds()
    {
        var audio = new RecordingAudio();
        using var host = new HeadlessHost(new HeadlessOptions { Audio = audio });
        TestGame.Boot(host);
        host.RunFrame();
        TestGame.PressStart(host);
        // The first hazard with an empty reserve loses the run.
        Play.Runner.Damage(1f);
        host.RunFrame();
        // The hit and the loss fall in the same frame, and each still has to sound once.
        Assert.Equal(1, audio.Count(ClipOf(SoundCue.Hit)));
        Assert.Equal(1, audio.Count(ClipOf(SoundCue.Lose)));
        Assert.Equal(0, audio.Count(ClipOf(SoundCue.Win)));
    }

    /// <summary>
    /// The cases cover an unknown effect, an unknown loop, a volume of 1.5, a renamed cue and an
    /// added field. For the last two the error's field is the surrounding object, and the unknown
    /// key appears in the message.
    /// </summary>
    [Theory]
    [InlineData("\"effect\": \"tock\"", "\"effect\": \"gong\"", "effects.stepLanding.effect", "'gong' is not an effect; the effects are inflate, inflateHigh")]
    [InlineData("\"loop\": \"breeze\"", "\"loop\": \"opera\"", "music.start.loop", "'opera' is not a music loop")]
    [InlineData("\"default\": 0.8", "\"default\": 1.5", "volume.default", "")]
    [InlineData("\"coin\": {", "\"coins\": {", "effects", "coins")]
    [InlineData("\"pitchPerBalloon\": 0.06", "\"pitchPerBalloon\": 0.06, \"pan\": 1", "effects.extraBalloon", "pan")]
    public void A_broken_sound_table_names_the_file_and_the_field(string shipped, string broken, string field, string problem)
    {
        // Works on the text in memory, so no copy of the assets is needed. The check that follows
        // catches a shipped table that no longer holds the text to be broken.
        var text = File.ReadAllText(Path.Combine(TestGame.AssetsRoot, SoundConfig.FileName));
        Assert.Contains(shipped, text);
        var e = Assert.Throws<AssetException>(() => SoundConfig.Read(AssetFile.Parse(text.Replace(shipped, broken), SoundConfig.FileName)));
        Assert.Equal(SoundConfig.FileName, e.File);
        Assert.StartsWith(field, e.Field);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Every_recipe_renders_audible_samples_within_range_and_the_loops_wrap()
    {
        foreach (var (name, render) in SoundRecipes.Effects.Concat(SoundRecipes.Loops))
        {
            var samples = render();
            // Synth.Rate / 50 samples last 20 milliseconds, so each recipe has to be longer than
            // that.
            Assert.True(samples.Length > Synth.Rate / 50, name);
            Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(samples.Max(MathF.Abs) > 0.3f, $"{name} is too quiet");
        }
        // A loop's end and start meet without a jump.
        foreach (var (name, render) in SoundRecipes.Loops)
        {
            var s = render();
            // The last sample is followed by the first when a loop repeats, and a large step
            // between them would be heard as a click. The limit is 0.2 on a scale from -1 to 1.
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.2f, name);
        }
    }
}
