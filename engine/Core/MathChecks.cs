using System.Numerics;

namespace Engine.Core;

/// <summary>Finite-value tests that keep NaN and infinity out of poses and bodies.</summary>
public static class MathChecks
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
        && q.LengthSquared() > 1e-12f;
}
