/// <summary>A pool of coin icons that fly from a spot on the screen to the coin counter.</summary>
public class CoinsTakeUI : Behaviour
{
    public const int PoolSize = 10;

    public static CoinsTakeUI Instance { get; private set; } = null!;

    public CoinMover coinPrefab = null!;
    public RectTransform toPoint = null!;
    public RectTransform parent = null!;
    public CanvasScaler canvasScaler = null!;
    public Text toAddText = null!;
    public List<CoinMover> listCoins = new();

    protected override void Awake()
    {
        Instance = this;
        for (var i = 0; i < PoolSize; i++) CreateNewCoin();
    }

    /// <summary>Launches <paramref name="count"/> icons around the centre of <paramref name="parentSpawn"/> that together add <paramref name="countReward"/> to the label.</summary>
    public void GetManyCoinsInScreen(RectTransform parentSpawn, int countReward, int count, float radius)
    {
        // Checked before the share is worked out: no icons, nothing to divide.
        if (count < 1) return;
        var share = countReward / count;
        var canvasRect = ((RectTransform)canvasScaler.transform).rect;
        for (var i = 0; i < count; i++)
        {
            var coin = GetFreeCoin();
            var rt = (RectTransform)coin.transform;
            rt.SetParent(parentSpawn);
            coin.gameObject.SetActive(true);
            var rx = Random.Range(-radius, radius);
            var ry = Random.Range(-radius, radius);
            rt.anchoredPosition = new Vector2(rx, ry) + parentSpawn.rect.size / 2f;
            rt.SetParent(parent, worldPositionStays: true);
            var target = toPoint.anchoredPosition + new Vector2(canvasRect.width, canvasRect.height);
            var reward = i < count - 1 ? share : countReward - share * (count - 1);
            coin.MoveAt(target, reward, toAddText);
        }
    }

    /// <summary>Launches one icon worth 1 from the screen point of a world position.</summary>
    public void OnTakeOneCoinInWorld(Vector3 worldPosition)
    {
        var screen = Camera.main!.WorldToScreenPoint(worldPosition);
        var reference = canvasScaler.referenceResolution;
        var x = screen.X / (Screen.width / reference.X);
        var y = screen.Y / (Screen.height / reference.Y);
        var coin = GetFreeCoin();
        coin.gameObject.SetActive(true);
        ((RectTransform)coin.transform).anchoredPosition = new Vector2(x, y);
        coin.MoveAt(toPoint.anchoredPosition + new Vector2(0f, reference.Y), 1, toAddText);
    }

    /// <summary>Coins still on their way to <paramref name="label"/>: the icons in the air carry them.</summary>
    public int InFlight(Text label)
    {
        var sum = 0;
        foreach (var coin in listCoins)
            if (coin.gameObject.activeSelf && coin.toAddText == label) sum += coin.countReward;
        return sum;
    }

    private CoinMover GetFreeCoin()
    {
        foreach (var coin in listCoins)
            if (!coin.gameObject.activeSelf) return coin;
        return CreateNewCoin();
    }

    private CoinMover CreateNewCoin()
    {
        var coin = Instantiate(coinPrefab, parent);
        coin.gameObject.SetActive(false);
        listCoins.Add(coin);
        return coin;
    }
}

/// <summary>One flying coin icon: on arrival it adds its share to the label and is free again.</summary>
public class CoinMover : Behaviour
{
    public float speed = 1f;
    public Vector2 endPosition;
    public RectTransform rectTransform = null!;
    public int countReward;
    public Text toAddText = null!;

    public void MoveAt(Vector2 end, int reward, Text label)
    {
        rectTransform = (RectTransform)transform;
        endPosition = end;
        countReward = reward;
        toAddText = label;
    }

    protected override void Update()
    {
        if (rectTransform == null) return;
        var d = endPosition - rectTransform.anchoredPosition;
        var step = speed * Time.deltaTime;
        if (d.Length() > step)
        {
            rectTransform.anchoredPosition += Vector2.Normalize(d) * step;
            return;
        }
        toAddText.text = NumberText.Of(StoredCount.Add(int.Parse(toAddText.text), countReward));
        gameObject.SetActive(false);
    }
}

/// <summary>
/// Shows the run-reward wallet and follows it: a coin picked up shows at once, while the finish
/// reward shows as its icons land (they count the label up), so the label ends at the wallet.
/// </summary>
public class CoinsUI : Behaviour
{
    public Text Text = null!;

    private int _shown = int.MinValue;

    // Written as the panel opens, so its first frame on screen already shows the wallet.
    protected override void OnEnable() => UpdateCoins();

    protected override void Update() => UpdateCoins();

    private void UpdateCoins()
    {
        if (!LevelManager.Instance.IsAlive()) return;
        var launcher = CoinsTakeUI.Instance;
        var flying = launcher.IsAlive() ? launcher.InFlight(Text) : 0;
        var value = Math.Max(0, LevelManager.Instance.GameData.Coins - flying);
        // Only a new number makes a new text.
        if (value == _shown) return;
        _shown = value;
        Text.text = NumberText.Of(value);
    }
}

/// <summary>Shows the improvement wallet and follows its changes.</summary>
public class MoneyText : Behaviour
{
    public Text text = null!;

    protected override void Start()
    {
        text = GetComponent<Text>()!;
        var wallet = CoinsManager.Instance.CoinsCount;
        text.text = NumberText.Of(wallet.Value);
        wallet.Subscribe(() => text.text = NumberText.Of(wallet.Value));
    }
}
