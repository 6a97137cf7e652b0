/*
 * Stores only a corner and a size and works out edges and centre on each read, so changing width
 * moves xMax but not xMin. Sizes are not normalised: a negative width puts xMax left of xMin.
 */
namespace Loftrun.Engine;

/// <summary>An axis-aligned rectangle: lower-left corner and size.</summary>
public struct Rect(float x, float y, float width, float height)
{
    public float x = x;
    public float y = y;
    public float width = width;
    public float height = height;

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>
    /// Edges count as inside, so a point on the border between two touching rectangles is in both.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public override readonly string ToString() => $"({x:0.##}, {y:0.##}, {width:0.##} x {height:0.##})";
}
