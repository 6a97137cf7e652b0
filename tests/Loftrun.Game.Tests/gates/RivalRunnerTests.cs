/*
 * Follows two rival figures through their states: waiting, running and stumbling. The constructor
 * builds a player, a race and both runners by hand, one rival with skill 1 and one with skill 0,
 * so it is certain who passes and who fails a row. Tests then raise the start, feed rows or scores
 * to the race, and run frames, since a state change takes a few frames to show.
 */
namespace Loftrun.Game.Tests.gates;

/// <summary>A rival's figure: waits, runs by its lead over the player, stumbles on a row it failed, runs on alone.</summary>
public sealed class RivalRunnerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private RivalRace _race = null!;
    private RivalRunner _sure = null!;
    private RivalRunner _never = null!;
    private Transform _player = null!;

    public RivalRunnerTests()
    {
        EventManager.Reset();
        _host.Boot(() =>
        {
            _player = new GameObject("Player").transform;
            _race = new GameObject("Race").AddComponent<RivalRace>();
            _race.playerName = "You";
            _race.rivals = [new RivalData("Sure", Color.red, 1f), new RivalData("Never", Color.blue, 0f)];
            _sure = Runner(0, -8f);
            _never = Runner(1, 8f);
        });
        _host.RunFrame();
    }

    /// <summary>
    /// Builds a runner whose rivalIndex picks its entry in the race's rivals. The fields are set
    /// during boot, before the first frame runs. Small round distances keep the expected positions
    /// easy to work out.
    /// </summary>
    private RivalRunner Runner(int index, float lane)
    {
        var go = new GameObject("Rival" + index);
        go.transform.position = new Vector3(lane, 0f, 0f);
        var body = new GameObject("Body", go.transform).transform;
        var runner = go.AddComponent<RivalRunner>();
        runner.race = _race;
        runner.rivalIndex = index;
        runner.player = _player;
        runner.body = body;
        runner.lane = lane;
        runner.ahead = 2f;
        runner.leadPerPoint = 5f;
        runner.catchUp = 50f;
        return runner;
    }

    public void Dispose()
    {
        _host.Dispose();
        EventManager.Reset();
    }

    [Fact]
    public void Rivals_wait_for_the_start_then_run_ahead_or_behind_by_their_lead()
    {
        _player.position = new Vector3(0f, 0f, 30f);
        _host.RunFrames(5);
        Assert.IsType<RivalWaiting>(_sure.CurrentState);
        Assert.Equal(0f, _sure.transform.position.Z);

        EventManager.StartGame();
        _host.RunFrames(3);
        Assert.IsType<RivalRunning>(_sure.CurrentState);
        _race.RivalsMeetRow();
        _race.RivalsMeetRow();
        _race.SetPlayerScore(1);
        _host.RunSeconds(1.5f);

        // After two rows Sure has 2 points, Never 0 and the player 1, so the leads are +1 and -1.
        // At 5 units a point and 2 ahead, that gives 30 + 2 + 5 = 37 and 30 + 2 - 5 = 27.
        Assert.Equal(30f + 2f + 5f, _sure.transform.position.Z, 1);
        Assert.Equal(30f + 2f - 5f, _never.transform.position.Z, 1);
        Assert.Equal(-8f, _sure.transform.position.X);
        Assert.Equal(8f, _never.transform.position.X);
    }

    [Fact]
    public void A_failed_row_makes_the_rival_stumble_for_a_moment()
    {
        EventManager.StartGame();
        _host.RunFrames(3);
        _race.RivalsMeetRow();
        // Seen, left, entered: one frame each.
        _host.RunFrames(3);
        Assert.IsType<RivalStumbling>(_never.CurrentState);
        Assert.IsType<RivalRunning>(_sure.CurrentState);
        Assert.NotEqual(Vector3.Zero, _never.body.localEulerAngles);

        // The extra tenth of a second covers the frames needed to change state. The body's
        // rotation must be back to zero by then, or the figure would run on tilted.
        _host.RunSeconds(_never.stumbleSeconds + 0.1f);
        Assert.IsType<RivalRunning>(_never.CurrentState);
        Assert.Equal(Vector3.Zero, _never.body.localEulerAngles);
    }

    [Fact]
    public void Once_the_race_is_over_the_rivals_run_on_by_themselves()
    {
        EventManager.StartGame();
        _host.RunFrames(3);
        _race.finished = true;
        var before = _sure.transform.position.Z;
        _host.RunSeconds(1f);
        // The player stands still here, so the gain of one second's runSpeed can't come from
        // following it. Zero decimals allow for a frame more or less.
        Assert.Equal(before + _sure.runSpeed, _sure.transform.position.Z, 0);
    }
}
