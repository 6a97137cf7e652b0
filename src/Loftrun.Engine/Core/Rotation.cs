namespace Loftrun.Engine;

/// <summary>
/// Rotations in the engine's frame: +x right, +y up, +z forward. A positive angle about an axis
/// turns +z into +x about y and +z into -y about x. Euler (x, y, z) applies z, then x, then y.
/// </summary>
public static class Rotation
{
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
        // Hamilton product: the rightmost rotation is applied first.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), of the given rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Elements of the rotation matrix for column vectors, M = Ry * Rx * Rz.
        var m12 = 2f * (y * z - w * x);
        float ex, ey, ez;
        var sinX = Mathf.Clamp(-m12, -1f, 1f);
        if (MathF.Abs(sinX) < 0.99999f)
        {
            var m02 = 2f * (x * z + w * y);
            var m22 = 1f - 2f * (x * x + y * y);
            var m10 = 2f * (x * y + w * z);
            var m11 = 1f - 2f * (x * x + z * z);
            ex = MathF.Asin(sinX);
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: z folds into y.
            var m00 = 1f - 2f * (y * y + z * z);
            var m20 = 2f * (x * z - w * y);
            ex = MathF.CopySign(MathF.PI / 2f, sinX);
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        return new Vector3(
            Mathf.Repeat360(ex * Mathf.Rad2Deg),
            Mathf.Repeat360(ey * Mathf.Rad2Deg),
            Mathf.Repeat360(ez * Mathf.Rad2Deg));
    }

    /// <summary>The rotation that turns +z onto <paramref name="forward"/> with +y as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: pick any right vector.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns r, u, f form the rotation matrix; System.Numerics matrices are row-vector, so they go in as rows.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
    }
}
