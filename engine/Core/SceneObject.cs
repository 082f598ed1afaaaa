namespace Engine.Core;

/// <summary>
/// An object of the scene: a name, a tag, a physics layer, an active flag, a transform and its
/// components. A new object is a root of the loaded scene until it is parented.
/// </summary>
public sealed class SceneObject
{
    /// <summary>The tag of an object that was given none.</summary>
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = [];
    private int _layer;

    /// <summary>Makes an active object with a plain transform (or the given one, such as a rect transform).</summary>
    public SceneObject(string name = "SceneObject", Transform? transform = null)
    {
        Name = name;
        Transform = transform ?? new Transform();
        IsConstructed = !TemplateConstruction.IsOpen;
        TemplateConstruction.Track(this);
        AttachComponent(Transform);
        Scene.AddRoot(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    /// <summary>The physics layer index, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.ActiveSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>True once destruction has been asked for (it may not have happened yet).</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when the object is marked to survive scene changes.</summary>
    public bool IsKeptAcrossScenes { get; internal set; }

    /// <summary>False while a template is still building the object: no hooks run until instantiation ends.</summary>
    internal bool IsConstructed { get; set; }

    /// <summary>Receives hooks: built, active in the hierarchy and not destroyed.</summary>
    internal bool IsLive => IsConstructed && !IsDestroyed && ActiveInHierarchy;

    internal List<Component> ComponentList => _components;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed)
        {
            return;
        }

        var wasLive = IsLive;
        ActiveSelf = active;
        var isLive = IsLive;
        if (!wasLive && isLive)
        {
            Lifecycle.Activate(this);
        }
        else if (wasLive && !isLive)
        {
            Lifecycle.Deactivate(this);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        }

        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object {Name}.");
        }

        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (component is Behaviour behaviour && IsLive)
        {
            Lifecycle.ActivateBehaviour(behaviour);
        }

        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every live component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>Depth first, this object first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }

        return FindInSubtree<T>(this, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        if (!IsDestroyed && (includeInactive || ActiveInHierarchy))
        {
            CollectInSubtree(this, includeInactive, results);
        }

        return results;
    }

    /// <summary>This object first, then each ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal static T? FindInSubtree<T>(SceneObject root, bool includeInactive) where T : class
    {
        var found = root.GetComponent<T>();
        if (found is not null)
        {
            return found;
        }

        foreach (var child in root.Transform.ChildList)
        {
            var childObject = child.SceneObject;
            if (childObject.IsDestroyed || (!includeInactive && !childObject.ActiveSelf))
            {
                continue;
            }

            found = FindInSubtree<T>(childObject, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal static void CollectInSubtree<T>(SceneObject root, bool includeInactive, List<T> results) where T : class
    {
        root.GetComponents(results);
        foreach (var child in root.Transform.ChildList)
        {
            var childObject = child.SceneObject;
            if (!childObject.IsDestroyed && (includeInactive || childObject.ActiveSelf))
            {
                CollectInSubtree(childObject, includeInactive, results);
            }
        }
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    public override string ToString() => Name;
}
