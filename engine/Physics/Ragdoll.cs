using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// Switches the bones of a ragdoll between animated and simulated. Animated: every body is
/// kinematic (it follows its transform, which the animation drives) and every collider is off.
/// Simulated: the bodies are dynamic and the colliders on, so the bones fall as one body, held
/// together by their <see cref="RagdollJoint"/>s.
/// </summary>
public static class Ragdoll
{
    /// <summary>Adds the bodies and colliders of <paramref name="root"/> and everything under it, inactive objects included.</summary>
    public static void Collect(SceneObject root, List<Rigidbody> bodies, List<Collider> colliders)
    {
        ArgumentNullException.ThrowIfNull(root);
        bodies.AddRange(root.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        colliders.AddRange(root.GetComponentsInChildren<Collider>(includeInactive: true));
    }

    public static void SetSimulated(IReadOnlyList<Rigidbody> bodies, IReadOnlyList<Collider> colliders, bool simulated)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].IsAlive())
            {
                bodies[i].IsKinematic = !simulated;
            }
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].IsAlive())
            {
                colliders[i].Enabled = simulated;
            }
        }
    }

    /// <summary>Collects and switches in one call (it allocates: keep the lists when switching often).</summary>
    public static void SetSimulated(SceneObject root, bool simulated)
    {
        var bodies = new List<Rigidbody>();
        var colliders = new List<Collider>();
        Collect(root, bodies, colliders);
        SetSimulated(bodies, colliders, simulated);
    }
}
