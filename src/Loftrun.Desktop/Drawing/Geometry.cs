namespace Loftrun.Desktop.Drawing;

/// <summary>
/// Triangle lists in the engine's own frame (left-handed; a face is front when its corners run
/// clockwise as seen from outside, so the face normal is Cross(b − a, c − a)).
/// </summary>
internal sealed class Geometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<int> Triangles = new();

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, turning it so that it faces along <paramref name="outward"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
        Triangles.Add(a);
        Triangles.Add(b);
        Triangles.Add(c);
    }

    /// <summary>Adds a triangle facing along the mean of its vertex normals.</summary>
    public void Triangle(int a, int b, int c) => Triangle(a, b, c, Normals[a] + Normals[b] + Normals[c]);

    public static Geometry Cube()
    {
        var g = new Geometry();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var i0 = g.Add((n - u - v) * 0.5f, n, new Vector2(0, 0));
            var i1 = g.Add((n + u - v) * 0.5f, n, new Vector2(1, 0));
            var i2 = g.Add((n + u + v) * 0.5f, n, new Vector2(1, 1));
            var i3 = g.Add((n - u + v) * 0.5f, n, new Vector2(0, 1));
            g.Triangle(i0, i1, i2, n);
            g.Triangle(i0, i2, i3, n);
        }
        return g;
    }

    /// <summary>A sphere of diameter 1 (rings × slices quads).</summary>
    public static Geometry Sphere(int rings, int slices)
    {
        var g = new Geometry();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            var (sp, cp) = MathF.SinCos(phi);
            for (var s = 0; s <= slices; s++)
            {
                var (st, ct) = MathF.SinCos(MathF.Tau * s / slices);
                var n = new Vector3(sp * ct, cp, sp * st);
                g.Add(n * 0.5f, n, new Vector2(s / (float)slices, r / (float)rings));
            }
        }
        Grid(g, 0, rings, slices);
        return g;
    }

    /// <summary>Turns a profile of (radius, height) points with outward normals about the y axis.</summary>
    public static Geometry Lathe(ReadOnlySpan<(Vector2 point, Vector2 normal)> profile, int slices, int first = 0)
    {
        var g = new Geometry();
        for (var i = 0; i < profile.Length; i++)
        {
            var (p, pn) = profile[i];
            for (var s = 0; s <= slices; s++)
            {
                var (st, ct) = MathF.SinCos(MathF.Tau * s / slices);
                g.Add(new Vector3(p.X * ct, p.Y, p.X * st), Vector3.Normalize(new Vector3(pn.X * ct, pn.Y, pn.X * st)), new Vector2(s / (float)slices, i / (float)(profile.Length - 1)));
            }
        }
        Grid(g, first, profile.Length - 1, slices);
        return g;
    }

    private static void Grid(Geometry g, int start, int rows, int slices)
    {
        var stride = slices + 1;
        for (var r = 0; r < rows; r++)
        for (var s = 0; s < slices; s++)
        {
            var a = start + r * stride + s;
            var b = a + 1;
            var c = a + stride;
            var d = c + 1;
            g.Triangle(a, c, d);
            g.Triangle(a, d, b);
        }
    }

    /// <summary>A cylinder of diameter 1 and height 2 along y, with caps.</summary>
    public static Geometry Cylinder(int slices)
    {
        var g = Lathe([(new Vector2(0.5f, -1f), Vector2.UnitX), (new Vector2(0.5f, 1f), Vector2.UnitX)], slices);
        foreach (var y in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = new Vector3(0, y, 0);
            var centre = g.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (var s = 0; s < slices; s++)
            {
                var (s0, c0) = MathF.SinCos(MathF.Tau * s / slices);
                var (s1, c1) = MathF.SinCos(MathF.Tau * (s + 1) / slices);
                var a = g.Add(new Vector3(c0 * 0.5f, y, s0 * 0.5f), n, new Vector2(0.5f + c0 * 0.5f, 0.5f + s0 * 0.5f));
                var b = g.Add(new Vector3(c1 * 0.5f, y, s1 * 0.5f), n, new Vector2(0.5f + c1 * 0.5f, 0.5f + s1 * 0.5f));
                g.Triangle(centre, a, b, n);
            }
        }
        return g;
    }

    /// <summary>A capsule of diameter 1 and height 2 along y: two half balls joined by a tube.</summary>
    public static Geometry Capsule(int halfRings, int slices)
    {
        var profile = new List<(Vector2, Vector2)>();
        for (var i = 0; i <= halfRings; i++)
        {
            var a = -MathF.PI / 2f + MathF.PI / 2f * i / halfRings;
            var (s, c) = MathF.SinCos(a);
            profile.Add((new Vector2(c * 0.5f, -0.5f + s * 0.5f), new Vector2(c, s)));
        }
        for (var i = 0; i <= halfRings; i++)
        {
            var a = MathF.PI / 2f * i / halfRings;
            var (s, c) = MathF.SinCos(a);
            profile.Add((new Vector2(c * 0.5f, 0.5f + s * 0.5f), new Vector2(c, s)));
        }
        return Lathe(profile.ToArray(), slices);
    }

    /// <summary>A 1 × 1 square in the xz plane facing +y.</summary>
    public static Geometry Plane()
    {
        var g = new Geometry();
        var n = Vector3.UnitY;
        var a = g.Add(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 0));
        var b = g.Add(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 0));
        var c = g.Add(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 1));
        var d = g.Add(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 1));
        g.Triangle(a, b, c, n);
        g.Triangle(a, c, d, n);
        return g;
    }

    /// <summary>A 1 × 1 square in the xy plane facing −z, texture upright for a picture drawn by a camera.</summary>
    public static Geometry Card()
    {
        var g = new Geometry();
        var n = -Vector3.UnitZ;
        var a = g.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        var b = g.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        var c = g.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        var d = g.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        g.Triangle(a, b, c, n);
        g.Triangle(a, c, d, n);
        return g;
    }
}
