/// <summary>"+10" rising from the runner for every coin picked up, so coins are seen to count during a run.</summary>
public class CoinPopups : Behaviour
{
    public static CoinPopups? Instance { get; private set; }

    /// <summary>The labels, made once and reused.</summary>
    public List<FloatingText> pool = new();

    /// <summary>Height above the runner's feet where a popup starts.</summary>
    public float headHeight = 2.2f;

    protected override void Awake() => Instance = this;

    // Each label wakes now, with the scene, rather than at the first coin of the run.
    protected override void Start()
    {
        foreach (var label in pool)
        {
            if (label.gameObject.activeSelf) continue;
            label.gameObject.SetActive(true);
            label.gameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts a popup over <paramref name="runner"/>; the oldest one is reused when all are up.</summary>
    public void Show(Vector3 runner)
    {
        var camera = Camera.main;
        var canvas = transform.root.GetComponent<Canvas>();
        if (camera == null || canvas == null || pool.Count == 0) return;
        var screen = camera.WorldToScreenPoint(runner + new Vector3(0f, headHeight, 0f));
        if (screen.Z <= 0f) return;
        var popup = Oldest();
        popup.Begin(new Vector2(screen.X, screen.Y) / canvas.scaleFactor);
    }

    private FloatingText Oldest()
    {
        var pick = pool[0];
        foreach (var p in pool)
        {
            if (!p.gameObject.activeSelf) return p;
            if (p.age > pick.age) pick = p;
        }
        return pick;
    }
}

/// <summary>A label that rises and fades, then hides itself.</summary>
public class FloatingText : Behaviour
{
    public float lifetime = 0.9f;

    /// <summary>Canvas units per second.</summary>
    public float rise = 220f;

    public Color color = Color.white;
    public float age;

    private Text _text = null!;
    private RectTransform _rect = null!;

    protected override void Awake()
    {
        _text = GetComponent<Text>()!;
        _rect = (RectTransform)transform;
    }

    public void Begin(Vector2 at)
    {
        age = 0f;
        gameObject.SetActive(true);
        _rect.anchoredPosition = at;
        _text.color = color;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        age += dt;
        if (age >= lifetime)
        {
            gameObject.SetActive(false);
            return;
        }
        _rect.anchoredPosition += new Vector2(0f, rise * dt);
        var fade = age / lifetime;
        _text.color = color.WithAlpha(color.a * (1f - fade * fade));
    }
}

/// <summary>Shows on the end screen what the run earned: its coins picked up and its finish reward.</summary>
public class RunEarningsText : Behaviour
{
    protected override void Start() => GetComponent<Text>()!.text = NumberText.Of(RunRecord.CoinsEarned);
}

/// <summary>Flashes the runner's figure when a hazard hits it.</summary>
public class HitFlash : Behaviour
{
    public float duration = 0.6f;

    /// <summary>Blinks per second.</summary>
    public float rate = 10f;

    public Color flashColor = new(1f, 0.35f, 0.3f);
    public List<Material> materials = new();

    private readonly List<Color> _emissions = new();
    private float _left;

    protected override void Start()
    {
        foreach (var m in materials) _emissions.Add(m.emission);
    }

    public bool IsFlashing => _left > 0f;

    public void Flash() => _left = duration;

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= Time.deltaTime;
        var on = _left > 0f && MathF.Sin((duration - _left) * rate * MathF.Tau) > -0.2f;
        for (var i = 0; i < materials.Count; i++) materials[i].emission = on ? flashColor : _emissions[i];
    }
}
