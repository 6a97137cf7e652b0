/// <summary>
/// Carries an object along a parabola of eleven markers, slower the higher it is above this object, and
/// lets it go after the last marker. The markers lie around the world origin in the plane z = 0.
/// </summary>
public class Trajectory : Behaviour
{
    private const int MarkerCount = 11;

    public GameObject TrajectoryObjectPrefab = null!;
    public float Height;
    public float Width;
    public float Speed = 1f;
    public bool Visible = true;
    public GameObject? MovingObject;
    private int _currentIndex = -1;
    public List<Transform> points = new();

    private readonly List<MeshRenderer?> _renderers = new();

    /// <summary>The marker the object is heading for; -1 before a run starts and after it ends.</summary>
    public int CurrentIndex => _currentIndex;

    protected override void Start()
    {
        for (var i = 0; i < MarkerCount; i++)
        {
            var marker = Instantiate(TrajectoryObjectPrefab);
            marker.transform.SetParent(transform, worldPositionStays: true);
            marker.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
            marker.SetActive(true);
            points.Add(marker.transform);
            _renderers.Add(marker.GetComponent<MeshRenderer>());
        }
    }

    protected override void Update()
    {
        LayOutMarkers();
        TranslateObject();
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r != null && r.enabled != Visible) r.enabled = Visible;
        }
    }

    private void LayOutMarkers()
    {
        var n = points.Count;
        var h = n / 2;
        for (var i = 0; i < n; i++)
        {
            var j = i <= h ? i : n - 1 - i;
            var k = h - j;
            points[i].position = new Vector3(2f * Width * i / (n - 1) - Width, Height * (1f - (float)(k * k) / (h * h)), 0f);
        }
    }

    private void TranslateObject()
    {
        if (!MovingObject.IsAlive())
        {
            MovingObject = null;
            _currentIndex = -1;
            return;
        }
        var moving = MovingObject!.transform;
        if (_currentIndex == -1)
        {
            _currentIndex = 0;
            moving.position = points[0].position;
        }
        if (_currentIndex >= points.Count)
        {
            MovingObject = null;
            _currentIndex = -1;
            return;
        }
        var v = Speed / (1f + 2f * (moving.position.Y - transform.position.Y) / Height);
        var d = points[_currentIndex].position - moving.position;
        var dLength = d.Length();
        // A zero distance has no direction: no step, and the marker counts as reached below.
        var step = dLength > 1e-5f ? d / dLength * v * Time.deltaTime : Vector3.Zero;
        if (step.Length() > dLength) _currentIndex++;
        else if (dLength < 0.01f) _currentIndex++;
        moving.position += step;
    }
}
