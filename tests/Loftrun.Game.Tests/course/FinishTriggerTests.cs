/*
 * Checks what happens when the runner meets the finish line, a step or the chest: the reward, the
 * win report, the popped reserve, the coin flight and the speed boost. Boot loads the level and
 * stores two known amounts, then a test teleports the runner onto a landing and runs a frame so
 * that the physics reports the contact. Results are read from the stored values, the recorded
 * events and the coins of CoinsTakeUI. Rewards must reach "Coins" and leave "CoinsCount" alone.
 */
using DefaultNamespace;
using DefaultNamespace.Triggers;

namespace Loftrun.Game.Tests.course;

/// <summary>The finish line, the steps and the chest of the first shipped level (ten steps), met by the real runner.</summary>
public class FinishTriggerTests : IDisposable
{
    /// <summary>
    /// The two starting amounts differ and are not zero, so a reward that overwrites an amount or
    /// lands in the wrong one shows up.
    /// </summary>
    private const int StartCoins = 40;
    private const int Wallet = 25;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private void Boot()
    {
        TestGame.Boot(_host, assets: Play.KeepStoredWallet);
        Prefs.SetInt("Coins", StartCoins);
        Prefs.SetInt("CoinsCount", Wallet);
        _host.RunFrame();
    }

    /// <summary>Stands the runner on a step, <paramref name="dx"/> to the side and <paramref name="up"/> above its top.</summary>
    private static void StandOn(FinishTrigger landing, float dx = 0f, float up = 0f) =>
        Play.Teleport(Play.StepOf(landing).position + new Vector3(dx, up, 0f));

    private static List<CoinMover> Flying() => CoinsTakeUI.Instance.listCoins.Where(c => c.gameObject.activeSelf).ToList();

    /// <summary>
    /// The rigidbody lets triggers notice this object, and being kinematic it stays where the test
    /// puts it instead of falling.
    /// </summary>
    private static GameObject Body(string name, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<CapsuleCollider>().height = 1.8f;
        return go;
    }

