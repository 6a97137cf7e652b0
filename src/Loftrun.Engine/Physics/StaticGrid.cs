using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Loftrun.Engine;

/// <summary>
/// Uniform spatial hash of the colliders that belong to no rigid body. Each collider is linked into
/// every cell its bounds touch; pieces too large for that sit in a short list that every query checks.
/// Storage is pooled, so moving a piece or querying allocates nothing once the pools have grown.
/// </summary>
internal sealed class StaticGrid
{
    public const float CellSize = 4f;
    private const float InvCell = 1f / CellSize;
    private const int MaxCellsPerPiece = 512;
    private const int CoordLimit = (1 << 20) - 1;

    private readonly Dictionary<long, int> _heads = new();
    private int[] _next = new int[1024];
    private Collider?[] _items = new Collider?[1024];
    private int _used;
    private int _free = -1;
    private readonly List<Collider> _oversized = new();
    // Each query marks the pieces it found with a number of its own, so a piece in several cells is found once.
    private int _stamp;

    private Vector3 _boundsMin = new(float.MaxValue);
    private Vector3 _boundsMax = new(float.MinValue);

    public int Count { get; private set; }

    public void Insert(Collider c)
    {
        ref readonly var s = ref c._shape;
        var lo = Cell(s.Min);
        var hi = Cell(s.Max);
        _boundsMin = Vector3.Min(_boundsMin, s.Min);
        _boundsMax = Vector3.Max(_boundsMax, s.Max);
        Count++;
        var cells = (long)(hi.x - lo.x + 1) * (hi.y - lo.y + 1) * (hi.z - lo.z + 1);
        if (cells > MaxCellsPerPiece)
        {
            c._gridOversized = true;
            _oversized.Add(c);
            return;
        }
        c._gridOversized = false;
        c._cellMin = lo;
        c._cellMax = hi;
        for (var x = lo.x; x <= hi.x; x++)
        for (var y = lo.y; y <= hi.y; y++)
        for (var z = lo.z; z <= hi.z; z++)
        {
            ref var head = ref CollectionsMarshal.GetValueRefOrAddDefault(_heads, Key(x, y, z), out var existed);
            if (!existed) head = -1;
            var e = Allocate();
            _items[e] = c;
            _next[e] = head;
            head = e;
        }
    }

    /// <summary>How many cell links a piece with these bounds takes (0 when it is too large for the cells).</summary>
    public static int CellsFor(Vector3 min, Vector3 max)
    {
        var lo = Cell(min);
        var hi = Cell(max);
        var cells = (long)(hi.x - lo.x + 1) * (hi.y - lo.y + 1) * (hi.z - lo.z + 1);
        return cells > MaxCellsPerPiece ? 0 : (int)cells;
    }

    /// <summary>Makes room for <paramref name="links"/> more cell links and <paramref name="oversized"/> more large pieces.</summary>
    public void Reserve(int links, int oversized)
    {
        var entries = _used + links;
        if (entries > _items.Length)
        {
            var size = Math.Max(entries, _items.Length * 2);
            Array.Resize(ref _items, size);
            Array.Resize(ref _next, size);
        }
        _heads.EnsureCapacity(_heads.Count + links);
        _oversized.EnsureCapacity(_oversized.Count + oversized);
    }

    public void Remove(Collider c)
    {
        Count--;
        if (c._gridOversized)
        {
            _oversized.Remove(c);
            c._gridOversized = false;
            return;
        }
        var lo = c._cellMin;
        var hi = c._cellMax;
        for (var x = lo.x; x <= hi.x; x++)
        for (var y = lo.y; y <= hi.y; y++)
        for (var z = lo.z; z <= hi.z; z++)
        {
            var key = Key(x, y, z);
            ref var head = ref CollectionsMarshal.GetValueRefOrNullRef(_heads, key);
            if (Unsafe.IsNullRef(ref head)) continue;
            var prev = -1;
            for (var e = head; e >= 0; prev = e, e = _next[e])
            {
                if (!ReferenceEquals(_items[e], c)) continue;
                if (prev < 0) head = _next[e];
                else _next[prev] = _next[e];
                Release(e);
                break;
            }
            // An emptied cell gives its key back, so pieces that move keep the table at the size it was made.
            if (head < 0) _heads.Remove(key);
        }
    }

