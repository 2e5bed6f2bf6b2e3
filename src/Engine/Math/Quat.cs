using System.Numerics;

namespace Campus.Engine;

/// <summary>
/// Rotation helpers for the engine's left-handed, y-up world (x right, z forward), angles in degrees.
/// A positive angle about +y turns forward (0, 0, 1) towards right (1, 0, 0); every axis follows the same rule.
/// Quaternions are System.Numerics quaternions applied as q·v·q⁻¹, which realises exactly that rule
/// when the coordinates are read as left-handed.
/// </summary>
public static class Quat
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
    }

    /// <summary>Rotation by z degrees about z, then x about x, then y about y (applied in that order).</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.UnitY) * AngleAxis(x, Vector3.UnitX) * AngleAxis(z, Vector3.UnitZ);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Applies a rotation to a vector.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Rotation whose forward (+z) points along <paramref name="forward"/>, with <paramref name="up"/> as the up hint.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: pick any perpendicular right vector.
            x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        return FromBasis(x, y, z);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Quaternion whose rotation maps the unit axes onto the given orthonormal basis.</summary>
    public static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        // Rotation matrix with columns x, y, z (column-vector convention).
        float m00 = x.X, m01 = y.X, m02 = z.X;
        float m10 = x.Y, m11 = y.Y, m12 = z.Y;
        float m20 = x.Z, m21 = y.Z, m22 = z.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>Spherical interpolation with t clamped to 0…1, along the shorter arc.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Spherical interpolation without clamping t.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);

    /// <summary>Euler angles (x, y, z in degrees, 0…360) of a rotation, the inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Rotation matrix entries needed for the Y·X·Z decomposition.
        var r = Vector3.Transform(Vector3.UnitZ, q); // third column
        var u = Vector3.Transform(Vector3.UnitY, q); // second column
        var rt = Vector3.Transform(Vector3.UnitX, q); // first column
        float sx = -r.Y; // m12 = -sin(x)
        sx = Math.Clamp(sx, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(r.X, r.Z);
            z = MathF.Atan2(rt.Y, u.Y);
        }
        else
        {
            y = MathF.Atan2(-rt.Z, rt.X);
            z = 0;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        return a;
    }

    /// <summary>The angle between two rotations, in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }
}
