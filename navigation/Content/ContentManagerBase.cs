using Engine.Core;
using TalvexCoroutine;
using TalvexNavigation.Models;
using TalvexUtils;

namespace TalvexNavigation;

/// <summary>
/// Keeps the definitions of one kind of screen (content type to view, per variation), makes one
/// of them the active screen at a time and reports each step through events that carry the
/// content type. A manager never creates or destroys a view: views are laid out in the scene.
/// </summary>
public abstract class ContentManagerBase : Behaviour
{
    /// <summary>The variation whose definitions are in use.</summary>
    public const string DefaultVariation = "Default";

    private readonly Dictionary<Type, string> _typeDictionary = [];
    private readonly Action _contentOpenedHandler;
    private readonly Action<bool> _contentClosedHandler;
    private readonly Action _runDoAfterCloseAction;
    private Action? _doAfterCloseAction;

    protected ContentManagerBase()
    {
        // Cached once: the delegates of virtual methods call the subclass's overrides, and the same
        // instances must be given to remove as were given to add.
        _contentOpenedHandler = ContentOpened;
        _contentClosedHandler = ContentClosed;
        _runDoAfterCloseAction = RunDoAfterCloseAction;
    }

    /// <summary>Content type to view.</summary>
    public class ContentDefinitionDictionary : SerializableDictionary<string, ContentBase>
    {
    }

    /// <summary>Variation name to its definitions.</summary>
    public class UiVariationsDictionary : SerializableDictionary<string, ContentDefinitionDictionary>
    {
    }

    /// <summary>Set in the editor (here: by the code that lays out the scene). Holds an empty "Default" at construction.</summary>
    public UiVariationsDictionary Variations { get; set; } = new() { [DefaultVariation] = new ContentDefinitionDictionary() };

    /// <summary>The parameters of the active screen, or none.</summary>
    public ContentParams? ActiveParams { get; private set; }

    /// <summary>The view of the active screen, or none. Set in <see cref="Initialize"/>, cleared in <see cref="ContentClosed"/>.</summary>
    public ContentBase? ActiveView { get; private set; }

    public StaticEvent<string> Opening { get; } = new();

    public StaticEvent<string> Opened { get; } = new();

    public StaticEvent<string> Closing { get; } = new();

    public StaticEvent<string> Closed { get; } = new();

    public StaticEvent<string> ActiveViewChanged { get; } = new();

    public TalLog Log { get; } = new("ContentManagerBase", DebugLevels.Info);

    /// <summary>
    /// The definitions of the selected variation. Without a "Default" variation this logs an error
    /// and answers an empty set, so every opening then fails with "Content Definition could NOT be found!".
    /// </summary>
    public ContentDefinitionDictionary Definitions
    {
        get
        {
            if (Variations.TryGetValue(DefaultVariation, out var definitions) && definitions is not null)
            {
                return definitions;
            }

            Log.Error("Variation " + DefaultVariation + " definitions does not exist. Fallback to Default.");
            return [];
        }
    }

    /// <summary>Builds the type dictionary at creation.</summary>
    protected override void OnCreate() => Start();

    /// <summary>
    /// Runs at creation: maps each defined view's class to its content type. A class defined twice
    /// keeps its first content type and the second is reported as an error naming both.
    /// </summary>
    public virtual void Start()
    {
        _typeDictionary.Clear();
        foreach (var (contentType, view) in Definitions)
        {
            if (view is null)
            {
                continue;
            }

            var viewClass = view.GetType();
            if (!_typeDictionary.TryAdd(viewClass, contentType))
            {
                Log.Error($"View class {viewClass.Name} is defined for both {_typeDictionary[viewClass]} and {contentType}; {contentType} is left out of the type lookup.");
            }
        }
    }

    /// <summary>The view registered for class <typeparamref name="T"/>, or none.</summary>
    public T? GetDefinition<T>() where T : ContentBase =>
        _typeDictionary.TryGetValue(typeof(T), out var contentType) && Definitions.TryGetValue(contentType, out var view)
            ? view as T
            : null;