    /// <summary>Adds every piece whose bounds meet [min, max] to <paramref name="result"/>, once each.</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> result)
    {
        var stamp = ++_stamp;
        foreach (var c in _oversized)
        {
            if (c._queryStamp == stamp || !Shape.BoundsOverlap(c._shape, min, max)) continue;
            c._queryStamp = stamp;
            result.Add(c);
        }
        if (_heads.Count == 0) return;
        // Clip to what the grid holds, so a huge query box does not walk empty cells.
        min = Vector3.Max(min, _boundsMin);
        max = Vector3.Min(max, _boundsMax);
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z) return;
        var lo = Cell(min);
        var hi = Cell(max);
        for (var x = lo.x; x <= hi.x; x++)
        for (var y = lo.y; y <= hi.y; y++)
        for (var z = lo.z; z <= hi.z; z++)
        {
            if (!_heads.TryGetValue(Key(x, y, z), out var e)) continue;
            for (; e >= 0; e = _next[e])
            {
                var c = _items[e]!;
                if (c._queryStamp == stamp || !Shape.BoundsOverlap(c._shape, min, max)) continue;
                c._queryStamp = stamp;
                result.Add(c);
            }
        }
    }

    /// <summary>A query at a corner of what the grid holds, so its code has run once (see the world's warm-up).</summary>
    public void WarmQuery(List<Collider> buffer)
    {
        // The table of cells has its comparer from the engine's start; this runs the query's own code.
        if (Count == 0) return;
        Query(_boundsMin, _boundsMin, buffer);
        buffer.Clear();
    }

    /// <summary>Pieces too large for the cells; rays test them directly.</summary>
    public List<Collider> Oversized => _oversized;

    /// <summary>
    /// Walks the cells along a ray in order, handing each cell's pieces (once each) to the visitor,
    /// and stops as soon as the visitor's best hit is nearer than the next cell.
    /// </summary>
    public void Traverse<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        var stamp = ++_stamp;
        if (_heads.Count == 0) return;
        // Clip the ray to the grid's bounds.
        var t0 = 0f;
        var t1 = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            var o = Comp(origin, i);
            var d = Comp(dir, i);
            var lo = Comp(_boundsMin, i);
            var hi = Comp(_boundsMax, i);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return;
                continue;
            }
            var a = (lo - o) / d;
            var b = (hi - o) / d;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return;
        }

        var start = origin + dir * t0;
        var cell = Cell(start);
        int cx = cell.x, cy = cell.y, cz = cell.z;
        var stepX = dir.X > 0f ? 1 : -1;
        var stepY = dir.Y > 0f ? 1 : -1;
        var stepZ = dir.Z > 0f ? 1 : -1;
        var nextX = NextBoundary(origin.X, dir.X, cx, stepX);
        var nextY = NextBoundary(origin.Y, dir.Y, cy, stepY);
        var nextZ = NextBoundary(origin.Z, dir.Z, cz, stepZ);
        var deltaX = MathF.Abs(dir.X) < 1e-12f ? float.PositiveInfinity : CellSize / MathF.Abs(dir.X);
        var deltaY = MathF.Abs(dir.Y) < 1e-12f ? float.PositiveInfinity : CellSize / MathF.Abs(dir.Y);
        var deltaZ = MathF.Abs(dir.Z) < 1e-12f ? float.PositiveInfinity : CellSize / MathF.Abs(dir.Z);

        for (var guard = 0; guard < 1_000_000; guard++)
        {
            if (_heads.TryGetValue(Key(cx, cy, cz), out var e))
            {
                for (; e >= 0; e = _next[e])
                {
                    var c = _items[e]!;
                    if (c._queryStamp == stamp) continue;
                    c._queryStamp = stamp;
                    visitor.Visit(c);
                }
            }
            var exit = MathF.Min(nextX, MathF.Min(nextY, nextZ));
            if (visitor.Best <= exit || exit > t1) return;
            if (nextX <= nextY && nextX <= nextZ)
            {
                cx += stepX;
                nextX += deltaX;
            }
            else if (nextY <= nextZ)
            {
                cy += stepY;
                nextY += deltaY;
            }
            else
            {
                cz += stepZ;
                nextZ += deltaZ;
            }
        }
    }

    private static float NextBoundary(float origin, float dir, int cell, int step)
    {
        if (MathF.Abs(dir) < 1e-12f) return float.PositiveInfinity;
        var boundary = (cell + (step > 0 ? 1 : 0)) * CellSize;
        return (boundary - origin) / dir;
    }

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private int Allocate()
    {
        if (_free >= 0)
        {
            var e = _free;
            _free = _next[e];
            return e;
        }
        if (_used == _items.Length)
        {
            Array.Resize(ref _items, _used * 2);
            Array.Resize(ref _next, _used * 2);
        }
        return _used++;
    }

    private void Release(int e)
    {
        _items[e] = null;
        _next[e] = _free;
        _free = e;
    }

    internal static (int x, int y, int z) Cell(Vector3 p)
        => (CellCoord(p.X), CellCoord(p.Y), CellCoord(p.Z));

    private static int CellCoord(float v)
    {
        var c = MathF.Floor(v * InvCell);
        if (!(c > -CoordLimit)) return -CoordLimit;
        if (c > CoordLimit) return CoordLimit;
        return (int)c;
    }

    private static long Key(int x, int y, int z)
        => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
}
