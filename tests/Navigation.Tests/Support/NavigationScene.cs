using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using TalvexNavigation;
using TalvexNavigation.Models;
using TalvexUtils;

namespace Navigation.Tests.Support;

/// <summary>
/// A small navigation scene on a fresh headless engine: a root canvas with a panel layer, a popup
/// canvas (sorting order 10) and an overlay canvas (20), each with its manager and a few inactive
/// views, the dimming background and one blacken manager. Records every manager and view event
/// in <see cref="Events"/> and captures the log with the debug switch on.
/// </summary>
public sealed class NavigationScene : IDisposable
{
    public const string PanelA = "PanelA";
    public const string PanelB = "PanelB";
    public const string AnimatedPanelType = "AnimatedPanel";
    public const string PopupA = "PopupA";
    public const string PopupB = "PopupB";
    public const string PopupC = "PopupC";
    public const string PopupD = "PopupD";
    public const string AsyncPopup = "AsyncPopup";
    public const string OverlayX = "OverlayX";
    public const int PopupCanvasOrder = 10;

    public static readonly string[] PanelTypes = [PanelA, PanelB, CommonContentTypes.MainMenuPanel];
    public static readonly string[] PopupTypes = [PopupA, PopupB, PopupC, PopupD, CommonContentTypes.UpdateRequiredPopup];
    public static readonly string[] OverlayTypes = [CommonContentTypes.LoadingOverlay, CommonContentTypes.NoInternetOverlay, OverlayX];

    private readonly Dictionary<string, ContentBase> _views = [];

    /// <param name="configure">Runs after the layout is built and before the scene is activated (the editor's settings).</param>
    public NavigationScene(Action<NavigationScene>? configure = null)
    {
        Host = new HeadlessHost();
        TalLog.IsDebugModeOn = true;
        EngineLog.AddSink(Log);

        Root = new SceneObject("UI", new RectTransform());
        Root.SetActive(false);
        Root.AddComponent<Canvas>();

        var panels = Child(Root, "Panels");
        Panels = panels.AddComponent<PanelManager>();
        foreach (var type in PanelTypes)
        {
            AddView<TestPanel>(Panels, panels, type);
        }

        AddView<AnimatedPanel>(Panels, panels, AnimatedPanelType);

        var popups = Child(Root, "Popups");
        popups.AddComponent<Canvas>().SortingOrder = PopupCanvasOrder;
        Popups = popups.AddComponent<PopupManager>();
        foreach (var type in PopupTypes)
        {
            var popup = AddView<TestPopup>(Popups, popups, type);
            var button = Child(popup.SceneObject, "Close");
            button.AddComponent<Image>();
            popup.CloseButton = button.AddComponent<Button>();
            popup.CloseButtonElements.Add(Child(popup.SceneObject, "CloseIcon"));
        }

        AddView<TestAsyncPopup>(Popups, popups, AsyncPopup);

        var overlays = Child(Root, "Overlays");
        overlays.AddComponent<Canvas>().SortingOrder = 20;
        Overlays = overlays.AddComponent<OverlayManager>();
        foreach (var type in OverlayTypes)
        {
            var overlay = AddView<TestOverlay>(Overlays, overlays, type);
            var button = Child(overlay.SceneObject, "Close");
            button.AddComponent<Image>();
            overlay.CloseButton = button.AddComponent<Button>();
        }

        Background = Child(Root, "Background");
        Background.AddComponent<Image>().Color = new Engine.Rendering.Color(0, 0, 0, 0.6f);
        Background.SetActive(false);

        Hud = Child(Root, "Hud");
        Coins = Child(Hud, "Coins");
        Lives = Child(Hud, "Lives");

        var navigation = Child(Root, "Navigation");
        var mor = navigation.AddComponent<MorNavigation>();
        mor.PanelManager = Panels;
        mor.PopupManager = Popups;
        mor.OverlayManager = Overlays;
        Blacken = navigation.AddComponent<BlackenManager>();
        Blacken.PopupRoot = popups.Transform;
        Blacken.OverlayRoot = overlays.Transform;
        Blacken.BackgroundObject = Background.Transform;

        configure?.Invoke(this);
        Root.SetActive(true);
        SubscribeRecorder();

        // Several views share a test class, which the type lookup reports at creation; tests start clean.
        Log.Clear();
    }

