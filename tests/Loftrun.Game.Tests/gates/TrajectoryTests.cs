/*
 * Builds an arc in a bare headless scene and follows a ball along it frame by frame. Boot sets up
 * the component, its marker template and the ball, then runs one frame so that the markers exist
 * before a test reads them. A test starts a run by assigning MovingObject and watches
 * CurrentIndex, which counts up through the markers and returns to -1 when the ball is let go or
 * destroyed.
 */
namespace Loftrun.Game.Tests.gates;

/// <summary>The trajectory mover: its arc of markers and the object it carries along them.</summary>
public sealed class TrajectoryTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private Trajectory _trajectory = null!;
    private GameObject _ball = null!;

    public void Dispose() => _host.Dispose();

    private void Boot(float width, float height, float speed = 1f, float ownY = 0f, bool visible = true)
    {
        _host.Boot(() =>
        {
            var marker = GameObject.CreateTemplate("Marker");
            marker.AddComponent<MeshRenderer>();
            var go = new GameObject("Arc");
            // Placed off the origin in x and z, so that markers laid out around the component
            // instead of the world origin would fail the position checks.
            go.transform.position = new Vector3(3f, ownY, 7f);
            _trajectory = go.AddComponent<Trajectory>();
            _trajectory.TrajectoryObjectPrefab = marker;
            _trajectory.Width = width;
            _trajectory.Height = height;
            _trajectory.Speed = speed;
            _trajectory.Visible = visible;
            _ball = new GameObject("Ball");
        });
        _host.RunFrame();
    }

    [Fact]
    public void Eleven_markers_lie_on_a_parabola_around_the_world_origin()
    {
        Boot(width: 5f, height: 2f);
        // Heights follow y = height * (1 - (x / width)^2). At marker 1, x = -4, so y = 2 * (1 -
        // 0.64) = 0.72.
        var expectedY = new[] { 0f, 0.72f, 1.28f, 1.68f, 1.92f, 2f, 1.92f, 1.68f, 1.28f, 0.72f, 0f };
        Assert.Equal(11, _trajectory.points.Count);
        for (var i = 0; i < 11; i++)
        {
            var p = _trajectory.points[i];
            Assert.Equal(i - 5f, p.position.X, 4);
            Assert.Equal(expectedY[i], p.position.Y, 4);
            Assert.Equal(0f, p.position.Z, 4);
            Assert.Same(_trajectory.transform, p.parent);
            Assert.Equal(new Vector3(0.3f, 0.3f, 0.3f), p.localScale);
        }
    }

    /// <summary>
    /// The ball moves at a height of about 0 while the component is lowered by aboveOwn. At no
    /// height difference, speed 1 covers 1 unit in a second; at 4 units above, it covers a third of
    /// that.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(4f, 1f / 3f)]
    public void The_object_slows_with_its_height_above_the_component(float aboveOwn, float expectedDistance)
    {
        // A long flat stretch: markers 0 and 1 lie 40 units apart in x and (nearly) level.
        Boot(width: 200f, height: 4f, speed: 1f, ownY: -aboveOwn);
        _trajectory.MovingObject = _ball;
        _host.RunFrame(); // onto marker 0
        var start = _ball.transform.position;
        _host.RunSeconds(1f);
        var moved = Vector3.Distance(start, _ball.transform.position);
        // One decimal is enough here, and it absorbs the slight climb towards marker 1.
        Assert.Equal(expectedDistance, moved, 1);
    }

    [Fact]
    public void The_object_follows_the_markers_and_is_let_go_after_the_last_even_when_hidden()
    {
        Boot(width: 5f, height: 2f, speed: 20f, visible: false);
        Assert.All(_trajectory.points, p => Assert.False(p.GetComponent<MeshRenderer>()!.enabled));
        _trajectory.MovingObject = _ball;
        _host.RunFrame();
        Assert.Equal(_trajectory.points[0].position, _ball.transform.position);

        var highest = float.MinValue;
        var seen = new List<int>();
        _host.RunUntil(() =>
        {
            highest = MathF.Max(highest, _ball.transform.position.Y);
            // Notes an index only when it differs from the last one noted, so the list shows the
            // order of targets and not the time spent on each.
            if (seen.Count == 0 || seen[^1] != _trajectory.CurrentIndex) seen.Add(_trajectory.CurrentIndex);
            return _trajectory.MovingObject == null;
        }, 600);

        Assert.Null(_trajectory.MovingObject);
        // The markers have indices 0 to 10. Index 11 therefore means that the last one has been
        // reached, and -1 follows once the object is released.
        Assert.Equal(-1, _trajectory.CurrentIndex);
        // Marker 0 is reached the moment the object is put on it; then each marker in turn.
        Assert.Equal(Enumerable.Range(1, 11).Append(-1), seen);
        // The peak of the arc is 2; the margins allow for positions being sampled once a frame.
        Assert.InRange(highest, 1.8f, 2.3f);
        Assert.InRange(_ball.transform.position.X, 4.5f, 5.6f);

        // Assigned again while idle: a new run from marker 0.
        _trajectory.MovingObject = _ball;
        _host.RunFrame();
        Assert.Equal(_trajectory.points[0].position, _ball.transform.position);
        _trajectory.Visible = true;
        _host.RunFrame();
        Assert.All(_trajectory.points, p => Assert.True(p.GetComponent<MeshRenderer>()!.enabled));
    }

    [Fact]
    public void An_object_destroyed_on_the_way_resets_the_mover()
    {
        Boot(width: 5f, height: 2f, speed: 2f);
        _trajectory.MovingObject = _ball;
        _host.RunFrames(30);
        Assert.True(_trajectory.CurrentIndex > 0);
        Object.Destroy(_ball);
        // Leaves the mover time to run after the destruction has taken effect.
        _host.RunFrames(2);
        Assert.Equal(-1, _trajectory.CurrentIndex);
        // Assert.Null looks at the reference itself, so the mover must really have dropped the
        // object and not just hold a destroyed one.
        Assert.Null(_trajectory.MovingObject);
    }
}
