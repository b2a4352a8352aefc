/*
 * Builds and measures rotations and moves scalars, vectors and quaternions by limited steps. All
 * methods are pure functions of their arguments, with angles in degrees at the interface and
 * radians only inside. The rotation code relies on the axis constants below, so a change to the
 * forward or right axis has to be carried through Euler, ToEuler and LookRotation alike.
 */
using System.Numerics;

namespace Holdout.Engine;

/// <summary>
/// Conventions: right-handed, +Y up, forward is -Z, right is +X. Euler angles are degrees applied
/// roll (z), then pitch (x), then yaw (y); a positive yaw turns right seen from above and a positive
/// pitch tilts the forward axis down.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public static readonly Vector3 Forward = -Vector3.UnitZ;
    public static readonly Vector3 Right = Vector3.UnitX;
    public static readonly Vector3 Up = Vector3.UnitY;

    public static Quaternion Euler(float x, float y, float z)
    {
        // A positive turn about +Y is counter-clockwise seen from above, hence the minus: yaw 90
        // takes forward from -Z to +X.
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -y * Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -x * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        // The right-hand factor acts first, so another order of the product would give the same
        // three angles a different meaning.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles (degrees, 0..360) of a rotation, inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Forward, q);
        var u = Vector3.Transform(Up, q);
        // Rounding can push the component slightly past 1, where Asin would return NaN.
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * Rad2Deg;
        float yaw = MathF.Atan2(f.X, -f.Z) * Rad2Deg;
        var noRoll = Euler(pitch, yaw, 0);
        var u0 = Vector3.Transform(Up, noRoll);
        var r0 = Vector3.Transform(Right, noRoll);
        float roll = MathF.Atan2(Vector3.Dot(u, -r0), Vector3.Dot(u, u0)) * Rad2Deg;
        return new Vector3(Wrap360(pitch), Wrap360(yaw), Wrap360(-roll));
    }

    public static float Wrap360(float a)
    {
        // The remainder keeps the sign of a: -30 stays -30 and becomes 330 below, while 725
        // becomes 5.
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>Angle in (-180, 180].</summary>
    public static float WrapAngle(float a)
    {
        a = Wrap360(a);
        // 270 becomes -90, while 180 stays 180.
        return a > 180f ? a - 360f : a;
    }

    /// <summary>A rotation whose forward axis points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // A direction of almost no length cannot be normalized, so it gives no rotation.
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        // Forward -Z and up +Y give +X here. The product shrinks to zero as the two become
        // parallel.
        var r = Vector3.Cross(f, up);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(f, Vector3.UnitZ.Y == f.Y ? Vector3.UnitX : Vector3.UnitZ);
        r = Vector3.Normalize(r);
        // Recomputed so that the three axes are perpendicular; the up passed in need not be at a
        // right angle to forward.
        var u = Vector3.Cross(r, f);
        // Columns: right = +X, up = +Y, back = +Z.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, -f.X, -f.Y, -f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// Lands on the target once it is within reach, so it does not overshoot: with a step of 3
    /// towards 10, 0 gives 3 and 9 gives 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle < 1e-5f) return to;
        // The step as a share of the whole turn: 30 degrees out of 120 gives a third of the way.
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value. The dot product of unit
        // quaternions is the cosine of half the angle, hence the factor 2 below.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }

    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        // A vector of no length has no direction, so the angle is reported as 0 and the division
        // is avoided.
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>
    /// With t clamped the result stays between the ends: Lerp(10, 20, 1.5) is 20.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
}
