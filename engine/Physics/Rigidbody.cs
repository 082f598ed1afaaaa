using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Timing;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Puts its object under physics. A dynamic body falls, collides and pushes; after every physics
/// step it writes its pose to its transform, and a transform moved by code moves it before the
/// next step. A kinematic body moves only when its transform is moved (or by its own velocity),
/// ignores gravity and forces, and pushes dynamic bodies. Colliders on the object and its children
/// (down to the next body) move with it. Settings may be changed at any time, also while the body
/// is out of the world. Non-finite values are refused with an error line naming the object.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1;
    private RigidbodyConstraints _constraints;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Action<Transform>? _onPoseChanged;

    private RigidBody? _body;
    private int _generation;

    /// <summary>The Jitter body, or null out of the world (also after a reset dropped the world it lived in).</summary>
    internal RigidBody? Body => _generation == PhysicsWorld.Generation ? _body : null;

    internal bool IsPoseDirty { get; set; }

    /// <summary>Depth of the object in its hierarchy: parents write their pose before their children.</summary>
    internal int Depth { get; set; }

    /// <summary>The colliders currently moving with this body.</summary>
    internal List<Collider> Colliders { get; } = [];

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Velocity.ToNumerics();
        set
        {
            if (!Accept(value, "velocity"))
            {
                return;
            }

            _velocity = value;
            if (Body is not null)
            {
                Body.Velocity = value.ToJitter();
                Wake();
            }
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity.ToNumerics();
        set
        {
            if (!Accept(value, "angular velocity"))
            {
                return;
            }

            _angularVelocity = value;
            if (Body is not null)
            {
                Body.AngularVelocity = value.ToJitter();
                Wake();
            }
        }
    }

    /// <summary>
    /// A kinematic body is moved by code, not by forces. Switching either way keeps the pose and
    /// stops the body (velocity and angular velocity become zero).
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            if (Body is not null)
            {
                PhysicsWorld.PushPose(this);
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
                if (!value)
                {
                    ApplyMass();
                }

                Wake();
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
            {
                Body.AffectedByGravity = value;
                Wake();
            }
        }
    }

    /// <summary>Mass in kilograms, positive; inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                EngineLog.Error($"Rigidbody on '{SafeName}': rejected mass {value}; mass must be positive.");
                return;
            }

            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>
    /// Loss of linear velocity per second of game time, 0 or more (0 by default): the velocity
    /// shrinks by the factor e^(-drag × t), whatever the physics step length.
    /// </summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = float.IsFinite(value) && value >= 0 ? value : _drag;
            PhysicsWorld.ApplyDamping(this);
        }
    }

    /// <summary>Loss of angular velocity per second of game time, as <see cref="Drag"/> (0.05 by default).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = float.IsFinite(value) && value >= 0 ? value : _angularDrag;
            PhysicsWorld.ApplyDamping(this);
        }
    }

    /// <summary>Axes frozen in world space; see <see cref="RigidbodyConstraints"/>.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is not null)
            {
                Body.AllowedMotion = ToAllowedMotion(value);
                Wake();
            }
        }
    }

    /// <summary>
    /// The body's world position (the transform's, while it is out of the world). Setting it moves
    /// the object and the body at once; a non-finite position is refused with an error line.
    /// </summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : Body.Position.ToNumerics();
        set
        {
            if (Accept(value, "position"))
            {
                Transform.Position = value;
                PhysicsWorld.PushPose(this);
            }
        }
    }

    /// <summary>The body's world rotation; setting it turns the object and the body at once.</summary>
    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Orientation.ToNumerics();
        set
        {
            if (MathChecks.IsFinite(value))
            {
                Transform.Rotation = value;
                PhysicsWorld.PushPose(this);
            }
            else
            {
                EngineLog.Error($"Rigidbody on '{SafeName}': rejected non-finite rotation {value}.");
            }
        }
    }

    /// <summary>True while the body is asleep (at rest and not simulated until something wakes it).</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>True while the body is in the physics world (enabled on an active object).</summary>
    public bool IsInWorld => Body is not null;

    private string SafeName => IsDestroyed ? nameof(Rigidbody) : Name;

    /// <summary>Adds a force, impulse or velocity change through the centre of the body. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(force, "force") || _isKinematic)
        {
            return;
        }

        var deltaVelocity = mode switch
        {
            ForceMode.Force => force * (Time.FixedDeltaTime / _mass),
            ForceMode.Acceleration => force * Time.FixedDeltaTime,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        Velocity += deltaVelocity;
    }

    /// <summary>Adds a torque (world axes); the change of spin follows the body's inertia. Kinematic bodies ignore it.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(torque, "torque") || _isKinematic)
        {
            return;
        }

        var angularImpulse = mode switch
        {
            ForceMode.Force => torque * Time.FixedDeltaTime,
            ForceMode.Acceleration => torque * Time.FixedDeltaTime * _mass,
            ForceMode.Impulse => torque,
            _ => torque * _mass,
        };
        if (Body is null)
        {
            // Out of the world there is no inertia yet: treat the body as a unit sphere of its mass.
            _angularVelocity += angularImpulse / (0.4f * _mass);
            return;
        }

        var orientation = Body.Orientation;
        var local = JVector.ConjugatedTransform(angularImpulse.ToJitter(), orientation);
        var inverseInertia = Body.InverseInertia;
        var localDelta = JVector.Transform(local, inverseInertia);
        var worldDelta = JVector.Transform(localDelta, orientation);
        AngularVelocity += worldDelta.ToNumerics();
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: the push is
    /// <paramref name="explosionForce"/> at the centre and falls off linearly to nothing at
    /// <paramref name="explosionRadius"/> (a radius of 0 or less means no falloff). A positive
    /// <paramref name="upwardsModifier"/> lowers the point the push comes from, so bodies are thrown up.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0, ForceMode mode = ForceMode.Impulse)
    {
        if (!float.IsFinite(explosionForce) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier)
            || !Accept(explosionPosition, "explosion position"))
        {
            EngineLog.Error($"Rigidbody on '{SafeName}': rejected non-finite explosion.");
            return;
        }

        var position = Position;
        var distance = Vector3.Distance(position, explosionPosition);
        var falloff = 1f;
        if (explosionRadius > 0)
        {
            if (distance >= explosionRadius)
            {
                return;
            }

            falloff = 1 - (distance / explosionRadius);
        }

        var direction = position - (explosionPosition - (Vector3.UnitY * upwardsModifier));
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        AddForce(direction * (explosionForce * falloff), mode);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Wake();

    /// <summary>Puts the body to sleep at the start of the next step; anything touching it wakes it.</summary>
    public void Sleep() => Body?.SetActivationState(false);

    protected override void OnEnable() => PhysicsWorld.Add(this);

    protected override void OnDisable() => PhysicsWorld.Remove(this);

    internal Action<Transform> PoseChangedHandler => _onPoseChanged ??= _ => PhysicsWorld.MarkDirty(this);

    /// <summary>Creates the Jitter body from the stored settings.</summary>
    internal void Bind(RigidBody body)
    {
        _body = body;
        _generation = PhysicsWorld.Generation;
        body.Tag = this;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = ToAllowedMotion(_constraints);
        body.Velocity = _velocity.ToJitter();
        body.AngularVelocity = _angularVelocity.ToJitter();
        ApplyMass();
    }

    /// <summary>Keeps the last velocity so the body resumes with it when it comes back.</summary>
    internal void Unbind()
    {
        if (Body is not null)
        {
            _velocity = Body.Velocity.ToNumerics();
            _angularVelocity = Body.AngularVelocity.ToNumerics();
        }

        _body = null;
    }

    internal void ApplyMass()
    {
        if (Body is null)
        {
            return;
        }

        if (Colliders.Count > 0)
        {
            Body.SetMassInertia(_mass);
        }
        else
        {
            // A body without colliders gets the inertia of a solid sphere of radius 0.5.
            var inertia = JSymmetricMatrix.CreateScale(0.1f * _mass, 0.1f * _mass, 0.1f * _mass);
            Body.SetMassInertia(in inertia, _mass, false);
        }
    }

    private void Wake()
    {
        if (Body is not null && !Body.IsActive)
        {
            Body.SetActivationState(true);
        }
    }

    private bool Accept(Vector3 value, string what)
    {
        if (MathChecks.IsFinite(value))
        {
            return true;
        }

        EngineLog.Error($"Rigidbody on '{SafeName}': rejected non-finite {what} {value}.");
        return false;
    }

    internal static MotionAxes ToAllowedMotion(RigidbodyConstraints constraints)
    {
        var allowed = MotionAxes.All;
        if ((constraints & RigidbodyConstraints.FreezePositionX) != 0)
        {
            allowed &= ~MotionAxes.LinearX;
        }

        if ((constraints & RigidbodyConstraints.FreezePositionY) != 0)
        {
            allowed &= ~MotionAxes.LinearY;
        }

        if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            allowed &= ~MotionAxes.LinearZ;
        }

        if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            allowed &= ~MotionAxes.AngularX;
        }

        if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            allowed &= ~MotionAxes.AngularY;
        }

        if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            allowed &= ~MotionAxes.AngularZ;
        }

        return allowed;
    }
}
