/*
 * Checks the coin and the BalloonDestroer zone with the real runner. A bag keeps its reserve in
 * collectedBalloons and the balloons now lifting in activatedBalloons, and a press moves balloons
 * from the first list to the second. The zone clears EnabledToActiveBalloon, which bars further
 * lifting, and during a run it pops the lifting balloons but not the reserve. The tests therefore
 * follow both lists and that flag before and after the zone is entered.
 */
using DefaultNamespace.Triggers;
using Loftrun.Game.Tests.character;
using static Loftrun.Game.Tests.character.RunnerFixture;
using Flag = Character.State;

namespace Loftrun.Game.Tests.course;

/// <summary>Coins on the course and the zone that takes the balloons' lift away.</summary>
public class PickupTests : IDisposable
{
    private readonly RunnerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static int Wallet => LevelManager.Instance.GameData.Coins;

    [Fact]
    public void A_coin_pays_ten_once_to_the_runner_and_nothing_to_anything_else()
    {
        const float coinZ = 6f;
        _f.Boot(Flat(Coin(coinZ, 0.9f)));
        var coin = Object.FindObjectOfType<Coin>()!.gameObject;
        var before = Wallet;

        // Something that is not the runner (a bag balloon, say) passing through it.
        var other = new GameObject("Stray balloon") { tag = "CollectedBalloon" };
        // With a body and a collider the stray balloon makes real contact, so the coin has to turn
        // it down by what it is.
        other.AddComponent<Rigidbody>().isKinematic = true;
        other.AddComponent<SphereCollider>().radius = 0.5f;
        other.transform.position = coin.transform.position;
        _f.Host.RunFrames(3);
        Assert.False(coin.IsDestroyed);
        Assert.Equal(before, Wallet);
        // Removed before the run, so that only the runner is left to take the coin.
        Object.Destroy(other);

        _f.Start();
        _f.RunUntil(() => coin.IsDestroyed, 2f, "taking the coin");
        Assert.Equal(before + 10, Wallet);
        // The stored amount must follow the one in memory at once.
        Assert.Equal(before + 10, Prefs.GetInt("Coins"));
        _f.Host.RunSeconds(0.5f);
        // Shows that the runner has gone well past the coin, so the checks below would reveal a
        // second payment on the way through.
        Assert.True(_f.Position.Z > coinZ + 2f);
        Assert.Equal(before + 10, Wallet);
        Assert.Equal(1, RunRecord.CoinsCollected);
    }

    [Fact]
    public void Passing_the_zone_on_foot_pops_nothing_but_no_balloon_lifts_afterwards()
    {
        _f.StartOnFlat(Destroyer(8f, 2f));
        _f.GiveBalloons(3);
        // No button has been pressed, so the three balloons are all in reserve and the flag is the
        // only thing the zone changes.
        _f.RunUntil(() => !_f.Bag.EnabledToActiveBalloon, 2f, "entering the zone");
        Assert.Equal(3, _f.Bag.collectedBalloons.Count);
        Assert.All(_f.Bag.collectedBalloons, b => Assert.True(b.GetComponent<MeshRenderer>()!.enabled));

        _f.Host.RunSeconds(0.5f);
        // The press comes half a second after entry and must still lift nothing: the bar lasts.
        _f.PressFrame();
        _f.Host.RunSeconds(1f);
        Assert.False(_f.Has(Flag.FLYING));
        Assert.Equal(0, _f.Bag.NumberOfActivatedBalloons);
        Assert.Equal(3, _f.Bag.collectedBalloons.Count);
        Assert.Equal(0f, _f.Position.Y, 3);
    }

    [Fact]
    public void Flying_through_the_zone_pops_the_whole_bunch_and_the_runner_falls_with_its_reserve_kept()
    {
        _f.StartOnFlat(Destroyer(12f, 2f));
        _f.GiveBalloons(6);
        _f.PressFrame();
        var reserve = 0;
        var lifting = new List<GameObject>();
        // Copies both lists before each frame, so after the loop they hold the state just before
        // the zone acted. The zone empties the lifting list, so the popped balloons could not be
        // found later.
        while (_f.Bag.EnabledToActiveBalloon)
        {
            reserve = _f.Bag.collectedBalloons.Count;
            lifting = _f.Bag.activatedBalloons.ToList();
            _f.Host.RunFrame();
            // Ends the test with a message if the runner never gets there, instead of looping
            // forever.
            Assert.True(_f.Host.Frame < 300, "never reached the zone");
        }
        Assert.True(lifting.Count >= 2, $"only {lifting.Count} balloons lifted");
        Assert.Equal(0, _f.Bag.NumberOfActivatedBalloons);
        Assert.All(lifting, b => Assert.False(b.GetComponent<MeshRenderer>()!.enabled));
        Assert.Equal(reserve, _f.Bag.collectedBalloons.Count);
        Assert.False(_f.Has(Flag.FLYING));
        Assert.Equal(0f, _f.Bag.TargetHeight);

        // The finger is still down: its periods lift nothing, and the runner comes down.
        var from = _f.Position;
        _f.Host.RunSeconds(0.3f);
        Assert.True(_f.Position.Y < from.Y, "falls");
        Assert.Equal(CharacterAnimations.FALLING01, _f.Runner.AnimationController.PreAnimation);
        _f.RunUntil(() => _f.Has(Flag.ON_GROUND), 5f, "landing");
        // Had the held finger lifted another balloon on the way down, the reserve would have
        // shrunk.
        Assert.Equal(reserve, _f.Bag.collectedBalloons.Count);
        Assert.Equal(0, _f.Bag.NumberOfActivatedBalloons);
    }

    [Fact]
    public void After_the_run_has_ended_the_zone_leaves_the_bunch_but_still_bars_lifting()
    {
        _f.StartOnFlat();
        // A threshold that is never reached keeps the held press from lifting balloons by itself.
        // The press and the one direct OnLongTap call then lift exactly two of the three.
        InputController.Instance.longTapTreasHold = float.MaxValue;
        _f.GiveBalloons(3);
        _f.PressFrame();
        InputController.Instance.OnLongTap();
        _f.Game.Win();
        // Built around the runner after the win, so the contact surely falls after the end of the
        // run.
        var zone = TriggerBox("Zone", _f.Position + new Vector3(0f, 1f, 0f), new Vector3(3f, 4f, 3f));
        zone.AddComponent<BalloonDestroer>();
        _f.Host.RunFrames(3);
        Assert.False(_f.Bag.EnabledToActiveBalloon);
        Assert.Equal(2, _f.Bag.NumberOfActivatedBalloons);
        // The third balloon stays in reserve: neither Win nor the zone takes it.
        Assert.Single(_f.Bag.collectedBalloons);
    }
}
