using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The live members of one kind the renderer draws, in the order they were enabled. Walk it with
/// <c>for</c> and the indexer, or <c>foreach</c> (a struct enumerator): neither allocates.
/// </summary>
public sealed class RenderList<T>
    where T : class
{
    private readonly List<T> _items = [];

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    internal void Add(T item)
    {
        if (!_items.Contains(item))
        {
            _items.Add(item);
        }
    }

    internal void Remove(T item) => _items.Remove(item);

    internal void Clear() => _items.Clear();
}

/// <summary>
/// What to draw this frame: every enabled renderer, line and particle effect on an active object,
/// the enabled cameras and virtual cameras. Members join when enabled and leave when disabled or
/// destroyed; the lists are cleared by <see cref="ProcessState.Reset"/>.
/// </summary>
public static class RenderRegistry
{
    static RenderRegistry() => ProcessState.OnReset(() =>
    {
        Renderers.Clear();
        Lines.Clear();
        ParticleEffects.Clear();
        Cameras.Clear();
    });

    /// <summary>Mesh and skinned renderers.</summary>
    public static RenderList<Renderer> Renderers { get; } = new();

    public static RenderList<LineRenderer> Lines { get; } = new();

    public static RenderList<ParticleEffect> ParticleEffects { get; } = new();

    public static RenderList<Camera> Cameras { get; } = new();
}
