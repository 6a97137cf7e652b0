/*
 * Keeps the points in an array that may be longer than the count in use, so index checks and
 * bounds go by _positionCount and not by the array length. Points are stored as given;
 * GetWorldPosition applies the object's transform only when useWorldSpace is off. Raise
 * positionCount, or call SetPositions, before writing further points by index.
 */
namespace Loftrun.Engine;

/// <summary>A strip of line segments through its points (ropes, gate outlines).</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2];
    private int _positionCount = 2;

    public int positionCount
    {
        get => _positionCount;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            // At least doubles, so adding points one by one seldom reallocates: from length 4,
            // asking for 5 gives 8 and asking for 10 gives 10.
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            // Lowering the count keeps the array, so old points reappear if it is raised again.
            _positionCount = value;
        }
    }

    public bool useWorldSpace { get; set; } = true;
    public float startWidth { get; set; } = 0.05f;
    public float endWidth { get; set; } = 0.05f;
    /// <summary>
    /// Reads the start width only, but writes both ends.
    /// </summary>
    public float widthMultiplier { get => startWidth; set => startWidth = endWidth = value; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    public bool loop { get; set; }

    public void SetPosition(int index, Vector3 p)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends.
        if ((uint)index >= (uint)_positionCount) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_positionCount} points.");
        _positions[index] = p;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_positionCount) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {_positionCount} points.");
        return _positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        // Must come first, since it makes the room CopyTo needs.
        positionCount = points.Length;
        points.CopyTo(_positions);
    }

    /// <summary>The point in world space, whichever space the line is kept in.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? GetPosition(index) : transform.TransformPoint(GetPosition(index));

    public override Bounds bounds
    {
        get
        {
            // GetWorldPosition(0) would throw with no points.
            if (_positionCount == 0) return new Bounds(transform.position, Vector3.Zero);
            var min = GetWorldPosition(0);
            var max = min;
            for (var i = 1; i < _positionCount; i++)
            {
                var p = GetWorldPosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return Bounds.FromMinMax(min, max);
        }
    }
}
