/*
 * Tests Narrow.Penetration on shapes built by hand, without a host or a scene. Cases gives a name
 * with the expected depth and normal, and the test's switch turns the name into a pair of shapes.
 * Each hit is then checked again by moving the first shape out along the result.
 */
namespace Loftrun.Engine.Tests;

public class NarrowPhaseTests
{
    private static Shape Box(Vector3 center, Vector3 half, float yawDegrees = 0f)
    {
        var q = Rotation.Euler(0f, yawDegrees, 0f);
        var s = new Shape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, q),
            AxisY = Vector3.Transform(Vector3.UnitY, q),
            AxisZ = Vector3.Transform(Vector3.UnitZ, q),
            Half = half,
        };
        // Bounds are computed from the fields above, so this has to come last.
        s.ComputeBounds();
        return s;
    }

    /// <summary>
    /// A positive halfSegment makes a capsule whose core runs that far each way from the centre,
    /// with the radius added beyond it; zero makes a sphere.
    /// </summary>
    private static Shape Round(Vector3 center, float radius, Vector3 axis = default, float halfSegment = 0f)
    {
        // The default axis is the zero vector, which cannot be normalized, so it stands for +y.
        var a = axis == default ? Vector3.UnitY : Vector3.Normalize(axis);
        var s = new Shape
        {
            Kind = halfSegment > 0f ? ShapeKind.Capsule : ShapeKind.Sphere,
            Center = center,
            AxisY = a,
            AxisX = Vector3.UnitX,
            AxisZ = Vector3.UnitZ,
            Radius = radius,
            HalfSegment = halfSegment,
        };
        s.ComputeBounds();
        return s;
    }

    private static readonly Vector3 Half = new(0.5f);

    /// <summary>
    /// Depth is the overlap along the normal. The sphere at 0.8 reaches down to 0.3, which is 0.2
    /// below the box top at 0.5. The box corner at (0.5, 0.5) is 0.3 * sqrt 2 from the slanted
    /// capsule's core, leaving 0.5 minus that. The turned box reaches half its diagonal, about
    /// 0.707, towards the other.
    /// </summary>
    public static TheoryData<string, float, Vector3> Cases => new()
    {
        // case, expected depth (0: apart), expected normal (moving the first out of the second)
        { "sphere above box", 0.2f, Vector3.UnitY },
        { "sphere centre inside box", 0.6f, Vector3.UnitY },
        { "sphere clear of box", 0f, default },
        { "capsule core into box", 0.5f, Vector3.UnitY },
        { "capsule lying on box", 0.15f, Vector3.UnitY },
        { "capsule across a box edge", 0.5f - 0.3f * MathF.Sqrt(2f), Vector3.Normalize(new Vector3(1f, 1f, 0f)) },
        { "box beside box", 0.1f, Vector3.UnitX },
        { "turned box beside box", 0.5f + 0.5f * MathF.Sqrt(2f) - 1.1f, Vector3.UnitX },
        { "box above sphere", 0.2f, Vector3.UnitY },
        { "sphere beside sphere", 0.5f, Vector3.UnitX },
        { "crossed capsules", 0.5f, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Penetration_gives_the_shortest_way_out(string name, float depth, Vector3 normal)
    {
        // A name that matches no arm gets the crossed capsules, so a new case needs its own arm as
        // well as its row.
        var (a, b) = name switch
        {
            "sphere above box" => (Round(new Vector3(0f, 0.8f, 0f), 0.5f), Box(Vector3.Zero, Half)),
            "sphere centre inside box" => (Round(new Vector3(0f, 0.4f, 0f), 0.5f), Box(Vector3.Zero, Half)),
            "sphere clear of box" => (Round(new Vector3(0f, 1.1f, 0f), 0.5f), Box(Vector3.Zero, Half)),
            "capsule core into box" => (Round(new Vector3(0f, 1f, 0f), 0.25f, Vector3.UnitY, 0.75f), Box(Vector3.Zero, new Vector3(2f, 0.5f, 2f))),
            "capsule lying on box" => (Round(new Vector3(0f, 0.6f, 0f), 0.25f, Vector3.UnitX, 0.75f), Box(Vector3.Zero, Half)),
            "capsule across a box edge" => (Round(new Vector3(0.8f, 0.8f, 0f), 0.5f, new Vector3(1f, -1f, 0f), 0.5f), Box(Vector3.Zero, Half)),
            "box beside box" => (Box(new Vector3(0.9f, 0f, 0f), Half), Box(Vector3.Zero, Half)),
            "turned box beside box" => (Box(new Vector3(1.1f, 0f, 0f), Half, 45f), Box(Vector3.Zero, Half)),
            "box above sphere" => (Box(new Vector3(0f, 0.8f, 0f), Half), Round(Vector3.Zero, 0.5f)),
            "sphere beside sphere" => (Round(new Vector3(1.5f, 0f, 0f), 1f), Round(Vector3.Zero, 1f)),
            _ => (Round(Vector3.Zero, 0.25f, Vector3.UnitX, 1f), Round(Vector3.Zero, 0.25f, Vector3.UnitY, 1f)),
        };
        var hit = Narrow.Penetration(a, b, out var n, out var d);
        Assert.Equal(depth > 0f, hit);
        // Without a hit there is no depth or normal to compare.
        if (!hit) return;
        Assert.Equal(depth, d, 3);
        RaycastTests.AssertNear(normal, n);
        // Moving out by the result leaves the shapes touching at most.
        a.Translate(n * (d + 1e-3f));
        Assert.False(Narrow.Penetration(a, b, out _, out _));
    }
}
