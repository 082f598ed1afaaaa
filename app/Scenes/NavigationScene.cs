/*
 * Builds a small UI tree in code and lets the navigation framework run on it. Build gives panels,
 * popups and overlays a layer and a manager each, and adds every view to its manager's Definitions
 * under the string that later opens it. The root is activated only when the tree is complete. From
 * then on the buttons call the managers they captured, while NavigationDriver reaches the managers
 * through Nav, plays the timed script and listens for their changes. Those events only set a flag;
 * the next update reads the managers afresh and rewrites the status text.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Springshot.App.Scenes;

/// <summary>
/// A visual check of the navigation framework: a panel with buttons that queue and stack popups,
/// open an overlay and change panels; two popups and an overlay with close buttons; the dimming
/// background that follows the topmost layer; a status line naming the shown and waiting screens.
/// On its own it plays a short script (panel, a queued and a stacked popup, then an overlay) so a
/// screenshot after two seconds shows every layer at once.
/// </summary>
public static class NavigationScene
{
    public const string Name = "navigation";

    /// <summary>
    /// Each of these strings names the scene object, keys the view in its manager's Definitions and
    /// is what Open, Register or ChangePanel is called with, so the uses must stay the same string.
    /// </summary>
    public const string HomePanel = "HomePanel";
    public const string ShopPanel = "ShopPanel";
    public const string QueuedPopup = "QueuedPopup";
    public const string StackedPopup = "StackedPopup";
    public const string Overlay = CommonContentTypes.NoInternetOverlay;

    private static readonly Color _ink = Color.FromHex("#1E2333");

    public static void Register() => Scene.Register(Name, Build);

    public static void Build()
    {
        var root = new SceneObject("Navigation UI", new RectTransform());
        // Kept inactive until the last line of Build, so the tree comes alive only after the
        // definitions, the driver's Status, the BlackenManager's references and the button
        // handlers are in place.
        root.SetActive(false);
        root.AddComponent<Canvas>().SortingOrder = 0;

        // Panels pass null and so get no canvas of their own; the root canvas has order 0, and
        // popups, overlays and status follow at 10, 20 and 30. The gaps leave room for a layer in
        // between.
        var panelLayer = Layer(root.Transform, "Panels", null);
        var panels = panelLayer.SceneObject.AddComponent<PanelManager>();
        var home = BuildPanel(panels, panelLayer, HomePanel, "Home panel", Color.FromHex("#3B7DD8"));
        var shop = BuildPanel(panels, panelLayer, ShopPanel, "Shop panel", Color.FromHex("#3DAA77"));

        var popupLayer = Layer(root.Transform, "Popups", 10);
        var popups = popupLayer.SceneObject.AddComponent<PopupManager>();
        BuildPopup(popups, popupLayer, QueuedPopup, "<b>Queued popup</b>\nwaited at the back of the line", Color.FromHex("#FFD23F"), new Vector2(-40, 420));
        BuildPopup(popups, popupLayer, StackedPopup, "<b>Stacked popup</b>\njumped to the front", Color.FromHex("#FF8A3D"), new Vector2(40, 380));

        var overlayLayer = Layer(root.Transform, "Overlays", 20);
        var overlays = overlayLayer.SceneObject.AddComponent<OverlayManager>();
        BuildOverlay(overlays, overlayLayer);

        // Anchors from zero to one with a size of zero make the image fill the root. It starts
        // hidden and belongs to no layer; the BlackenManager below receives its transform together
        // with the two layers it has to serve.
        var background = AddImage(root.Transform, "Dimming", Vector2.Zero, Vector2.One, Vector2.Zero, new Color(0.05f, 0.05f, 0.1f, 0.62f));
        background.SceneObject.SetActive(false);

        var statusCanvas = Layer(root.Transform, "Status", 30);
        var status = AddText(statusCanvas, "Status", "", 38);
        // The anchors span the full width of the bottom edge, so -40 means 40 units narrower than
        // the parent, while 110 is the height itself.
        status.RectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-40, 110));
        status.Color = Color.FromHex("#FFFFFF");

        var driver = root.AddComponent<NavigationDriver>();
        driver.Status = status;
        var blacken = root.AddComponent<BlackenManager>();
        blacken.PopupRoot = popupLayer;
        blacken.OverlayRoot = overlayLayer;
        blacken.BackgroundObject = background.Transform;

        WireButtons(home, shop, panels, popups, overlays);
        root.SetActive(true);
    }

    private static void WireButtons(PanelView home, PanelView shop, PanelManager panels, PopupManager popups, OverlayManager overlays)
    {
        foreach (var panel in new[] { home, shop })
        {
            // Declared inside the loop, so each handler captures its own value: the home panel's
            // button leads to ShopPanel and the shop panel's to HomePanel.
            var other = panel == home ? ShopPanel : HomePanel;
            // The four buttons sit 140 units apart (-340, -480, -620, -760) and are 120 high,
            // which leaves 20 between neighbours.
            AddButton(panel.Transform, "Queue Button", "Queue popup", new Vector2(0, -340), Color.FromHex("#FFD23F"))
                .Clicked += () => popups.Register(QueuedPopup, NavigationType.Queue);
            AddButton(panel.Transform, "Stack Button", "Stack popup", new Vector2(0, -480), Color.FromHex("#FF8A3D"))
                .Clicked += () => popups.Register(StackedPopup, NavigationType.Stack);
            AddButton(panel.Transform, "Overlay Button", "Show overlay", new Vector2(0, -620), Color.FromHex("#B36BFF"))
                .Clicked += () => overlays.Open(Overlay);
            AddButton(panel.Transform, "Change Button", "Change panel", new Vector2(0, -760), Color.FromHex("#FFFFFF"))
                .Clicked += () => panels.ChangePanel(other);
        }
    }

    /// <summary>
    /// Makes a full-size child to hold one kind of screen. A null sorting order adds no Canvas,
    /// leaving the content to the canvas further up; a number gives the layer a canvas with that
    /// order.
    /// </summary>
    private static Transform Layer(Transform parent, string name, int? sortingOrder)
    {
        var rect = new RectTransform();
        var layer = new SceneObject(name, rect);
        rect.SetParent(parent, worldPositionStays: false);
        rect.Stretch();
        if (sortingOrder is { } order)
        {
            layer.AddComponent<Canvas>().SortingOrder = order;
        }

        return rect;
    }

    /// <summary>
    /// The view is returned as well as registered because WireButtons adds the buttons afterwards,
    /// once all managers exist.
    /// </summary>
    private static PanelView BuildPanel(PanelManager manager, Transform layer, string contentType, string title, Color color)
    {
        var image = AddImage(layer, contentType, Vector2.Zero, Vector2.One, Vector2.Zero, color);
        var view = image.SceneObject.AddComponent<ReportingPanel>();
        var heading = AddText(image.Transform, "Title", "<b>" + title + "</b>", 84);
        heading.RectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(0, 160));
        heading.Color = Color.FromHex("#FFFFFF");
        // Registered but hidden; the first panel shown is the one the driver opens in its OnStart.
        image.SceneObject.SetActive(false);
        manager.Definitions.Add(contentType, view);
        return view;
    }

    /// <summary>
    /// The offsets passed in differ by 80 across and 40 down, so two 800 by 460 cards shown
    /// together do not cover each other completely.
    /// </summary>
    private static void BuildPopup(PopupManager manager, Transform layer, string contentType, string label, Color color, Vector2 offset)
    {
        var card = AddImage(layer, contentType, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(800, 460), color);
        card.RectTransform.AnchoredPosition = offset;
        var view = card.SceneObject.AddComponent<SandboxPopup>();
        AddText(card.Transform, "Label", label, 60).Color = _ink;
        // No click handler is attached here: the button is only handed to the view, before the
        // view is added to the definitions.
        view.CloseButton = AddCloseButton(card.Transform);
        card.SceneObject.SetActive(false);
        manager.Definitions.Add(contentType, view);
    }

    /// <summary>
    /// Follows the same steps as BuildPopup but uses OverlayView itself, with no subclass.
    /// </summary>
    private static void BuildOverlay(OverlayManager manager, Transform layer)
    {
        var card = AddImage(layer, Overlay, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(900, 400), Color.FromHex("#F4F1FF"));
        card.RectTransform.AnchoredPosition = new Vector2(0, 0);
        var view = card.SceneObject.AddComponent<OverlayView>();
        AddText(card.Transform, "Label", "<b>Overlay</b>\nover everything, <color=#B36BFF>dimming</color> behind", 56).Color = _ink;
        view.CloseButton = AddCloseButton(card.Transform);
        card.SceneObject.SetActive(false);
        manager.Definitions.Add(Overlay, view);
    }

    private static Button AddCloseButton(Transform parent)
    {
        var image = AddImage(parent, "Close Button", new Vector2(1, 1), new Vector2(1, 1), new Vector2(110, 110), Color.FromHex("#E2445C"));
        image.RectTransform.AnchoredPosition = new Vector2(-20, -20);
        // AddImage sets a centre pivot, which has to be replaced here: with it, the 110 wide
        // button centred 20 inside the corner would stick out 35 units past both edges. With the
        // corner as pivot, its edges lie 20 units inside.
        image.RectTransform.Pivot = new Vector2(1, 1);
        var label = AddText(image.Transform, "X", "<b>X</b>", 64);
        label.Color = Color.FromHex("#FFFFFF");
        return image.SceneObject.AddComponent<Button>();
    }

    private static Button AddButton(Transform parent, string name, string label, Vector2 position, Color color)
    {
        var image = AddImage(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(560, 120), color);
        image.RectTransform.AnchoredPosition = position;
        var text = AddText(image.Transform, name + " Label", label, 56);
        text.Bold = true;
        text.Color = _ink;
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// Fixes the pivot at the centre and the position at zero, so callers that want another place
    /// set AnchoredPosition afterwards.
    /// </summary>
    private static Image AddImage(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Color color) =>
        UiElements.AddImage(parent, name, anchorMin, anchorMax, new Vector2(0.5f, 0.5f), Vector2.Zero, size, color);

    private static Text AddText(Transform parent, string name, string content, float size) =>
        UiElements.AddText(parent, name, content, size, inset: 24);

    /// <summary>A panel without entry animations: it reports its opening at once, so popups held for it may open.</summary>
    private sealed class ReportingPanel : PanelView
    {
        public override void Open(PanelParams panelParams)
        {
            // The base call comes first, so the opening is reported only after the base class has
            // handled it.
            base.Open(panelParams);
            OnOpened();
        }
    }

    /// <summary>
    /// Adds nothing of its own: how the popup behaves comes entirely from PopupView.
    /// </summary>
    private sealed class SandboxPopup : PopupView
    {
    }

    /// <summary>Plays the opening script and rewrites the status line whenever a manager reports a change.</summary>
    private sealed class NavigationDriver : Behaviour
    {
        private double _startedAt;
        /// <summary>
        /// Script position: 0 before the popups, 1 once they are registered, 2 once the overlay is
        /// opened. It only goes up, so each step runs once.
        /// </summary>
        private int _step;
        /// <summary>
        /// Starts true so the first update writes the status line even if no event has come by
        /// then.
        /// </summary>
        private bool _dirty = true;
        private Action<string>? _markDirty;

        public Text? Status { get; set; }

        /// <summary>
        /// Subscribes before opening the home panel, so a change raised by that opening is noticed
        /// too. A manager that is null is passed over, here and in the script.
        /// </summary>
        protected override void OnStart()
        {
            _markDirty = _ => _dirty = true;
            foreach (var manager in new ContentManagerBase?[] { Nav.Panel, Nav.Popup, Nav.Overlay })
            {
                manager?.ActiveViewChanged.Add(_markDirty);
                manager?.Closed.Add(_markDirty);
            }

            // This event's handler takes no argument, so the shared delegate, which takes a
            // string, does not fit.
            Nav.Popup?.IncomingPopupScreen.Add(() => _dirty = true);
            _startedAt = EngineClock.RealTimeSinceStart;
            Nav.Panel?.Open(HomePanel);
        }

        protected override void OnUpdate()
        {
            var elapsed = EngineClock.RealTimeSinceStart - _startedAt;
            // At most one step runs per update. If the first update came 1.2 seconds after the
            // start, it would register the popups and leave the overlay to the next one.
            if (_step == 0 && elapsed > 0.1)
            {
                _step = 1;
                // Queue comes before Stack so that the stacked popup has one to jump ahead of.
                Nav.Popup?.Register(QueuedPopup, NavigationType.Queue);
                Nav.Popup?.Register(StackedPopup, NavigationType.Stack);
            }
            else if (_step == 1 && elapsed > 0.9)
            {
                _step = 2;
                Nav.Overlay?.Open(Overlay);
            }

            // Several events between two updates cost one rewrite. Without a Status the flag stays
            // set, so the change is not lost.
            if (_dirty && Status is not null)
            {
                // Cleared before the managers are read, so a change reported during the read would
                // set it again for the next update.
                _dirty = false;
                Status.Content = Describe();
            }
        }

        /// <summary>
        /// Names one waiting popup at most: QueuedPopup is asked for first, so it is the one shown
        /// when both wait. A missing manager or active view reads as "none".
        /// </summary>
        private static string Describe()
        {
            var popups = Nav.Popup;
            var waiting = popups is null ? "none"
                : popups.ExistsInQueue(QueuedPopup) ? QueuedPopup
                : popups.ExistsInQueue(StackedPopup) ? StackedPopup
                : "none";
            return "panel <b>" + (Nav.Panel?.ActiveView?.ContentType ?? "none")
                + "</b>  popup <b>" + (popups?.ActiveView?.ContentType ?? "none")
                + "</b>\nwaiting <b>" + waiting
                + "</b>  overlay <b>" + (Nav.Overlay?.ActiveView?.ContentType ?? "none") + "</b>";
        }
    }
}
