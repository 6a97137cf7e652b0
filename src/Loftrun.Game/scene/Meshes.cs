/// <summary>The game's own shapes, generated once and shared by every renderer that uses them.</summary>
public static class Meshes
{
    private static Mesh? _balloon;
    private static Mesh? _coin;
    private static Mesh? _spike;
    private static Mesh? _wedge;
    private static Mesh? _star;

    /// <summary>A balloon about 1 across, slightly taller than wide, with its knot at the bottom (y = -0.55).</summary>
    public static Mesh Balloon => _balloon ??= Lathe("Balloon", BalloonProfile(), 18);

    /// <summary>A coin: a disc of diameter 1 and thickness 0.15 facing +z.</summary>
    public static Mesh Coin => _coin ??= CoinDisc();

    /// <summary>A cone of base diameter 1 and height 1 pointing up, base at y = 0.</summary>
    public static Mesh Spike => _spike ??= Lathe("Spike", [new Vector2(0.0f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 1f)], 10);

    /// <summary>A wedge 1 × 1 × 1: flat bottom, vertical back at z = 0.5, sloped top falling to z = -0.5.</summary>
    public static Mesh Wedge => _wedge ??= MakeWedge();

    /// <summary>A flat five-pointed star facing +z, 1 across.</summary>
    public static Mesh Star => _star ??= MakeStar();

    private static List<Vector2> BalloonProfile()
    {
        // (radius, height) from the knot up to the crown.
        var points = new List<Vector2> { new(0f, -0.55f), new(0.06f, -0.52f), new(0.08f, -0.47f) };
        const int steps = 12;
        for (var i = 0; i <= steps; i++)
        {
            var a = -MathF.PI / 2f + MathF.PI * i / steps;
            var r = 0.5f * MathF.Cos(a);
            var y = 0.05f + 0.52f * MathF.Sin(a);
            // Narrower toward the knot: the classic teardrop.
            if (y < 0.05f) r *= 0.78f + 0.22f * (1f + MathF.Sin(a));
            points.Add(new Vector2(MathF.Max(r, 0.08f * (i == 0 ? 1 : 0)), y));
        }
        points[^1] = new Vector2(0f, points[^1].Y);
        return points;
    }

    /// <summary>Turns a profile of (radius, height) points about the y axis.</summary>
    public static Mesh Lathe(string name, IReadOnlyList<Vector2> profile, int segments)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (var s = 0; s <= segments; s++)
        {
            var a = MathF.Tau * s / segments;
            var (sin, cos) = MathF.SinCos(a);
            foreach (var p in profile) verts.Add(new Vector3(p.X * cos, p.Y, p.X * sin));
        }
        var n = profile.Count;
        for (var s = 0; s < segments; s++)
        {
            for (var i = 0; i < n - 1; i++)
            {
                var a = s * n + i;
                var b = (s + 1) * n + i;
                tris.AddRange([a, a + 1, b, b, a + 1, b + 1]);
            }
        }
        return Mesh.Create(name, verts.ToArray(), tris.ToArray());
    }

    private static Mesh CoinDisc()
    {
        const int seg = 20;
        const float r = 0.5f;
        const float h = 0.075f;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // Front and back faces as fans, then the rim.
        foreach (var z in new[] { h, -h })
        {
            var centre = verts.Count;
            verts.Add(new Vector3(0, 0, z));
            for (var i = 0; i < seg; i++)
            {
                var (sin, cos) = MathF.SinCos(MathF.Tau * i / seg);
                verts.Add(new Vector3(cos * r, sin * r, z));
            }
            for (var i = 0; i < seg; i++)
            {
                var a = centre + 1 + i;
                var b = centre + 1 + (i + 1) % seg;
                // Corners clockwise as seen from outside: the engine's front faces.
                if (z > 0) tris.AddRange([centre, a, b]);
                else tris.AddRange([centre, b, a]);
            }
        }
        var rim = verts.Count;
        for (var i = 0; i <= seg; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / seg);
            verts.Add(new Vector3(cos * r, sin * r, h));
            verts.Add(new Vector3(cos * r, sin * r, -h));
        }
        for (var i = 0; i < seg; i++)
        {
            var a = rim + i * 2;
            tris.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
        }
        return Mesh.Create("Coin", verts.ToArray(), tris.ToArray());
    }

    private static Mesh MakeWedge()
    {
        // Separate vertices per face so each face keeps a flat normal.
        var v = new List<Vector3>();
        var t = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var i = v.Count;
            v.AddRange([a, b, c, d]);
            t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var i = v.Count;
            v.AddRange([a, b, c]);
            t.AddRange([i, i + 1, i + 2]);
        }
        var bl = new Vector3(-0.5f, -0.5f, -0.5f);
        var br = new Vector3(0.5f, -0.5f, -0.5f);
        var fl = new Vector3(-0.5f, -0.5f, 0.5f);
        var fr = new Vector3(0.5f, -0.5f, 0.5f);
        var tl = new Vector3(-0.5f, 0.5f, 0.5f);
        var tr = new Vector3(0.5f, 0.5f, 0.5f);
        Quad(bl, tl, tr, br);   // slope
        Quad(fl, fr, tr, tl);   // back wall
        Quad(bl, br, fr, fl);   // bottom
        Tri(bl, fl, tl);        // left side
        Tri(br, tr, fr);        // right side
        return Mesh.Create("Wedge", v.ToArray(), t.ToArray());
    }

    private static Mesh MakeStar()
    {
        var v = new List<Vector3> { Vector3.Zero };
        var t = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 0.5f : 0.2f;
            var (sin, cos) = MathF.SinCos(MathF.PI / 2f + MathF.Tau * i / 10f);
            v.Add(new Vector3(cos * r, sin * r, 0f));
        }
        for (var i = 0; i < 10; i++) t.AddRange([0, 1 + i, 1 + (i + 1) % 10]);
        return Mesh.Create("Star", v.ToArray(), t.ToArray());
    }
}
