/// <summary>A balloon pickup of the gate course: the player whose balloons go past it gains a balloon and rises a level.</summary>
public class BalloonTrigger : Behaviour
{
    /// <summary>
    /// How far sideways from a pickup the balloons take it: the pickup's radius and half the width of
    /// what the player takes with, as their volumes touched.
    /// </summary>
    public const float Reach = 0.8f;

    protected override void OnEnable() => GateCourseIndex.Pickups.Add(this);

    protected override void OnDisable() => GateCourseIndex.Remove(GateCourseIndex.Pickups, this);

    /// <summary>The player's balloons go past the pickup: it takes it.</summary>
    public void Take(PlayerController player)
    {
        // A full bunch takes nothing more: the pickup is used up all the same.
        if (!player.IsFull) GateRun.Current?.BalloonTaken();
        player.Rise();
        GameSounds.Play(SoundCue.BalloonPickup);
        BalloonsController.Instance.RepositionBalloons();
        Destroy(gameObject);
    }
}
