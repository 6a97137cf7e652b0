using DefaultNamespace;

namespace DefaultNamespace.Triggers
{
    /// <summary>A coin on the course: the runner takes it for 10 coins.</summary>
    public class Coin : Behaviour
    {
        /// <summary>What one coin adds to the course's wallet.</summary>
        public const int Value = 10;

        protected override void OnTriggerEnter(Collider other)
        {
            if (!other.gameObject.CompareTag("Player")) return;
            var wallet = LevelManager.Instance.GameData;
            wallet.Coins = StoredCount.Add(wallet.Coins, Value);
            RunRecord.CoinCollected();
            CoinPopups.Instance?.Show(other.transform.position);
            GameSounds.Play(SoundCue.Coin);
            Destroy(gameObject);
        }
    }
}

/// <summary>A zone that pops the lifting bunch and stops balloons from lifting for the rest of the level.</summary>
public class BalloonDestroer : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        var runner = other.GetComponent<Character>();
        var bag = runner?.GetComponentInChildren<BalloonsBag>(includeInactive: true);
        if (bag == null) return;
        bag.DeactiveAllBalloons();
        bag.EnabledToActiveBalloon = false;
    }
}
