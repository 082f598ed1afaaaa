using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A camera shot the <see cref="CameraBrain"/> may show: a pose and a field of view, with a
/// priority. It is live while enabled on an active object. With a <see cref="Follow"/> target it
/// moves its own object to the target's position + <see cref="FollowOffset"/> (in the target's
/// axes when <see cref="OffsetInTargetSpace"/>), easing there with <see cref="PositionDamping"/>;
/// with a <see cref="LookAt"/> target it turns its forward at the target with
/// <see cref="RotationDamping"/>. Without targets the shot is its object's own pose, so code may
/// move or turn it directly. Damping is a time constant in seconds (0: none): each frame covers
/// 1 − e^(−dt / damping) of the remaining way. A shot that has just gone live starts on its targets.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static long _activationCounter;
    private float _fieldOfView = 60f;
    private bool _needsSnap = true;

    static VirtualCamera() => ProcessState.OnReset(() =>
    {
        Live.Clear();
        _activationCounter = 0;
    });

    /// <summary>Live shots in activation order.</summary>
    public static RenderList<VirtualCamera> Live { get; } = new();

    /// <summary>Higher wins; on a tie, the most recently activated wins.</summary>
    public int Priority { get; set; } = 10;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    public Vector3 FollowOffset { get; set; }

    public bool OffsetInTargetSpace { get; set; }

    public float PositionDamping { get; set; }

    public float RotationDamping { get; set; }

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (float.IsFinite(value))
            {
                _fieldOfView = Math.Clamp(value, 1f, 179f);
            }
        }
    }

    /// <summary>Seconds of the blend into this shot; null uses the brain's default, 0 cuts.</summary>
    public float? BlendInTime { get; set; }

    /// <summary>Grows each time the shot goes live: the tie-break of equal priorities.</summary>
    public long ActivationOrder { get; private set; }

    /// <summary>The pose of the shot after this frame's update (its object's pose).</summary>
    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>True while enabled on an active object, so a brain may pick it.</summary>
    public bool IsLive => IsActiveAndEnabled;

    /// <summary>Makes this shot the most recently activated one of its priority, as if it had just gone live.</summary>
    public void Activate() => ActivationOrder = ++_activationCounter;

    protected override void OnEnable()
    {
        Activate();
        _needsSnap = true;
        Live.Add(this);
        CameraBrain.EnsureRegistered();
    }

    protected override void OnDisable() => Live.Remove(this);

    /// <summary>Moves the shot onto its targets; called once per frame by the brain phase.</summary>
    internal void UpdateShot(float dt)
    {
        var snap = _needsSnap || dt <= 0;
        _needsSnap = false;
        if (Follow.IsAlive())
        {
            var target = Follow!.Position + (OffsetInTargetSpace ? Vector3.Transform(FollowOffset, Follow.Rotation) : FollowOffset);
            Transform.Position = snap ? target : Vector3.Lerp(Transform.Position, target, Approach(PositionDamping, dt));
        }

        if (LookAt.IsAlive())
        {
            var direction = LookAt!.Position - Transform.Position;
            if (direction.LengthSquared() > 1e-10f)
            {
                var target = Euler.LookRotation(direction, Vector3.UnitY);
                Transform.Rotation = snap ? target : Quaternion.Slerp(Transform.Rotation, target, Approach(RotationDamping, dt));
            }
        }
    }

    private static float Approach(float damping, float dt) =>
        damping > 0 && float.IsFinite(damping) ? 1f - MathF.Exp(-dt / damping) : 1f;
}
