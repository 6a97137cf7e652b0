/// <summary>Conversions, random picks, a lookup with a default and combinators over observable cells.</summary>
public static class Extensions
{
    /// <summary>(x, z) when <paramref name="zToY"/> is set (the ground plane), otherwise (x, y).</summary>
    public static Vector2 ToVector2(this Vector3 vec, bool zToY = false)
        => zToY ? new Vector2(vec.X, vec.Z) : new Vector2(vec.X, vec.Y);

    public static Vector2 ToVector2(this Vector2Int vec) => new(vec.x, vec.y);

    /// <summary>Lays the 2D vector into the horizontal plane at height <paramref name="y"/>.</summary>
    public static Vector3 ToVector3(this Vector2 vec, float y) => new(vec.X, y, vec.Y);

    public static Vector3 ToVector3Z(this Vector2 vec, float z) => new(vec.X, vec.Y, z);

    /// <summary>Drops the fraction toward zero.</summary>
    public static int RoundSinged(this float number) => (int)number;

    /// <summary>From a packed 0xRRGGBB value; the top byte is ignored and alpha is 1.</summary>
    public static Color ToColor(this int HexVal)
    {
        var r = (HexVal >> 16) & 0xFF;
        var g = (HexVal >> 8) & 0xFF;
        var b = HexVal & 0xFF;
        return new Color(r / 255f, g / 255f, b / 255f, 1f);
    }

    /// <summary>Packs the colour as 0xRRGGBB, ignoring alpha; components are truncated, not clamped.</summary>
    /// <remarks>Not an extension: the colour's own ToHex (the "#RRGGBB" text) would hide it.</remarks>
    public static int ToHex(Color color)
    {
        var r = (int)(color.r * 255f);
        var g = (int)(color.g * 255f);
        var b = (int)(color.b * 255f);
        return (r << 16) + (g << 8) + b;
    }

    /// <summary>The value under <paramref name="key"/>, or the type's default when it is absent.</summary>
    public static TValue? Get<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key)
        => dict.TryGetValue(key, out var value) ? value : default;

    /// <summary>A uniformly drawn index with its item; the collection must not be empty.</summary>
    public static (int index, T item) GetRandom<T>(this IList<T> collection)
    {
        var index = collection.GetRandomIndex();
        return (index, collection[index]);
    }

    /// <summary>A uniformly drawn item; the collection must not be empty.</summary>
    public static T GetRandomValue<T>(this IList<T> collection) => collection[collection.GetRandomIndex()];

    /// <summary>A uniformly drawn index from 0 to count - 1; 0 for an empty collection.</summary>
    public static int GetRandomIndex<T>(this ICollection<T> collection) => Random.Range(0, collection.Count);

    /// <summary>Subscribes <paramref name="action"/> to every cell, in list order.</summary>
    public static void SubscribeAll<T>(this IList<ValueObservable<T>> list, Action action)
    {
        for (var i = 0; i < list.Count; i++) list[i].Subscribe(action);
    }

    /// <summary>
    /// Calls <paramref name="action"/> once the cells that are false now have each been written once:
    /// it counts notifications, whatever value they carry, on top of the cells already true.
    /// </summary>
    public static void WhenAll(this IList<ValueObservable<bool>> list, Action action)
    {
        var total = list.Count;
        var count = 0;
        for (var i = 0; i < total; i++)
            if (list[i].Value) count++;
        list.SubscribeAll(() =>
        {
            count++;
            if (count == total) action();
        });
    }

    /// <summary>Calls <paramref name="action"/> at every later write that leaves the cell at <paramref name="value"/>.</summary>
    public static void WhenEqual(this ValueObservable<int> observable, int value, Action action)
    {
        observable.Subscribe(() =>
        {
            if (observable.Value == value) action();
        });
    }
}
