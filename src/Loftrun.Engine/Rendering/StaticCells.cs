namespace Loftrun.Engine;

/// <summary>
/// The meshes standing still since the scene was loaded, filed by where they stand, so a view visits only
/// the cells it can reach instead of every renderer of the scene. Each mesh goes into the cell of its
/// bounds' centre on the ground plane, in one of a few classes by size; a view asks each class for the
/// cells its reach covers, widened by the largest mesh of the class, so every mesh the view could see is
/// found (the view then tests each as before). A mesh that moves out of its cell, grows, changes mesh or
/// is switched off leaves the cells for good and is visited every frame with the moving ones. Nothing
/// here allocates once the cells are made.
/// </summary>
internal sealed class StaticCells
{
    /// <summary>Bounds up to these radii go into the classes; larger ones into the last, one cell for all.</summary>
    private static readonly float[] ClassRadius = [2f, 8f, 32f];

    private static readonly float[] ClassCell = [16f, 32f, 128f];

    private readonly RenderWorld _world;
    private Entry[] _entries = [];
    private int _count;
    private readonly Grid[] _grids = new Grid[ClassRadius.Length + 1];
    private ulong[] _seen = [];
    private Renderer[] _moved = [];
    private int _movedCount;

    private struct Entry
    {
        public MeshRenderer Renderer;
        public int Class;
        public int Cell;
        public bool Live;
        public bool Queued;
    }

    private sealed class Grid
    {
        public float MinX, MinZ, Size, MaxRadius;
        public int Columns, Rows;

        /// <summary>Cell c holds Members[Start[c] .. Start[c + 1]], rising entry numbers.</summary>
        public int[] Start = [0];

        public int[] Members = [];

        public int CellOf(Vector3 centre)
        {
            var col = (int)MathF.Floor((centre.X - MinX) / Size);
            var row = (int)MathF.Floor((centre.Z - MinZ) / Size);
            if (col < 0 || row < 0 || col >= Columns || row >= Rows) return -1;
            return row * Columns + col;
        }
    }

    public StaticCells(RenderWorld world) => _world = world;

    /// <summary>Meshes filed in the cells (switched off or moved ones included, until the next scene).</summary>
    public int Count => _count;

    /// <summary>True while <paramref name="r"/> is found through the cells, not visited every frame.</summary>
    public bool Holds(Renderer r) => r._cells == this && _entries[r._cellEntry].Live;

