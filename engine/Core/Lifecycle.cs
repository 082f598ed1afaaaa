/*
 * Moves behaviours through creation, enable, disable and destruction as objects change state.
 * Activation and deactivation visit an object's components, then its children, and end in one
 * method per behaviour, which the Behaviour.Enabled setter also calls. IsCreated and IsEnabledLive
 * record how far a behaviour has come. Hooks may call back into this class, so those two flags
 * change before the matching hook runs.
 */
using Engine.Logging;

namespace Engine.Core;

/// <summary>Runs creation, enable, disable and destruction hooks as objects come and go.</summary>
internal static class Lifecycle
{
    /// <summary>Brings a subtree that just became live to life: creation then enable, per behaviour, depth first.</summary>
    public static void Activate(SceneObject root)
    {
        if (!root.IsLive)
        {
            return;
        }

        ActivateSubtree(root);
    }

    private static void ActivateSubtree(SceneObject sceneObject)
    {
        var components = sceneObject.ComponentList;
        // Hooks may add components; those added get their own activation inside AddComponent.
        var count = components.Count;
        // The second test covers a hook that removes components and leaves the list shorter than
        // the starting count.
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is Behaviour behaviour && !behaviour.IsDestroyed)
            {
                ActivateBehaviour(behaviour);
            }

            // A hook may have deactivated or destroyed the object. ActivateBehaviour tests
            // liveness only before enable, so without this exit the remaining behaviours would
            // still get their creation hook.
            if (!sceneObject.IsLive)
            {
                return;
            }
        }

        var children = sceneObject.Transform.ChildList;
        // The count is read again on each pass, so children added by a hook are visited too. One
        // that is already active is unharmed, because its flags stop a second creation or enable.
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                ActivateSubtree(child);
            }

            if (!sceneObject.IsLive)
            {
                return;
            }
        }
    }

    public static void ActivateBehaviour(Behaviour behaviour)
    {
        // Creation does not look at Enabled: a disabled behaviour on a live object is created here
        // and enabled later.
        if (!behaviour.IsCreated)
        {
            behaviour.IsCreated = true;
            if ((behaviour.Hooks & HookSet.Create) != 0)
            {
                Invoke(behaviour, static b => b.CallCreate());
            }
        }

        // Tested after creation because that hook can change the answer. If OnCreate sets Enabled
        // to false, the setter finds IsEnabledLive still false and runs no disable, and this test
        // then skips the enable.
        if (behaviour.Enabled && !behaviour.IsEnabledLive && !behaviour.IsDestroyed && behaviour.SceneObject.IsLive)
        {
            // Set before the enable hook so that OnEnable can start routines, which StartRoutine
            // refuses unless the behaviour is active and enabled.
            behaviour.IsEnabledLive = true;
            BehaviourRegistry.Add(behaviour);
            if ((behaviour.Hooks & HookSet.Enable) != 0)
            {
                Invoke(behaviour, static b => b.CallEnable());
            }
        }
    }

    /// <summary>Disables every enabled behaviour of a subtree that just stopped being live.</summary>
    public static void Deactivate(SceneObject root)
    {
        DeactivateSubtree(root, isRoot: true);
    }

    private static void DeactivateSubtree(SceneObject sceneObject, bool isRoot)
    {
        // A child switched off by itself was not live before, so nothing below it needs disabling.
        // The root is exempt because its own flag may be what just changed.
        if (!isRoot && !sceneObject.ActiveSelf)
        {
            return;
        }

        var components = sceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsEnabledLive: true } behaviour)
            {
                DeactivateBehaviour(behaviour);
            }
        }

        var children = sceneObject.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DeactivateSubtree(children[i].SceneObject, isRoot: false);
        }
    }

    public static void DeactivateBehaviour(Behaviour behaviour)
    {
        // Cleared first, so StartRoutine refuses new routines during OnDisable and a nested
        // deactivation does not run the hook twice.
        behaviour.IsEnabledLive = false;
        BehaviourRegistry.Remove(behaviour);
        behaviour.StopAllRoutines();
        if ((behaviour.Hooks & HookSet.Disable) != 0)
        {
            Invoke(behaviour, static b => b.CallDisable());
        }
    }

    /// <summary>Destroys a subtree now: disable hooks, then destruction hooks, then it leaves the scene.</summary>
    public static void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        // Disables the whole subtree before any destruction hook runs, so those hooks find no
        // behaviour there still enabled from before.
        if (root.IsLive)
        {
            Deactivate(root);
        }

        RunDestroyHooks(root);
        // Unlinked last, so the destruction hooks still find the object under its parent.
        if (root.Transform.Parent is { } parent)
        {
            parent.ChildList.Remove(root.Transform);
        }
        else
        {
            Scene.RemoveRoot(root);
        }
    }

    private static void RunDestroyHooks(SceneObject sceneObject)
    {
        sceneObject.IsDestroyPending = true;
        var components = sceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            DestroyComponentState(components[i]);
        }

        // Marked after its own components but before its children, so a child's destruction hook
        // already sees this object as destroyed.
        sceneObject.MarkDestroyed();
        var children = sceneObject.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            RunDestroyHooks(children[i].SceneObject);
        }
    }

    public static void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component is Transform)
        {
            throw new InvalidOperationException("A transform is destroyed only with its object.");
        }

        if (component is Behaviour { IsEnabledLive: true } behaviour)
        {
            DeactivateBehaviour(behaviour);
        }

        DestroyComponentState(component);
        component.SceneObject.ComponentList.Remove(component);
    }

    private static void DestroyComponentState(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component is Behaviour behaviour)
        {
            behaviour.StopAllRoutines();
            // A behaviour that never sat on a live object was not created, so it gets no
            // destruction hook.
            if (behaviour.IsCreated && (behaviour.Hooks & HookSet.Destroyed) != 0)
            {
                Invoke(behaviour, static b => b.CallDestroyed());
            }
        }

        // Follows the hook, so the component still counts as alive inside OnDestroyed.
        component.MarkDestroyed();
        component.OnDetached();
    }

    /// <summary>Calls a hook; an exception is logged and the frame goes on.</summary>
    public static void Invoke(Behaviour behaviour, Action<Behaviour> hook)
    {
        try
        {
            hook(behaviour);
        }
        catch (Exception e)
        {
            // The caller carries on as if the hook had returned: a behaviour whose OnCreate throws
            // stays marked as created and is still enabled.
            EngineLog.Exception(e);
        }
    }
}