    /// <summary>Adds a definition at run time; an existing content type keeps its first view.</summary>
    public void AddDefinition(string contentType, ContentBase content, string variation = DefaultVariation)
    {
        if (!Variations.TryGetValue(variation, out var definitions) || definitions is null)
        {
            Log.Warning("Variation " + variation + " does not exist. Adding new.");
            definitions = [];
            Variations[variation] = definitions;
        }

        if (definitions.ContainsKey(contentType))
        {
            Log.Error(contentType + " alreadys EXISTS in definitions!");
            return;
        }

        definitions.Add(contentType, content);
    }

    /// <summary>
    /// Makes the named screen the active one and answers its view, or none (with an error line)
    /// when the parameters are missing or the type is not defined. It does not check whether
    /// another screen is active: each manager applies its own rule before calling it.
    /// </summary>
    public virtual ContentBase? Initialize(ContentParams? contentParams)
    {
        if (contentParams is null)
        {
            Log.Error("Content Params could NOT be found!");
            return null;
        }

        if (contentParams.ContentType is null
            || !Definitions.TryGetValue(contentParams.ContentType, out var view)
            || !view.IsAlive())
        {
            Log.Error("Content Definition could NOT be found!");
            return null;
        }

        var contentType = contentParams.ContentType;
        Opening.Raise(contentType);
        ActiveParams = contentParams;
        ActiveView = view;
        ActiveViewChanged.Raise(contentType);

        // Remove first: a view that never reported an earlier opening must not report twice now.
        view.Opened.Remove(_contentOpenedHandler);
        view.Closed.Remove(_contentClosedHandler);
        view.Opened.Add(_contentOpenedHandler);
        view.Closed.Add(_contentClosedHandler);
        return view;
    }

    /// <summary>Raises <see cref="Closing"/> when a screen is active; subclasses then close the view.</summary>
    public virtual void Close()
    {
        if (ActiveView is not null)
        {
            Closing.Raise(ActiveView.ContentType);
        }
    }

    /// <summary>
    /// Closes the active screen and runs <paramref name="onClosed"/> one physics-step length of real
    /// time after the manager's <see cref="Closed"/>, never inside it; with nothing open it runs at
    /// once. Of several calls before the close completes only the last callback runs, once.
    /// </summary>
    public void CloseAndDo(Action? onClosed)
    {
        if (ActiveView is null)
        {
            onClosed?.Invoke();
            return;
        }

        if (onClosed is not null)
        {
            _doAfterCloseAction = onClosed;
        }

        Action<string>? oneShot = null;
        oneShot = _ =>
        {
            Closed.Remove(oneShot!);
            CoroutineController.DoAfterFixedUpdate(_runDoAfterCloseAction);
        };
        Closed.Add(oneShot);
        Close();
    }

    private void RunDoAfterCloseAction()
    {
        var action = _doAfterCloseAction;
        _doAfterCloseAction = null;
        action?.Invoke();
    }

    /// <summary>Handler of the active view's <see cref="ContentBase.Opened"/>.</summary>
    public virtual void ContentOpened()
    {
        if (ActiveView is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }

        ActiveView.Opened.Remove(_contentOpenedHandler);
        var contentType = ActiveParams!.ContentType;
        Opened.Raise(contentType);
        Log.Info("Content Opened: " + contentType);
    }

    /// <summary>
    /// Handler of the active view's <see cref="ContentBase.Closed"/>: clears the active screen, then
    /// raises <see cref="Closed"/>. The close result stays with the view's event and the close callback.
    /// </summary>
    public virtual void ContentClosed(bool isSuccess)
    {
        if (ActiveView is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }

        var contentType = ActiveParams!.ContentType;
        ActiveView.Closed.Remove(_contentClosedHandler);
        ActiveView = null;
        ActiveParams = null;
        Closed.Raise(contentType);
    }

    /// <summary>True when a screen is active and its content type equals <paramref name="contentType"/>.</summary>
    public bool CompareActiveContentType(string contentType) =>
        ActiveView is not null && string.Equals(ActiveView.ContentType, contentType, StringComparison.Ordinal);
}
