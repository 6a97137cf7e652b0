/// <summary>Buys one level of an improvement; usable only while the wallet can pay its price.</summary>
public class ImprovementBuyButton : Behaviour
{
    /// <summary>
    /// Picks improvement 0 when true and improvement 1 when false. It is read only in Start, so
    /// changing it later has no effect.
    /// </summary>
    public bool isFirst;
    public Sprite? notActiveSprite;
    public Sprite? normalSprite;
    public Button button = null!;
    public Image image = null!;
    public PrefsValue<int> improvementLevel = null!;
    public ValueObservable<int> improvementPrice = null!;

    protected override void Start()
    {
        var purchases = PurchasesManager.Instance;
        improvementLevel = isFirst ? purchases.Improvement0Level : purchases.Improvement1Level;
        improvementPrice = isFirst ? purchases.Improvement0Price : purchases.Improvement1Price;
        button = GetComponent<Button>()!;
        image = GetComponent<Image>()!;
        // Taken before the first UpdateButton, which may put notActiveSprite on the image; read
        // afterwards, that sprite could be kept as the normal one.
        normalSprite = image.sprite;
        // Draws the opening state; the subscriptions below redraw it when the coins, price or
        // level change. UpdateButton reads the button, image and price, so those must be set
        // first.
        UpdateButton();
        CoinsManager.Instance.CoinsCount.Subscribe(UpdateButton);
        improvementPrice.Subscribe(UpdateButton);
        improvementLevel.Subscribe(UpdateButton);
    }

    private void UpdateButton()
    {
        // An exact match is enough: with a price of 100, 100 coins enable the button and 99
        // disable it.
        var affordable = CoinsManager.Instance.CoinsCount.Value >= improvementPrice.Value;
        button.interactable = affordable;
        image.sprite = affordable ? normalSprite : notActiveSprite;
    }

    /// <summary>
    /// Passes the level and price objects themselves, not their current values.
    /// </summary>
    public void BuyClick() => PurchasesManager.Purchase(improvementLevel, improvementPrice);
}

/// <summary>Shows an improvement's level, counted from 1.</summary>
public class ImprovementLevelText : Behaviour
{
    public bool isFirst;
    public Text text = null!;
    public PrefsValue<int> improvementLevel = null!;

    protected override void Start()
    {
        text = GetComponent<Text>()!;
        var purchases = PurchasesManager.Instance;
        improvementLevel = isFirst ? purchases.Improvement0Level : purchases.Improvement1Level;
        Write();
        improvementLevel.Subscribe(Write);
    }

    /// <summary>
    /// Level 0 reads "Lvl 1"; the sum is done in long so the largest int cannot wrap.
    /// </summary>
    private void Write() => text.text = "Lvl " + ((long)improvementLevel.Value + 1);
}

/// <summary>Shows an improvement's price.</summary>
public class ImprovementPriceText : Behaviour
{
    public bool isFirst;
    public Text text = null!;
    public ValueObservable<int> improvementPrice = null!;

    protected override void Start()
    {
        text = GetComponent<Text>()!;
        var purchases = PurchasesManager.Instance;
        improvementPrice = isFirst ? purchases.Improvement0Price : purchases.Improvement1Price;
        // Needs both text and improvementPrice, so it comes after they are set.
        Write();
        improvementPrice.Subscribe(Write);
    }

    private void Write() => text.text = NumberText.Of(improvementPrice.Value);
}
