namespace Engine.Core;

/// <summary>
/// A part of a scene object. Plain components hold data; <see cref="Behaviour"/> adds the
/// lifecycle hooks. A component belongs to exactly one object for its whole life.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal void Attach(SceneObject sceneObject) => _sceneObject = sceneObject;

    internal virtual void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Called when the component is attached, before any behaviour hook. Engine parts use it to register.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the component is removed for good. Engine parts use it to unregister.</summary>
    internal virtual void OnDetached()
    {
    }

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}

/// <summary>Null-safe liveness tests: a destroyed object counts as absent.</summary>
public static class LivenessExtensions
{
    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;

    public static bool IsAlive(this SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;
}
