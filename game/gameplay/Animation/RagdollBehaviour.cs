using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;

namespace Springshot.Game.Gameplay;

/// <summary>
/// Switches the bones under <see cref="Parent"/> between animated (kinematic bodies, colliders
/// off, animator on) and simulated (dynamic bodies, colliders on, animator off).
/// </summary>
public class RagdollBehaviour : Behaviour
{
    private readonly List<Rigidbody> _ragdollBodies = [];
    private readonly List<Collider> _ragdollColliders = [];

    /// <summary>The animation state machine the ragdoll replaces (setting).</summary>
    public PoseAnimator? Animator { get; set; }

    /// <summary>The root of the ragdoll bones (setting).</summary>
    public Transform Parent { get; set; } = null!;

    public IReadOnlyList<Rigidbody> RagdollBodies => _ragdollBodies;

    public IReadOnlyList<Collider> RagdollColliders => _ragdollColliders;

    protected override void OnCreate()
    {
        if (Parent.IsAlive())
        {
            Ragdoll.Collect(Parent.SceneObject, _ragdollBodies, _ragdollColliders);
        }

        ToggleRagdoll(false);
    }

    public void ToggleRagdoll(bool state)
    {
        if (Animator.IsAlive())
        {
            Animator!.Enabled = !state;
        }

        Ragdoll.SetSimulated(_ragdollBodies, _ragdollColliders, state);
    }

    public void AddExplosionForce(float explosionForce, Vector3 expPosition, float radius)
    {
        for (var i = 0; i < _ragdollBodies.Count; i++)
        {
            if (_ragdollBodies[i].IsAlive())
            {
                _ragdollBodies[i].AddExplosionForce(explosionForce, expPosition, radius, 0, ForceMode.Impulse);
            }
        }
    }
}
