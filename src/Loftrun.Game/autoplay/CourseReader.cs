/// <summary>Reads the active level from the scene into a <see cref="CourseMap"/>: surface heights along the course line, hazards, zones, steps, pickups.</summary>
internal sealed class CourseReader
{
    private const int PieceCapacity = 512;

    // Reused while the course is read.
    private readonly List<DeathTrigger> _foundHazards = new(PieceCapacity);
    private readonly List<BalloonDestroer> _foundZones = new(64);
    private readonly List<FinishTrigger> _foundSteps = new(64);
    private readonly List<GameObject> _foundPickups = new(PieceCapacity);
    private readonly List<Collider> _foundColliders = new(8);
    private int _walkableMask;
    private bool _knowsWalkable;

    /// <summary>
    /// Looks up the walkable layer once the scene has named it, ahead of the first read: the look-up
    /// makes an array of names, which a frame of the run must not.
    /// </summary>
    public void Prepare()
    {
        if (_knowsWalkable) return;
        _walkableMask = LayerMask.GetMask(SceneKit.WalkableLayerName);
        _knowsWalkable = true;
    }

    /// <summary>Reads the course around the runner standing at <paramref name="runnerZ"/>.</summary>
    public void Read(CourseMap map, float runnerZ)
    {
        Prepare();
        map.Clear();
        Object.FindObjectsOfType(_foundHazards);
        foreach (var hazard in _foundHazards)
        {
            hazard.gameObject.GetComponents(_foundColliders);
            foreach (var c in _foundColliders) map.AddHazard(BoxOf(c.bounds));
        }
        Object.FindObjectsOfType(_foundZones);
        foreach (var zone in _foundZones)
        {
            zone.gameObject.GetComponents(_foundColliders);
            foreach (var c in _foundColliders) map.AddNoFly(BoxOf(c.bounds));
        }
        Object.FindObjectsOfType(_foundSteps);
        foreach (var trigger in _foundSteps)
        {
            var b = trigger.GetComponent<Collider>()!.bounds;
            map.AddStep(b.min.Z, b.max.Z, b.min.Y, trigger.FinishLevel, trigger.chest);
        }
        GameObject.FindGameObjectsWithTag("Balloon", _foundPickups);
        foreach (var pickup in _foundPickups) map.AddPickup(pickup.transform.position.Z, pickup.transform.position.Y);
        _foundHazards.Clear();
        _foundZones.Clear();
        _foundSteps.Clear();
        _foundPickups.Clear();
        _foundColliders.Clear();
        var finishZ = GameObject.FindWithTag("FinishPoint")?.transform.position.Z ?? float.MaxValue;
        map.Seal(finishZ, runnerZ);
        map.SampleGround(_walkableMask);
    }

    private static CourseBox BoxOf(Bounds b) => new(b.min.Z, b.max.Z, b.min.Y, b.max.Y);
}
