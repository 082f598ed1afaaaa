using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Euler angles in degrees, applied z, then x, then y: a positive yaw turns +x towards −z, a
/// positive pitch tips +z (forward) down. Angles read back lie in 0..360.
/// </summary>
public static class Euler
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    public static Vector3 ToEuler(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float x, y, z;
        if (MathF.Abs(forward.Y) > 0.99999f)
        {
            // Looking straight up or down: yaw and roll share one axis, so put it all in yaw.
            x = forward.Y < 0 ? 90f : -90f;
            z = 0;
            y = MathF.Atan2(-right.Z, right.X) * RadToDeg;
        }
        else
        {
            x = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * RadToDeg;
            y = MathF.Atan2(forward.X, forward.Z) * RadToDeg;
            z = MathF.Atan2(right.Y, up.Y) * RadToDeg;
        }

        return new Vector3(Wrap360(x), Wrap360(y), Wrap360(z));
    }

    /// <summary>The rotation that turns +z to <paramref name="forward"/> with +y as close to <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: pick any right axis perpendicular to it.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var basis = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>The angle in degrees from <paramref name="from"/> to <paramref name="to"/>, signed by the turn about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var unsigned = Angle(from, to);
        var sign = Vector3.Dot(axis, Vector3.Cross(from, to)) < 0 ? -1f : 1f;
        return unsigned * sign;
    }

    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0;
        }

        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f)) * RadToDeg;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * DegToRad);

    private static float Wrap360(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0)
        {
            wrapped += 360f;
        }

        // Rounding can land on 360 exactly; 0 is the same angle.
        return wrapped >= 359.9999f ? 0 : wrapped;
    }
}
