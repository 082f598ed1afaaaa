using Engine.Logging;

namespace Engine.Core;

/// <summary>
/// A named factory for an object tree (a projectile, an icon, a level). Building runs no hooks;
/// <see cref="Scene.Instantiate(Template, Transform?, bool)"/> runs them once the tree is whole.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneObject Build() => _build();

    public override string ToString() => Name;
}

/// <summary>Templates found by resource path ("Levels/Level_1"), filled by the content code.</summary>
public static class Templates
{
    private static readonly Dictionary<string, Template> _byPath = new(StringComparer.Ordinal);

    static Templates() => ProcessState.OnReset(_byPath.Clear);

    public static void Register(string path, Template template) => _byPath[path] = template;

    public static void Register(string path, Func<SceneObject> build) => _byPath[path] = new Template(path, build);

    /// <summary>The template at the path, or null with an error line naming the path.</summary>
    public static Template? Load(string path)
    {
        if (_byPath.TryGetValue(path, out var template))
        {
            return template;
        }

        EngineLog.Error($"No template at resource path '{path}'.");
        return null;
    }

    public static bool Exists(string path) => _byPath.ContainsKey(path);
}

/// <summary>Tracks the objects a template builds so their hooks wait until the whole tree exists.</summary>
internal sealed class TemplateConstruction : IDisposable
{
    [ThreadStatic]
    private static TemplateConstruction? _current;

    private readonly List<SceneObject> _built = [];
    private readonly TemplateConstruction? _outer;

    private TemplateConstruction(TemplateConstruction? outer) => _outer = outer;

    public static bool IsOpen => _current is not null;

    public static TemplateConstruction Open() => _current = new TemplateConstruction(_current);

    public static void Track(SceneObject sceneObject) => _current?._built.Add(sceneObject);

    /// <summary>Marks every built object constructed (hooks run afterwards, on activation).</summary>
    public void CompleteAll()
    {
        foreach (var sceneObject in _built)
        {
            sceneObject.IsConstructed = _outer is null;
            _outer?._built.Add(sceneObject);
        }
    }

    /// <summary>After a failed build: removes everything the template had made so far.</summary>
    public void DiscardAll()
    {
        foreach (var sceneObject in _built)
        {
            sceneObject.IsConstructed = true;
        }

        foreach (var sceneObject in _built)
        {
            if (sceneObject.Transform.Parent is null && !sceneObject.IsDestroyed)
            {
                Lifecycle.DestroyNow(sceneObject);
            }
        }
    }

    public void Dispose() => _current = _outer;
}
