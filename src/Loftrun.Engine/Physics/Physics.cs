namespace Loftrun.Engine;

/// <summary>Scene queries and settings of the physics step.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Acceleration of bodies that use gravity.</summary>
    public static Vector3 gravity { get; set; } = DefaultGravity;

    /// <summary>
    /// A dynamic body that code moves by less than this between two steps is swept along the move,
    /// so it cannot skip through thin pieces; a longer move is a teleport.
    /// </summary>
    public static float teleportDistance { get; set; } = 50f;

    /// <summary>Share of the speed into a surface that is also taken from the speed along it.</summary>
    public static float friction { get; set; } = 0.3f;

    internal static void ResetSettings()
    {
        gravity = DefaultGravity;
        teleportDistance = 50f;
        friction = 0.3f;
    }

    /// <summary>True when a ray meets a solid (non-trigger) collider of <paramref name="layerMask"/> within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest solid (non-trigger) collider of <paramref name="layerMask"/> that a ray meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hitInfo = default;
        var world = EngineRuntime.Current?.Physics;
        return world != null && world.Raycast(origin, direction, maxDistance, layerMask, out hitInfo);
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders of <paramref name="layerMask"/>
    /// that overlap a ball, in the order they joined the world; returns how many.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var world = EngineRuntime.Current?.Physics;
        return world == null ? 0 : world.OverlapSphere(center, radius, results, layerMask, includeTriggers);
    }
}
