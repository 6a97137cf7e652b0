namespace Loftrun.Engine;

/// <summary>The order in which cameras draw.</summary>
public static class CameraOrder
{
    /// <summary>
    /// Fills <paramref name="order"/> with the live cameras that film into pictures (<paramref name="targets"/>)
    /// or the screen, in rising depth.
    /// </summary>
    public static void Fill(IReadOnlyList<Camera> cameras, bool targets, List<Camera> order)
    {
        order.Clear();
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsDestroyed || (c.targetTexture != null) != targets) continue;
            // Insertion keeps equal depths in the order the cameras came alive.
            var at = order.Count;
            while (at > 0 && order[at - 1].depth > c.depth) at--;
            order.Insert(at, c);
        }
    }
}
