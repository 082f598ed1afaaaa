using Engine.Logging;
using Engine.Timing;

namespace Engine.Core;

/// <summary>
/// The loaded scene: its root objects, the objects kept across scene changes, searches over
/// them, destruction and instantiation. Process-wide; <see cref="ProcessState.Reset"/> empties it
/// without running hooks.
/// </summary>
public static class Scene
{
    private static readonly List<SceneObject> _roots = [];
    private static readonly List<SceneObject> _destroyAtEndOfFrame = [];
    private static readonly List<(SceneObject Target, double DueAt)> _destroyLater = [];
    private static readonly List<Component> _componentsAtEndOfFrame = [];
    private static readonly Dictionary<string, Action> _sceneBuilders = [];

    static Scene() => ProcessState.OnReset(() =>
    {
        _roots.Clear();
        _destroyAtEndOfFrame.Clear();
        _destroyLater.Clear();
        _componentsAtEndOfFrame.Clear();
        _sceneBuilders.Clear();
        Name = "";
    });

    /// <summary>The name of the loaded scene.</summary>
    public static string Name { get; private set; } = "";

    public static IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>The first live component of type <typeparamref name="T"/> on an active object, roots in order, depth first.</summary>
    public static T? FindFirstObjectOfType<T>() where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root.IsDestroyed || !root.ActiveSelf || !root.IsConstructed)
            {
                continue;
            }

            var found = SceneObject.FindInSubtree<T>(root, includeInactive: false);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/>, on active objects unless asked otherwise.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var root in _roots)
        {
            if (!root.IsDestroyed && root.IsConstructed && (includeInactive || root.ActiveSelf))
            {
                SceneObject.CollectInSubtree(root, includeInactive, results);
            }
        }

        return results;
    }

    /// <summary>The first active object with the name, roots in order, depth first.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindByName(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindByName(SceneObject sceneObject, string name)
    {
        if (sceneObject.IsDestroyed || !sceneObject.ActiveSelf)
        {
            return null;
        }

        if (sceneObject.Name == name)
        {
            return sceneObject;
        }

        foreach (var child in sceneObject.Transform.ChildList)
        {
            var found = FindByName(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public static void Destroy(SceneObject? target)
    {
        if (target is null || target.IsDestroyed || target.IsDestroyPending)
        {
            return;
        }

        target.IsDestroyPending = true;
        _destroyAtEndOfFrame.Add(target);
    }

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of game time (at the end of that frame).</summary>
    public static void Destroy(SceneObject? target, float delaySeconds)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        if (!(delaySeconds > 0))
        {
            Destroy(target);
            return;
        }

        _destroyLater.Add((target, Time.GameTime + delaySeconds));
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        if (component is Transform transform)
        {
            Destroy(transform.SceneObject);
            return;
        }

        _componentsAtEndOfFrame.Add(component);
    }

    /// <summary>Destroys the object now: its disable and destruction hooks run inside this call.</summary>
    public static void DestroyImmediate(SceneObject? target)
    {
        if (target is not null)
        {
            Lifecycle.DestroyNow(target);
        }
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component is not null)
        {
            Lifecycle.DestroyComponentNow(component);
        }
    }

    /// <summary>Marks the object's root to survive scene changes.</summary>
    public static void KeepAcrossSceneChanges(SceneObject target) => target.Transform.Root.SceneObject.IsKeptAcrossScenes = true;

    /// <summary>Registers how a named scene is built (its builder creates the scene's objects).</summary>
    public static void Register(string sceneName, Action build) => _sceneBuilders[sceneName] = build;

    /// <summary>
    /// Changes scene: every root object not kept across scene changes is destroyed now, then the
    /// named scene's builder runs. An unknown name logs an error and changes nothing.
    /// </summary>
    public static bool Load(string sceneName)
    {
        if (!_sceneBuilders.TryGetValue(sceneName, out var build))
        {
            EngineLog.Error($"Scene '{sceneName}' is not registered.");
            return false;
        }

        foreach (var root in _roots.ToArray())
        {
            if (!root.IsKeptAcrossScenes)
            {
                Lifecycle.DestroyNow(root);
            }
        }

        Name = sceneName;
        build();
        return true;
    }

    /// <summary>Builds a fresh object tree from the template, parents it and runs its creation hooks.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false) =>
        Instantiate(template, root =>
        {
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays);
            }
        });

    /// <summary>Instantiates and places the new root at a world position and rotation.</summary>
    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, root =>
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        });

    /// <summary>Builds the tree with hooks held back, places it, then brings it to life as a whole.</summary>
    private static SceneObject Instantiate(Template template, Action<SceneObject> place)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject root;
        using (var construction = TemplateConstruction.Open())
        {
            try
            {
                root = template.Build();
                place(root);
            }
            catch
            {
                construction.DiscardAll();
                throw;
            }

            construction.CompleteAll();
        }

        Lifecycle.Activate(root);
        return root;
    }

    /// <summary>The end-of-frame phase: runs the destructions asked for so far.</summary>
    internal static void RunDestructions()
    {
        for (var i = _destroyLater.Count - 1; i >= 0; i--)
        {
            var (target, dueAt) = _destroyLater[i];
            if (target.IsDestroyed)
            {
                _destroyLater.RemoveAt(i);
            }
            else if (Time.GameTime + 1e-9 >= dueAt)
            {
                _destroyLater.RemoveAt(i);
                Destroy(target);
            }
        }

        // Destruction hooks may ask for more destruction; those run in this same phase.
        for (var i = 0; i < _componentsAtEndOfFrame.Count; i++)
        {
            Lifecycle.DestroyComponentNow(_componentsAtEndOfFrame[i]);
        }

        _componentsAtEndOfFrame.Clear();
        for (var i = 0; i < _destroyAtEndOfFrame.Count; i++)
        {
            Lifecycle.DestroyNow(_destroyAtEndOfFrame[i]);
        }

        _destroyAtEndOfFrame.Clear();
    }

    /// <summary>Sends a notification hook to every enabled behaviour of the scene, roots in order, depth first.</summary>
    internal static void Broadcast(HookSet hook, Action<Behaviour> call)
    {
        foreach (var root in _roots.ToArray())
        {
            BroadcastTo(root, hook, call);
        }
    }

    private static void BroadcastTo(SceneObject sceneObject, HookSet hook, Action<Behaviour> call)
    {
        if (!sceneObject.IsLive)
        {
            return;
        }

        foreach (var component in sceneObject.ComponentList.ToArray())
        {
            if (component is Behaviour { IsActiveAndEnabled: true } behaviour && (behaviour.Hooks & hook) != 0)
            {
                Lifecycle.Invoke(behaviour, call);
            }
        }

        foreach (var child in sceneObject.Transform.ChildList.ToArray())
        {
            BroadcastTo(child.SceneObject, hook, call);
        }
    }

    internal static void AddRoot(SceneObject sceneObject) => _roots.Add(sceneObject);

    internal static void RemoveRoot(SceneObject sceneObject) => _roots.Remove(sceneObject);

    internal static int RootIndexOf(SceneObject sceneObject) => _roots.IndexOf(sceneObject);

    internal static void MoveRoot(SceneObject sceneObject, int index)
    {
        if (_roots.Remove(sceneObject))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), sceneObject);
        }
    }
}
