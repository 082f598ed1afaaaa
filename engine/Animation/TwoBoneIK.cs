using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Engine.Animation;

/// <summary>
/// Bends a chain of two bones (root → mid → tip, such as shoulder, elbow, hand) so the tip reaches
/// <see cref="Target"/>, in the animation phase after every animator. The bend stays in the plane
/// towards <see cref="Hint"/> when one is set, else in the chain's current plane. A target out of
/// reach stretches the chain straight towards it. <see cref="Weight"/> blends from the animated
/// pose (0) to the solved one (1). Only the root and mid rotations change. When no animator
/// rewrites the bones between frames, the constraint starts each frame from the pose it found
/// before it first wrote, so a weight below 1 does not creep.
/// </summary>
public sealed class TwoBoneIK : Behaviour
{
    private const float MinLength = 1e-5f;

    private float _weight = 1f;
    private bool _reportedMissing;
    private bool _hasWritten;
    private Quaternion _sourceRoot;
    private Quaternion _sourceMid;
    private Quaternion _writtenRoot;
    private Quaternion _writtenMid;

    public Transform? Root { get; set; }

    public Transform? Mid { get; set; }

    public Transform? Tip { get; set; }

    public Transform? Target { get; set; }

    /// <summary>Optional: the direction the mid bone (elbow, knee) bends towards.</summary>
    public Transform? Hint { get; set; }

    /// <summary>0 leaves the animation, 1 reaches the target; clamped, a NaN is ignored.</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            if (!float.IsNaN(value))
            {
                _weight = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    protected override void OnEnable() => AnimationSystem.Add(this);

    protected override void OnDisable()
    {
        AnimationSystem.Remove(this);
        _hasWritten = false;
    }

    internal void Apply()
    {
        if (!Root.IsAlive() || !Mid.IsAlive() || !Tip.IsAlive() || !Target.IsAlive())
        {
            if (!_reportedMissing)
            {
                _reportedMissing = true;
                EngineLog.Warning($"Two-bone IK on {Name}: root, mid, tip and target must all be set; skipped.");
            }

            return;
        }

        var root = Root!;
        var mid = Mid!;
        var tip = Tip!;

        // Start from the animated pose: what an animator wrote this frame, or what was there before this constraint's last write.
        if (!_hasWritten || root.LocalRotation != _writtenRoot)
        {
            _sourceRoot = root.LocalRotation;
        }

        if (!_hasWritten || mid.LocalRotation != _writtenMid)
        {
            _sourceMid = mid.LocalRotation;
        }

        root.LocalRotation = _sourceRoot;
        mid.LocalRotation = _sourceMid;

        if (_weight > 0)
        {
            Solve(root, mid, tip, Target!.Position, Hint.IsAlive() ? Hint!.Position : null);
            if (_weight < 1)
            {
                root.LocalRotation = Quaternion.Slerp(_sourceRoot, root.LocalRotation, _weight);
                mid.LocalRotation = Quaternion.Slerp(_sourceMid, mid.LocalRotation, _weight);
            }
        }

        _writtenRoot = root.LocalRotation;
        _writtenMid = mid.LocalRotation;
        _hasWritten = true;
    }

    private static void Solve(Transform root, Transform mid, Transform tip, Vector3 target, Vector3? hint)
    {
        var a = root.Position;
        var b = mid.Position;
        var c = tip.Position;
        var upper = (b - a).Length();
        var lower = (c - b).Length();
        var toTarget = target - a;
        var reach = toTarget.Length();
        if (upper < MinLength || lower < MinLength || reach < MinLength || !float.IsFinite(reach))
        {
            return;
        }

        // Bend the mid joint so the root-to-tip distance equals the (clamped) target distance.
        var wanted = Math.Clamp(reach, MathF.Abs(upper - lower) + MinLength, upper + lower - MinLength);
        var bendAxis = BendAxis(a, b, c, target, hint);
        var current = Angle(a - b, c - b);
        var cosWanted = ((upper * upper) + (lower * lower) - (wanted * wanted)) / (2 * upper * lower);
        var interior = MathF.Acos(Math.Clamp(cosWanted, -1f, 1f));
        mid.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(bendAxis, interior - current) * mid.Rotation);

        // Swing the whole chain so the tip points at the target.
        c = tip.Position;
        root.Rotation = Quaternion.Normalize(FromTo(c - a, toTarget) * root.Rotation);

        if (hint is { } h)
        {
            // Turn about the root-target line so the mid joint lies on the hint's side.
            var axis = Vector3.Normalize(toTarget);
            var midOff = Reject(mid.Position - a, axis);
            var hintOff = Reject(h - a, axis);
            if (midOff.LengthSquared() > 1e-10f && hintOff.LengthSquared() > 1e-10f)
            {
                var angle = SignedAngle(midOff, hintOff, axis);
                root.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, angle) * root.Rotation);
            }
        }
    }

    private static Vector3 BendAxis(Vector3 a, Vector3 b, Vector3 c, Vector3 target, Vector3? hint)
    {
        var axis = Vector3.Cross(a - b, c - b);
        if (axis.LengthSquared() > 1e-10f)
        {
            return Vector3.Normalize(axis);
        }

        // A straight chain has no plane of its own: take the one towards the hint, or any plane through the target.
        var along = Vector3.Normalize(c - a);
        var side = hint is { } h ? h - a : target - a;
        axis = Vector3.Cross(side, along);
        if (axis.LengthSquared() < 1e-10f)
        {
            axis = Vector3.Cross(MathF.Abs(along.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, along);
        }

        return Vector3.Normalize(axis);
    }

    private static float Angle(Vector3 u, Vector3 v)
    {
        var d = MathF.Sqrt(u.LengthSquared() * v.LengthSquared());
        return d < 1e-12f ? 0 : MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / d, -1f, 1f));
    }

    private static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0 ? -angle : angle;
    }

    private static Vector3 Reject(Vector3 v, Vector3 unitAxis) => v - (unitAxis * Vector3.Dot(v, unitAxis));

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        var dot = Vector3.Dot(f, t);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.999999f)
        {
            var orthogonal = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(orthogonal), MathF.PI);
        }

        var axis = Vector3.Normalize(Vector3.Cross(f, t));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }
}
