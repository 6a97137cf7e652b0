/// <summary>Scatters a field of clouds once, in diagonal lines.</summary>
public class CloudsGenerator : Behaviour
{
    public int leftBorder;
    public int rightBorder;
    public int linesCount;
    public float minLineOffset;
    public float maxLineOffset;
    public Vector2 inLineMinOffset;
    public Vector2 inLineMaxOffset;
    public GameObject cloudPrefub = null!;
    public Vector3 cloudSize;

    protected override void Awake()
    {
        cloudSize = cloudPrefub.GetComponentInChildren<Renderer>(includeInactive: true)!.bounds.size;
        if (linesCount < 1) return;
        var lineOffset = -1f - cloudSize.Z;
        for (var i = 0; i < linesCount; i++)
        {
            lineOffset += Random.Range(minLineOffset, maxLineOffset) + cloudSize.Z;
            GenerateClouds(lineOffset);
        }
    }

    private void GenerateClouds(float lineOffset)
    {
        var p = new Vector3(leftBorder - cloudSize.X, 0f, lineOffset);
        while (p.X < rightBorder)
        {
            var dx = Random.Range(inLineMinOffset.X, inLineMaxOffset.X);
            var dz = Random.Range(inLineMinOffset.Y, inLineMaxOffset.Y);
            p.X += dx + 1.5f * cloudSize.X;
            p.Z += dz + cloudSize.Z;
            var cloud = Instantiate(cloudPrefub, transform);
            cloud.transform.localPosition = p;
        }
    }
}

/// <summary>Spins its object about its own axes.</summary>
public class RotateObject : Behaviour
{
    public float rotateSpeed;
    public Vector3 rotateVector = new(0f, 0f, 1f);

    // The step is the same every frame at a fixed frame length, so its rotation is made once and reused.
    // Compared bit for bit, so a signed zero or a NaN step makes its own rotation as it did before.
    private bool _haveStep;
    private Vector3 _lastStep;
    private Quaternion _stepRotation;

    protected override void Update()
    {
        var step = rotateVector * rotateSpeed * Time.deltaTime;
        if (!_haveStep || !SameBits(step, _lastStep))
        {
            _haveStep = true;
            _lastStep = step;
            _stepRotation = Rotation.Euler(step);
        }
        var t = transform;
        t.localRotation = t.localRotation * _stepRotation;
    }

    private static bool SameBits(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
           && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
           && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}

/// <summary>Glides its object along its own x axis.</summary>
public class PlaneMovement : Behaviour
{
    public float speed = 0.1f;

    protected override void Update() => transform.Translate(new Vector3(speed * Time.deltaTime, 0f, 0f), Space.Self);
}

/// <summary>Gives its object's renderer one of the materials, picked at random.</summary>
public class MaterialRandomizer : Behaviour
{
    public List<Material> materials = new();

    protected override void Awake()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.sharedMaterial = materials[Random.Range(0, materials.Count)];
    }
}

/// <summary>Keeps a star field at a fixed height level with the player along the course.</summary>
public class StarsFollowThePlayer : Behaviour
{
    public float Y;
    public GameObject Player = null!;

    protected override void Update() => transform.position = new Vector3(0f, Y, Player.transform.position.Z);
}

/// <summary>A twinkling star image: its alpha and size follow a curve over a phase that swings between 0 and 1.</summary>
public class Stars : Behaviour
{
    public float speed;
    public Image img = null!;
    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float t;
    public bool alpha;

    protected override void Start()
    {
        speed = Random.Range(0.5f, 1.3f);
        img = GetComponent<Image>()!;
    }

    protected override void Update()
    {
        var d = Time.deltaTime * speed;
        if (alpha)
        {
            t += d;
            if (t >= 1f) alpha = false;
        }
        else
        {
            t -= d;
            if (t <= 0f) alpha = true;
        }
        var a = curve.Evaluate(t);
        img.color = new Color(1f, 1f, 1f, a);
        transform.localScale = new Vector3(a, a, 0f);
    }
}
