/// <summary>
/// The check volume of a gate: a player who reaches it in another lane, or in a formation the gate does
/// not let through, loses a balloon; the check then goes, so one gate takes at most one balloon.
/// </summary>
public class FormCheckTrigger : Behaviour
{
    /// <summary>How far the player's balloons may be from the gate's centre, sideways, and still pass.</summary>
    public const float LaneTolerance = 0.5f;

    protected override void OnTriggerEnter(Collider other)
    {
        var player = PlayerController.Instance;
        if (!other.CompareTag("TakeTrigger") || !player.IsCanTake) return;

        // With no balloon there is nothing to take: the gate lets the player by.
        if (player.ActiveCount == 0)
        {
            GateRun.Current?.GateMissedWithoutBalloons();
            return;
        }

        var holderX = player.balloons[0].transform.parent!.position.X;
        var inLane = MathF.Abs(transform.position.X - holderX) <= LaneTolerance;
        var gate = transform.parent!.GetComponent<GateGenerator>()!;
        if (inLane && gate.IsFormCurrent(BalloonsController.Instance.CurrentForm))
        {
            GateRun.Current?.GatePassed();
            GameSounds.Play(SoundCue.GatePassed);
            return;
        }

        GateRun.Current?.GateFailed();
        GameSounds.Play(SoundCue.GateFailed);
        player.Decrease();
        if (player.ActiveCount > 0) BalloonsController.Instance.RepositionBalloons();
        Destroy(gameObject);
    }
}
