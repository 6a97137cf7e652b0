/// <summary>A 2D vector of integers (grid cells, counts along two axes).</summary>
public struct Vector2Int(int x, int y) : IEquatable<Vector2Int>
{
    /// <summary>
    /// A default value skips the constructor and leaves both fields 0, so it equals zero.
    /// </summary>
    public int x = x;
    public int y = y;

    public static Vector2Int zero => new(0, 0);

    public static bool operator ==(Vector2Int a, Vector2Int b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);

    public readonly bool Equals(Vector2Int other) => this == other;
    /// <summary>
    /// Null or a value of another type gives false.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Vector2Int v && this == v;
    /// <summary>
    /// Hashes the same two fields that equality compares, so equal vectors get equal hashes.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x}, {y})";
}