    /// <summary>
    /// Step n pays 10 × n, so step 7 gives 70, while the chest pays 500. The sideways shift of 2.5
    /// keeps the runner on the top step but out of the chest.
    /// </summary>
    [Theory]
    [InlineData(7, 0f, 0f, false, 70)]
    [InlineData(1, 0f, 0f, false, 10)]
    // The top step's own trigger, away from the chest, pays by its number.
    [InlineData(10, 2.5f, 0f, false, 100)]
    // Over the top step's landing, inside the chest.
    [InlineData(10, 0f, 0.3f, true, 500)]
    public void Touching_a_step_or_the_chest_wins_pays_pops_the_reserve_and_starts_the_coin_flight(int step, float dx, float up, bool chest, int reward)
    {
        Boot();
        var bag = Play.Runner.balloonsBag;
        for (var i = 0; i < 3; i++) bag.AddBalloon(new Material("Balloon", Color.white));
        // Copied before the win, because the bag's own list is empty afterwards and the balloons
        // could not be checked.
        var popped = bag.collectedBalloons.ToList();

        StandOn(Play.Steps()[step - 1], dx, up);
        _host.RunFrame();

        Assert.True(GameController.Instance.GameEnded);
        Assert.Equal(StartCoins + reward, Play.StoredInt("Coins"));
        Assert.Equal(Wallet, Play.StoredInt("CoinsCount"));
        var finish = Assert.Single(Play.Events("level_finish"));
        Assert.Equal(new object?[] { 1, 1, 1, "false", "win", 0 }, Play.Values(finish));

        Assert.Empty(bag.collectedBalloons);
        // A popped balloon is hidden by switching off its renderer; the object can still be
        // queried here.
        Assert.All(popped, b => Assert.False(b.GetComponent<MeshRenderer>()!.enabled));
        var flying = Flying();
        Assert.Equal(10, flying.Count);
        // The reward is shared out among the ten coins, and their parts must add up to it exactly.
        Assert.Equal(reward, flying.Sum(c => c.countReward));
        var chestBox = Object.FindObjectOfType<Chest>()!;
        Assert.Equal(chest ? 1 : 0, chestBox.GetComponent<Animator>()!.TriggerCount("Open"));
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void Three_coins_and_then_step_4_add_70_to_the_run_reward_wallet_and_nothing_to_the_improvement_wallet()
    {
        Boot();
        // Starting from zero makes the sum plain: three coins bring 30 and step 4 adds 40, which
        // gives 70.
        Prefs.SetInt("Coins", 0);
        var coins = Object.FindObjectsOfType<Coin>().OrderBy(c => c.transform.position.Z).Take(3).ToList();
        for (var i = 0; i < 3; i++)
        {
            var at = coins[i].transform.position;
            // Takes the coin's X and Z but puts the runner at ground height, so it meets the coin
            // as it would on foot.
            Play.Teleport(new Vector3(at.X, 0f, at.Z));
            _host.RunFrames(2);
            Assert.Equal(10 * (i + 1), Play.StoredInt("Coins"));
            Assert.True(coins[i].IsDestroyed);
        }
        StandOn(Play.Steps()[3]);
        _host.RunFrame();
        Assert.Equal(70, Play.StoredInt("Coins"));
        Assert.Equal(Wallet, Play.StoredInt("CoinsCount"));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share a face do not overlap.
    /// </summary>
    private static bool Overlap(Bounds a, Bounds b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y && a.min.Z < b.max.Z && b.min.Z < a.max.Z;

    [Theory]
    [InlineData("step and chest")]
    [InlineData("two steps")]
    public void A_landing_that_touches_two_payers_in_one_physics_step_pays_once_and_reports_once(string what)
    {
        Boot();
        var steps = Play.Steps();
        // Which trigger is handled first is left open, so either amount is accepted. Their sum,
        // such as 40 + 50 = 90, is not.
        int[] payable;
        FinishTrigger[] payers;
        if (what == "two steps")
        {
            // A second step laid over step 4, numbered 5.
            var generator = Object.FindObjectOfType<FinishGenerator>()!;
            var copy = Object.Instantiate(generator.finishPrefab, generator.transform);
            copy.transform.position = Play.StepOf(steps[3]).position;
            // A number other than 4 makes the amounts differ, so the payment tells which of the
            // two steps paid.
            foreach (var t in copy.GetComponentsInChildren<FinishTrigger>()) t.FinishLevel = 5;
            StandOn(steps[3]);
            payable = [40, 50];
            payers = [steps[3], copy.GetComponentInChildren<FinishTrigger>()!];
        }
        else
        {
            StandOn(steps[^1]);
            payable = [100, 500];
            payers = [steps[^1], Play.Chest()];
        }
        // Both volumes really hold the runner.
        var runner = Play.Runner.GetComponent<Collider>()!.bounds;
        // Guards the set-up: with only one volume touched, a single payment would prove nothing.
        Assert.All(payers, p => Assert.True(Overlap(p.GetComponent<Collider>()!.bounds, runner), p.name));
        _host.RunFrame();

        var paid = Play.StoredInt("Coins") - StartCoins;
        Assert.Contains(paid, payable);
        Assert.Single(Play.Events("level_finish"));
        Assert.Equal(10, CoinsTakeUI.Instance.listCoins.Count);
        Assert.Equal(paid, Flying().Sum(c => c.countReward));
        // Leaves time for a late second payment or report to appear while the runner still stands
        // there.
        _host.RunSeconds(3f);
        Assert.Single(Play.Events("level_finish"));
        Assert.Equal(paid, Play.StoredInt("Coins") - StartCoins);
    }

    [Fact]
    public void After_the_run_is_won_a_later_step_pays_nothing()
    {
        Boot();
        var steps = Play.Steps();
        StandOn(steps[2]);
        _host.RunFrame();
        StandOn(steps[5]);
        _host.RunFrames(2);
        // Step 3 paid 30; had step 6 paid as well, the total would have risen by another 60.
        Assert.Equal(StartCoins + 30, Play.StoredInt("Coins"));
        Assert.Single(Play.Events("level_finish"));
        Assert.Equal(10, CoinsTakeUI.Instance.listCoins.Count);
    }

    [Fact]
    public void Only_the_object_tagged_Player_crosses_the_line_or_wins()
    {
        Boot();
        var raised = 0;
        EventManager.OnFinishReached += () => raised++;
        // The probe has a body and a collider like a real visitor, so its tag is what must keep it
        // from counting.
        var probe = Body("Probe", "Untagged");
        probe.transform.position = Play.FinishLine().transform.position;
        _host.RunFrames(2);
        probe.transform.position = Play.StepOf(Play.Steps()[4]).position;
        _host.RunFrames(2);
        Assert.Equal(0, raised);
        Assert.False(Play.FinishLine().finished);
        Assert.False(GameController.Instance.GameEnded);
        Assert.Empty(Play.Events("level_finish"));
        Assert.Equal(StartCoins, Play.StoredInt("Coins"));
    }

    [Fact]
    public void Crossing_the_finish_line_raises_the_event_once_and_speeds_the_runner_up_by_a_fifth()
    {
        Boot();
        // The run has to be started, because the runner must cross the line under its own power
        // after the teleport.
        TestGame.PressStart(_host);
        var raised = 0;
        EventManager.OnFinishReached += () => raised++;
        var camera = Camera.main!.GetComponent<CameraController>()!;
        var line = Play.FinishLine();
        var lineZ = line.transform.position.Z;

        Play.Teleport(new Vector3(0f, 0f, lineZ - 3f));
        Assert.True(_host.RunUntil(() => line.finished, 60));
        Assert.Equal(1, raised);
        Assert.Equal(1.2f, Play.Runner.boost);
        Assert.True(camera.rotate);
        Assert.Equal(camera.centeredDelta, camera.delta);

        // On flat ground the runner now covers 1.2 × its speed.
        _host.RunFrames(2);
        // Measured from here and not from the crossing, so that the whole stretch is run at the
        // boosted speed.
        var z0 = Play.Runner.transform.position.Z;
        _host.RunFrames(12);
        // Twelve frames at 60 a second are 0.2 s, so the distance is 0.24 × the base speed.
        var expected = Play.Runner.speed * 1.2f * 12f / 60f;
        Assert.Equal(expected, Play.Runner.transform.position.Z - z0, 3);

        // Back over the line, and a second collider tagged "Player": no second event, no second boost.
        Play.Teleport(new Vector3(0f, 0f, lineZ - 3f));
        _host.RunFrames(30);
        // This body carries the right tag, so the tag check cannot be what stops a second event;
        // the line must remember that it was crossed.
        var other = Body("Second runner", "Player");
        other.transform.position = new Vector3(0f, 0f, lineZ);
        _host.RunFrames(2);
        Assert.Equal(1, raised);
        Assert.Equal(1.2f, Play.Runner.boost);
        TestGame.AssertNoErrors(_host);
    }
}
