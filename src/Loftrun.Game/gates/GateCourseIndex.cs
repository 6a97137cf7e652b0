/// <summary>The gates and pickups standing on the course now, so that readers need not search the scene every frame.</summary>
public static class GateCourseIndex
{
    public static readonly List<GateGenerator> Gates = new(256);
    public static readonly List<BalloonTrigger> Pickups = new(128);

    /// <summary>
    /// Takes the first <paramref name="item"/> out of <paramref name="list"/>, as List.Remove does, but by
    /// reference: no equality comparer is made the first time a pickup goes.
    /// </summary>
    public static void Remove<T>(List<T> list, T item) where T : class
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return;
        }
    }
}