    public HeadlessHost Host { get; }

    public CapturingLogSink Log { get; } = new();

    public List<string> Events { get; } = [];

    public SceneObject Root { get; }

    public PanelManager Panels { get; }

    public PopupManager Popups { get; }

    public OverlayManager Overlays { get; }

    public BlackenManager Blacken { get; }

    public SceneObject Background { get; }

    public SceneObject Hud { get; }

    public SceneObject Coins { get; }

    public SceneObject Lives { get; }

    public ContentBase View(string type) => _views[type];

    public TestPanel Panel(string type) => (TestPanel)_views[type];

    public TestPopup Popup(string type) => (TestPopup)_views[type];

    public TestAsyncPopup Async => (TestAsyncPopup)_views[AsyncPopup];

    public TestOverlay Overlay(string type) => (TestOverlay)_views[type];

    public string? ShownPopup => Popups.ActiveView?.ContentType;

    /// <summary>Lists an object to lift above the dimming for the given screens (call from configure).</summary>
    public void AddNonBlocked(SceneObject target, params string[] contentTypes) =>
        Blacken.NonBlockedObjects.Add(new NonBlockedObjectInfo { Object = target.Transform, ContentTypes = [.. contentTypes] });

    public void Frames(int count = 1, float delta = HeadlessHost.SixtyFps) => Host.RunFrames(count, delta);

    public void Seconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Steps frames until no popup is shown and the line is empty, at most the given seconds.</summary>
    public void SettlePopups(double maxSeconds = 5) =>
        Host.RunUntil(() => Popups.ActiveView is null && Popups.IsQueueStackEmpty, (int)(maxSeconds * 60));

    /// <summary>The popup that has reported its opening and not yet its close.</summary>
    public string? OpenedPopup { get; private set; }

    /// <summary>Runs until the popup of the type is open (its opening animation over); false on time-out.</summary>
    public bool RunUntilOpened(string popupType, double maxSeconds = 3) =>
        Host.RunUntil(() => OpenedPopup == popupType, (int)(maxSeconds * 60));

    /// <summary>Runs until no popup is shown; false on time-out.</summary>
    public bool RunUntilNoPopup(double maxSeconds = 3) =>
        Host.RunUntil(() => Popups.ActiveView is null, (int)(maxSeconds * 60));

    /// <summary>The popups that reported their opening, in order.</summary>
    public List<string> OpenedPopups() =>
        [.. Events.Where(e => e.StartsWith("popup.Opened:", StringComparison.Ordinal)).Select(e => e["popup.Opened:".Length..])];

    public IEnumerable<string> Errors => Log.MessagesAt(LogLevel.Error);

    public void Dispose() => Host.Dispose();

    private T AddView<T>(ContentManagerBase manager, SceneObject parent, string contentType) where T : ContentBase, new()
    {
        var viewObject = Child(parent, contentType);
        var view = viewObject.AddComponent<T>();
        viewObject.SetActive(false);
        manager.Definitions.Add(contentType, view);
        _views[contentType] = view;
        return view;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, new RectTransform());
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    private void SubscribeRecorder()
    {
        Record("panel", Panels);
        Record("popup", Popups);
        Record("overlay", Overlays);
        Popups.AllPopupsClosed.Add(() => Events.Add("popup.AllPopupsClosed"));
        Popups.Opened.Add(t => OpenedPopup = t);
        Popups.Closed.Add(_ => OpenedPopup = null);
        foreach (var (type, view) in _views)
        {
            view.Opening.Add(() => Events.Add("view.Opening:" + type));
            view.Opened.Add(() => Events.Add("view.Opened:" + type));
            view.Closed.Add(result => Events.Add("view.Closed:" + type + ":" + result));
        }
    }

    private void Record(string kind, ContentManagerBase manager)
    {
        manager.Opening.Add(t => Events.Add(kind + ".Opening:" + t));
        manager.ActiveViewChanged.Add(t => Events.Add(kind + ".ActiveViewChanged:" + t));
        manager.Opened.Add(t => Events.Add(kind + ".Opened:" + t));
        manager.Closing.Add(t => Events.Add(kind + ".Closing:" + t));
        manager.Closed.Add(t => Events.Add(kind + ".Closed:" + t));
    }
}
