/// <summary>
/// Meets what the player's balloons went past in one frame: every gate row and pickup whose z lies
/// after where the balloons were and up to where they are, nearest first, at the lane and formation
/// the player has and on the level its balloons are heading for. Nothing is skipped at long frames,
/// however far a frame carries the player.
/// </summary>
public static class CourseSweep
{
    /// <summary>Meets everything between <paramref name="from"/> (left out) and <paramref name="to"/> (taken in), in z order.</summary>
    public static void Cross(PlayerController player, float from, float to)
    {
        var levelTolerance = GameManager.Instance.dataInstaller.HeightsYOffset / 2f;
        var holder = player.Holder;
        while (!player.IsFallen)
        {
            var y = player.SettledHolderHeight;
            var x = holder.position.X;
            var gate = NextGate(from, to, y, levelTolerance);
            var pickup = NextPickup(from, to, x, y, levelTolerance);
            if (gate == null && pickup == null) return;
            // A row and a pickup at the same depth: the row first, as the pickup stands past its gates.
            var gateZ = gate?.transform.position.Z ?? float.MaxValue;
            var pickupZ = pickup?.transform.position.Z ?? float.MaxValue;
            player.SettleHeight();
            if (gateZ <= pickupZ)
            {
                gate!.formCheck.Meet(player);
                from = gateZ;
            }
            else
            {
                pickup!.Take(player);
                from = pickupZ;
            }
            // A fall stops the player at the gate that took its last balloon.
            if (player.IsFallen)
            {
                var p = player.transform.position;
                player.transform.position = new Vector3(p.X, p.Y, p.Z - (holder.position.Z - from));
            }
        }
    }

    /// <summary>
    /// The nearest gate with its check standing whose z lies in (<paramref name="after"/>, <paramref name="upTo"/>]
    /// on the level at height <paramref name="y"/>: the one balloons at that height meet there.
    /// </summary>
    public static GateGenerator? NextGate(float after, float upTo, float y, float levelTolerance)
    {
        GateGenerator? best = null;
        var bestZ = float.MaxValue;
        var gates = GateCourseIndex.Gates;
        for (var i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            var g = gate.transform.position;
            if (g.Z <= after || g.Z > upTo || g.Z >= bestZ || MathF.Abs(g.Y - y) >= levelTolerance || !gate.formCheck.IsAlive()) continue;
            best = gate;
            bestZ = g.Z;
        }
        return best;
    }

    /// <summary>The nearest pickup in (<paramref name="after"/>, <paramref name="upTo"/>] within reach of balloons at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static BalloonTrigger? NextPickup(float after, float upTo, float x, float y, float levelTolerance)
    {
        BalloonTrigger? best = null;
        var bestZ = float.MaxValue;
        var pickups = GateCourseIndex.Pickups;
        for (var i = 0; i < pickups.Count; i++)
        {
            var pickup = pickups[i];
            var b = pickup.transform.position;
            if (b.Z <= after || b.Z > upTo || b.Z >= bestZ || MathF.Abs(b.Y - y) >= levelTolerance || MathF.Abs(b.X - x) > BalloonTrigger.Reach) continue;
            best = pickup;
            bestZ = b.Z;
        }
        return best;
    }
}