    /// <summary>Files every mesh of the scene switched on now; the moving ones leave again as they first move.</summary>
    public void Build(List<Renderer> renderers)
    {
        Clear();
        var meshes = 0;
        for (var i = 0; i < renderers.Count; i++)
            if (renderers[i] is MeshRenderer { IsDestroyed: false, mesh: not null }) meshes++;
        if (_entries.Length < meshes) _entries = new Entry[meshes];
        _seen = new ulong[(meshes + 63) / 64];
        _moved = new Renderer[meshes];

        Span<float> minX = stackalloc float[_grids.Length], minZ = stackalloc float[_grids.Length];
        Span<float> maxX = stackalloc float[_grids.Length], maxZ = stackalloc float[_grids.Length];
        Span<float> maxR = stackalloc float[_grids.Length];
        minX.Fill(float.MaxValue);
        minZ.Fill(float.MaxValue);
        maxX.Fill(float.MinValue);
        maxZ.Fill(float.MinValue);
        maxR.Clear();
        var centres = new Vector3[meshes];
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer { IsDestroyed: false, mesh: not null } mr) continue;
            var (centre, radius) = Ball(mr);
            var k = ClassOf(radius);
            var e = _count++;
            _entries[e] = new Entry { Renderer = mr, Class = k, Live = true };
            centres[e] = centre;
            minX[k] = MathF.Min(minX[k], centre.X);
            maxX[k] = MathF.Max(maxX[k], centre.X);
            minZ[k] = MathF.Min(minZ[k], centre.Z);
            maxZ[k] = MathF.Max(maxZ[k], centre.Z);
            maxR[k] = MathF.Max(maxR[k], radius);
            mr._cells = this;
            mr._cellEntry = e;
            mr.transform.AddListener(mr);
        }

        for (var k = 0; k < _grids.Length; k++)
        {
            var g = _grids[k] ??= new Grid();
            g.MaxRadius = maxR[k];
            if (minX[k] > maxX[k])
            {
                g.Columns = g.Rows = 0;
                g.Start = [0];
                continue;
            }
            // The last class is one cell: its meshes are as large as the view's reach.
            g.Size = k < ClassCell.Length ? ClassCell[k] : MathF.Max(1f, MathF.Max(maxX[k] - minX[k], maxZ[k] - minZ[k]) + 1f);
            g.MinX = minX[k];
            g.MinZ = minZ[k];
            g.Columns = (int)MathF.Floor((maxX[k] - minX[k]) / g.Size) + 1;
            g.Rows = (int)MathF.Floor((maxZ[k] - minZ[k]) / g.Size) + 1;
            g.Start = new int[g.Columns * g.Rows + 1];
        }
        // Two passes over the entries: count per cell, then fill in entry order, so each cell lists rising numbers.
        for (var e = 0; e < _count; e++)
        {
            var g = _grids[_entries[e].Class];
            var cell = g.CellOf(centres[e]);
            _entries[e].Cell = cell;
            g.Start[cell + 1]++;
        }
        var fill = new int[_grids.Length][];
        for (var k = 0; k < _grids.Length; k++)
        {
            var g = _grids[k];
            for (var c = 1; c < g.Start.Length; c++) g.Start[c] += g.Start[c - 1];
            g.Members = new int[g.Start[^1]];
            fill[k] = (int[])g.Start.Clone();
        }
        for (var e = 0; e < _count; e++)
        {
            ref var entry = ref _entries[e];
            _grids[entry.Class].Members[fill[entry.Class][entry.Cell]++] = e;
        }
    }

    /// <summary>Lets go of every mesh (a new scene is coming, or the drawing stops using the cells).</summary>
    public void Clear()
    {
        for (var e = 0; e < _count; e++)
        {
            var r = _entries[e].Renderer;
            if (_entries[e].Live) r.transform.RemoveListener(r);
            if (r._cells == this) r._cells = null;
            _entries[e] = default;
        }
        _count = 0;
        _movedCount = 0;
    }

    /// <summary>
    /// The filed meshes a view may see, still filed, in the order they came alive (entry numbers rise with
    /// it), into <paramref name="found"/>; meshes moved since the last call are looked at first.
    /// </summary>
    public int Gather(in ViewVolume view, Renderer[] found)
    {
        SettleMoved();
        var lowWord = int.MaxValue;
        var highWord = -1;
        for (var k = 0; k < _grids.Length; k++)
        {
            var g = _grids[k];
            if (g.Columns == 0) continue;
            Reach(view, g.MaxRadius, out var lo, out var hi);
            var c0 = Line(lo.X, g.MinX, g.Size, g.Columns);
            var c1 = Line(hi.X, g.MinX, g.Size, g.Columns);
            var r0 = Line(lo.Y, g.MinZ, g.Size, g.Rows);
            var r1 = Line(hi.Y, g.MinZ, g.Size, g.Rows);
            c0 = Math.Max(0, c0);
            c1 = Math.Min(g.Columns - 1, c1);
            if (c0 > c1) continue;
            for (var row = Math.Max(0, r0); row <= Math.Min(g.Rows - 1, r1); row++)
            {
                var from = g.Start[row * g.Columns + c0];
                var to = g.Start[row * g.Columns + c1 + 1];
                for (var m = from; m < to; m++)
                {
                    var e = g.Members[m];
                    _seen[e >> 6] |= 1UL << e;
                    lowWord = Math.Min(lowWord, e >> 6);
                    highWord = Math.Max(highWord, e >> 6);
                }
            }
        }
        var n = 0;
        for (var w = lowWord; w <= highWord; w++)
        {
            var bits = _seen[w];
            _seen[w] = 0;
            while (bits != 0)
            {
                var e = (w << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                if (_entries[e].Live) found[n++] = _entries[e].Renderer;
            }
        }
        return n;
    }

    /// <summary>A filed mesh moved or changed: it is looked at before the next view gathers.</summary>
    public void Moved(Renderer r)
    {
        ref var entry = ref _entries[r._cellEntry];
        if (!entry.Live || entry.Queued) return;
        entry.Queued = true;
        _moved[_movedCount++] = r;
    }

    /// <summary>A filed mesh was switched off: when it comes back it joins the end of the order, visited every frame.</summary>
    public void Dropped(Renderer r) => Release(r);

    private void SettleMoved()
    {
        for (var i = 0; i < _movedCount; i++)
        {
            var r = (MeshRenderer)_moved[i];
            _moved[i] = null!;
            ref var entry = ref _entries[r._cellEntry];
            entry.Queued = false;
            if (!entry.Live) continue;
            // Turning in place (a spinning coin) keeps its cell; anything that left it, or outgrew its class, leaves.
            var (centre, radius) = Ball(r);
            var g = _grids[entry.Class];
            if (radius <= g.MaxRadius && g.CellOf(centre) == entry.Cell) continue;
            Release(r);
            _world.Unfile(r);
        }
        _movedCount = 0;
    }

    private void Release(Renderer r)
    {
        ref var entry = ref _entries[r._cellEntry];
        if (!entry.Live) return;
        entry.Live = false;
        r.transform.RemoveListener(r);
    }

    /// <summary>The bounds' ball as the draw list works it out.</summary>
    internal static (Vector3 Centre, float Radius) Ball(MeshRenderer mr)
    {
        var world = mr.transform.localToWorldMatrix;
        var local = mr.mesh.localBounds;
        return (Vector3.Transform(local.center, world), local.extents.Length() * DrawList.MaxScale(world) + 0.01f);
    }

    // The column or row a coordinate falls in, -1 before the first and count past the last.
    private static int Line(float v, float min, float size, int count) => (int)Math.Clamp(MathF.Floor((v - min) / size), -1f, count);

    private static int ClassOf(float radius)
    {
        for (var k = 0; k < ClassRadius.Length; k++)
            if (radius <= ClassRadius[k]) return k;
        return ClassRadius.Length;
    }

    /// <summary>
    /// The ground-plane box (x, z) that holds the centre of every ball up to <paramref name="radius"/> the view
    /// passes: the view's planes moved out by the radius, from the near plane to the far plane or the fog's
    /// end, whichever comes first, as eight corners taken to the world, plus a margin for rounding.
    /// </summary>
    private static void Reach(in ViewVolume view, float radius, out Vector2 lo, out Vector2 hi)
    {
        var kh = MathF.Sqrt(1f + view.TanHalfH * view.TanHalfH);
        var kv = MathF.Sqrt(1f + view.TanHalfV * view.TanHalfV);
        var far = view.Far;
        if (view.Fog) far = MathF.Min(far, view.FogEnd);
        var z0 = view.Near - radius;
        var z1 = far + radius;
        var rotation = view.Rotation;
        lo = new Vector2(float.MaxValue);
        hi = new Vector2(float.MinValue);
        for (var i = 0; i < 2; i++)
        {
            var z = i == 0 ? z0 : z1;
            var x = MathF.Max(0f, z * view.TanHalfH + radius * kh);
            var y = MathF.Max(0f, z * view.TanHalfV + radius * kv);
            for (var sx = -1; sx <= 1; sx += 2)
                for (var sy = -1; sy <= 1; sy += 2)
                {
                    var p = Vector3.Transform(new Vector3(sx * x, sy * y, z), rotation) + view.Position;
                    lo = Vector2.Min(lo, new Vector2(p.X, p.Z));
                    hi = Vector2.Max(hi, new Vector2(p.X, p.Z));
                }
        }
        var margin = 0.5f + 1e-4f * (MathF.Abs(view.Position.X) + MathF.Abs(view.Position.Z) + z1);
        lo -= new Vector2(margin);
        hi += new Vector2(margin);
    }
}
