/// <summary>
/// The check of a gate: a player whose balloons reach it in another lane, or in a formation the gate does
/// not let through, loses a balloon; the check then goes, so one gate takes at most one balloon.
/// </summary>
public class FormCheckTrigger : Behaviour
{
    /// <summary>How far the player's balloons may be from the gate's centre, sideways, and still pass.</summary>
    public const float LaneTolerance = 0.5f;

    /// <summary>The player's balloons reach the gate (its row is met once, when they go past it).</summary>
    public void Meet(PlayerController player)
    {
        var gate = transform.parent!.GetComponent<GateGenerator>()!;
        // With no balloon there is nothing to take: the gate lets the player by.
        if (player.ActiveCount == 0)
        {
            gate.meeting = GateMeeting.WithoutBalloons;
            GateRun.Current?.GateMissedWithoutBalloons();
            return;
        }

        var holderX = player.Holder.position.X;
        var inLane = MathF.Abs(transform.position.X - holderX) <= LaneTolerance;
        if (inLane && gate.IsFormCurrent(BalloonsController.Instance.CurrentForm))
        {
            gate.meeting = GateMeeting.Passed;
            GateRun.Current?.GatePassed();
            GameSounds.Play(SoundCue.GatePassed);
            GateCues.Current?.Passed(gate);
            return;
        }

        gate.meeting = GateMeeting.Failed;
        GateRun.Current?.GateFailed();
        GameSounds.Play(SoundCue.GateFailed);
        Rumbles.Hit();
        GateCues.Current?.Failed(gate, player.balloons[player.ActiveCount - 1]);
        player.Decrease();
        if (player.ActiveCount > 0) BalloonsController.Instance.RepositionBalloons();
        Destroy(gameObject);
    }
}
