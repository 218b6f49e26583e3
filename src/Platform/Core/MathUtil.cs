/*
 * Stateless helpers for blending, stepping and converting rotations. Node sets its Euler angles
 * through Euler and reads them back through ToEuler, so both must keep the same axis order. Angles
 * are in degrees for callers, except in EulerZRadians.
 */
using System.Numerics;

namespace Platform;

/// <summary>Vector and rotation helpers shared by the engine and the game.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var delta = target - current;
        var dist = delta.Length();
        // The zero test matters when maxDelta is negative: with current already at target, the
        // division below would give NaN.
        if (dist <= maxDelta || dist == 0f) return target;
        return current + delta / dist * maxDelta;
    }

    /// <summary>Normalised linear interpolation between rotations, taking the short way round.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // q and -q are the same rotation, so negating b on a negative dot blends along the shorter
        // arc.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        var len = q.Length();
        return len < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // The dot is the cosine of half the angle, hence the doubling: 0.7071 gives 45, then 90
        // degrees. One rounding step below 1 would already read as about 0.04 degrees, so it
        // counts as 0.
        return dot > 1f - 1e-7f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>Rotation from Euler angles in degrees: z first, then x, then y.</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        return qy * qx * qz;
    }

    public static Quaternion EulerZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);
    public static Quaternion EulerZRadians(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);

    /// <summary>Euler angles in degrees of a rotation, each wrapped to [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m00 = 1 - 2 * (y * y + z * z);
        float m02 = 2 * (x * z + w * y);
        float m10 = 2 * (x * y + w * z);
        float m11 = 1 - 2 * (x * x + z * z);
        float m12 = 2 * (y * z - w * x);
        float m20 = 2 * (x * z - w * y);
        float m22 = 1 - 2 * (x * x + y * y);
        float ex, ey, ez;
        var sx = Math.Clamp(-m12, -1f, 1f);
        // Within about 0.26 degrees of x = 90 or -90, y and z turn about nearly the same axis and
        // the terms used in the other branch fade to zero, so z is set to 0 and y takes the whole
        // turn.
        if (MathF.Abs(sx) > 0.99999f)
        {
            ex = MathF.Asin(sx);
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        else
        {
            ex = MathF.Asin(sx);
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        // Asin keeps x within 90 degrees of zero, so (100, 0, 0) passed through Euler comes back
        // as (80, 180, 180), the same rotation.
        return new Vector3(WrapDegrees(ex * Rad2Deg), WrapDegrees(ey * Rad2Deg), WrapDegrees(ez * Rad2Deg));
    }

    /// <summary>Wraps to [0, 360); values a hair below 360 read as 0 so that upright stays upright.</summary>
    public static float WrapDegrees(float degrees)
    {
        if (float.IsNaN(degrees) || float.IsInfinity(degrees)) return 0f;
        var a = degrees % 360f;
        // The remainder keeps the sign: -450 leaves -90, which becomes 270.
        if (a < 0f) a += 360f;
        // A tiny negative such as -0.000001 rounds to exactly 360 in the addition above, which is
        // outside the range.
        if (a >= 360f - 1e-4f) a = 0f;
        if (a < 1e-4f) a = 0f;
        return a;
    }
}
