/// <summary>How a gate run ended; <paramref name="Tier"/> is the tier played, 0 the first.</summary>
public sealed record GateResult(bool Win, int Balloons, int GatesPassed, int GatesFailed, float GameTime, int Tier = 0);

/// <summary>
/// The result of the last gate run, kept across the reload that starts the next run so that the new
/// scene can show it first, and the best results, kept in the preference store: over all tiers under
/// the plain keys, and per tier under the key, a dot and the tier's number (1 the first).
/// </summary>
public static class GateResults
{
    public const string BestBalloonsKey = "GateBestBalloons";
    public const string BestGatesKey = "GateBestGates";

    /// <summary>The finished run whose results have not been shown yet.</summary>
    public static GateResult? Pending { get; private set; }

    /// <summary>Most balloons brought to the finish in one run.</summary>
    public static int BestBalloons => Prefs.GetInt(BestBalloonsKey, 0);

    /// <summary>Most gates passed in one run.</summary>
    public static int BestGates => Prefs.GetInt(BestGatesKey, 0);

    /// <summary>Most balloons brought to the finish in one run of <paramref name="tier"/> (0 the first).</summary>
    public static int BestBalloonsAt(int tier) => Prefs.GetInt(TierKey(BestBalloonsKey, tier), 0);

    /// <summary>Most gates passed in one run of <paramref name="tier"/> (0 the first).</summary>
    public static int BestGatesAt(int tier) => Prefs.GetInt(TierKey(BestGatesKey, tier), 0);

    /// <summary>The key of a tier's best: "GateBestBalloons.3" for the third tier.</summary>
    public static string TierKey(string key, int tier) => key + "." + (tier + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>True when the last recorded run set a new best of its tier.</summary>
    public static bool LastWasBest { get; private set; }

    public static void Record(GateResult result)
    {
        Pending = result;
        LastWasBest = false;
        if (result.Win && result.Balloons > BestBalloons) Prefs.SetInt(BestBalloonsKey, result.Balloons);
        if (result.GatesPassed > BestGates) Prefs.SetInt(BestGatesKey, result.GatesPassed);
        if (result.Win && result.Balloons > BestBalloonsAt(result.Tier))
        {
            Prefs.SetInt(TierKey(BestBalloonsKey, result.Tier), result.Balloons);
            LastWasBest = true;
        }
        if (result.GatesPassed > BestGatesAt(result.Tier))
        {
            Prefs.SetInt(TierKey(BestGatesKey, result.Tier), result.GatesPassed);
            LastWasBest = true;
        }
    }

    /// <summary>Takes the pending result (the results screen shows it once).</summary>
    public static GateResult? TakePending()
    {
        var r = Pending;
        Pending = null;
        return r;
    }

    /// <summary>Puts back a pending result and its best flag (a recorded run replayed from its start).</summary>
    public static void Restore(GateResult? pending, bool lastWasBest)
    {
        Pending = pending;
        LastWasBest = lastWasBest;
    }

    public static void Clear()
    {
        Pending = null;
        LastWasBest = false;
    }
}
