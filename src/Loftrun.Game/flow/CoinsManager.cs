/// <summary>The improvement wallet, from which purchases are paid.</summary>
public class CoinsManager : Behaviour
{
    public static CoinsManager Instance { get; private set; } = null!;

    public PrefsValue<int> CoinsCount = new("CoinsCount", 0, StoredCount.Repair);

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        var overrides = GameManager.Instance.overridesInstaller;
        // An override of -1 keeps the stored balance; any other number replaces it, so 0 starts
        // the scene with an empty wallet.
        if (overrides.Enable && overrides.Coins != -1) CoinsCount.Value = overrides.Coins;
    }
}

/// <summary>The two improvements: their stored levels and their prices.</summary>
public class PurchasesManager : Behaviour
{
    public static PurchasesManager Instance { get; private set; } = null!;

    public PrefsValue<int> Improvement0Level = new("Improvement0Level", 0, StoredCount.Repair);
    public PrefsValue<int> Improvement1Level = new("Improvement1Level", 0, StoredCount.Repair);
    /// <summary>
    /// Built without a store key, unlike the levels above, so a new component starts both prices at
    /// 10 whatever levels were stored.
    /// </summary>
    public ValueObservable<int> Improvement0Price = new(10);
    public ValueObservable<int> Improvement1Price = new(10);

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        var overrides = GameManager.Instance.overridesInstaller;
        if (!overrides.Enable) return;
        // Each level is checked against -1 on its own, so one can be overridden while the other
        // keeps its stored value; 0 resets a level.
        if (overrides.Improvement0Level != -1) Improvement0Level.Value = overrides.Improvement0Level;
        if (overrides.Improvement1Level != -1) Improvement1Level.Value = overrides.Improvement1Level;
    }

    /// <summary>Buys one level: the level rises, then the price leaves the wallet.</summary>
    public static void Purchase(PrefsValue<int> level, ValueObservable<int> price)
    {
        level.Value = StoredCount.Add(level.Value, 1);
        var wallet = CoinsManager.Instance.CoinsCount;
        // The price goes in as a negative amount: 25 in the wallet and a price of 10 leave 15.
        wallet.Value = StoredCount.Add(wallet.Value, -price.Value);
    }
}
