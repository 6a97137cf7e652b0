/// <summary>A balloon pickup of the gate course: the player who touches it gains a balloon and rises a level.</summary>
public class BalloonTrigger : Behaviour
{
    protected override void OnEnable() => GateCourseIndex.Pickups.Add(this);

    protected override void OnDisable() => GateCourseIndex.Remove(GateCourseIndex.Pickups, this);

    protected override void OnTriggerEnter(Collider other)
    {
        var player = PlayerController.Instance;
        if (!other.CompareTag("TakeTrigger") || !player.IsCanTake) return;
        // A full bunch takes nothing more: the pickup is used up all the same.
        if (!player.IsFull) GateRun.Current?.BalloonTaken();
        player.Rise();
        GameSounds.Play(SoundCue.BalloonPickup);
        BalloonsController.Instance.RepositionBalloons();
        Destroy(gameObject);
    }
}
