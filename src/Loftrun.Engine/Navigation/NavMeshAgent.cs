namespace Loftrun.Engine;

/// <summary>
/// Moves its object toward a destination at a steady speed, in a straight line: the courses are open
/// ground, so there is no path finding and no obstacle avoidance.
/// </summary>
public class NavMeshAgent : Behaviour
{
    /// <summary>Metres per second of game time.</summary>
    public float speed = 3.5f;

    /// <summary>While set the agent holds still and keeps its destination.</summary>
    public bool isStopped;

    [NonSerialized] private Vector3 _destination;
    [NonSerialized] private bool _hasPath;

    /// <summary>Where the agent is heading; its own position once it has arrived or was never sent.</summary>
    public Vector3 destination
    {
        get => _hasPath ? _destination : transform.position;
        set => SetDestination(value);
    }

    public bool hasPath => _hasPath;

    public float remainingDistance => _hasPath ? Vector3.Distance(transform.position, _destination) : 0f;

    /// <summary>Heads for <paramref name="target"/>; always reachable on open ground.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasPath = true;
        return true;
    }

    /// <summary>Forgets the destination.</summary>
    public void ResetPath() => _hasPath = false;

    protected override void Update()
    {
        if (!_hasPath || isStopped) return;
        var next = Mathf.MoveTowards(transform.position, _destination, speed * Time.deltaTime);
        transform.position = next;
        if (next == _destination) _hasPath = false;
    }
}
