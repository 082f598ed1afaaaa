using Engine.Core;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>
/// Keeps one dimming background behind the shown popup or overlay: first child of the overlay
/// layer while an overlay is shown, else of the popup layer while a popup is shown, off when
/// neither is. Between two consecutive popups it stays on; it goes off only when the popup
/// manager finds its line empty or the last overlay closes with no popup shown. Listed objects
/// are lifted under the background (above the dimming) while one of their screens is shown.
/// </summary>
public class BlackenManager : Behaviour
{
    private readonly Action<string> _onOverlayOpening;
    private readonly Action<string> _onPopupOpening;
    private readonly Action<string> _onOverlayClosed;
    private readonly Action<string> _onPopupClosed;
    private readonly Action _onAllPopupsClosed;
    private OverlayManager? _overlayManager;
    private PopupManager? _popupManager;

    public BlackenManager()
    {
        _onOverlayOpening = OnOverlayOpening;
        _onPopupOpening = OnPopupOpening;
        _onOverlayClosed = OnOverlayClosed;
        _onPopupClosed = OnPopupClosed;
        _onAllPopupsClosed = OnAllPopupsClosed;
    }

    /// <summary>The parent of the popup views.</summary>
    public Transform? PopupRoot { get; set; }

    /// <summary>The parent of the overlay views.</summary>
    public Transform? OverlayRoot { get; set; }

    /// <summary>The dimming background image.</summary>
    public Transform? BackgroundObject { get; set; }

    public List<NonBlockedObjectInfo> NonBlockedObjects { get; set; } = [];

    protected override void OnCreate()
    {
        foreach (var info in NonBlockedObjects)
        {
            info.OriginalParent = info.Object?.Parent;
        }

        Subscribe();
    }

    /// <summary>A manager made after this component (later in the layout) is picked up before the first frame.</summary>
    protected override void OnStart() => Subscribe();

    private void Subscribe()
    {
        if (_overlayManager is null && Nav.Overlay is { } overlayManager)
        {
            _overlayManager = overlayManager;
            overlayManager.Opening.Add(_onOverlayOpening);
            overlayManager.Closed.Add(_onOverlayClosed);
        }

        if (_popupManager is null && Nav.Popup is { } popupManager)
        {
            _popupManager = popupManager;
            popupManager.Opening.Add(_onPopupOpening);
            popupManager.Closed.Add(_onPopupClosed);
            popupManager.AllPopupsClosed.Add(_onAllPopupsClosed);
        }
    }

    protected override void OnDestroyed()
    {
        if (_overlayManager is not null)
        {
            _overlayManager.Opening.Remove(_onOverlayOpening);
            _overlayManager.Closed.Remove(_onOverlayClosed);
        }

        if (_popupManager is not null)
        {
            _popupManager.Opening.Remove(_onPopupOpening);
            _popupManager.Closed.Remove(_onPopupClosed);
            _popupManager.AllPopupsClosed.Remove(_onAllPopupsClosed);
        }

        _overlayManager = null;
        _popupManager = null;
    }

    private bool IsOverlayShown => _overlayManager?.ActiveView is not null;

    private bool IsPopupShown => _popupManager?.ActiveView is not null;

    private void OnOverlayOpening(string contentType)
    {
        ShowBackground();
        HandleElementElevation(new ViewState(null, contentType));
        MoveBackgroundUnder(OverlayRoot);
    }

    private void OnPopupOpening(string contentType)
    {
        HandleElementElevation(new ViewState(contentType, null));
        if (IsOverlayShown)
        {
            return;
        }

        ShowBackground();
        MoveBackgroundUnder(PopupRoot);
    }

    private void OnOverlayClosed(string contentType)
    {
        HandleElementElevation(default);
        if (!IsPopupShown)
        {
            HideBackground();
            return;
        }

        MoveBackgroundUnder(PopupRoot);
    }

    private void OnPopupClosed(string contentType) => HandleElementElevation(default);

    private void OnAllPopupsClosed()
    {
        if (!IsOverlayShown)
        {
            HideBackground();
        }
    }

    /// <summary>
    /// Lifts the first listed object that belongs to the resolved screens and puts back every
    /// object before it; objects after the lifted one keep their parents. A shown (or opening)
    /// overlay takes precedence over the popup.
    /// </summary>
    private void HandleElementElevation(ViewState activatingViews)
    {
        var overlay = string.IsNullOrWhiteSpace(activatingViews.Overlay)
            ? _overlayManager?.ActiveView?.ContentType ?? ""
            : activatingViews.Overlay;
        var popup = string.IsNullOrWhiteSpace(activatingViews.Popup)
            ? _popupManager?.ActiveView?.ContentType ?? ""
            : activatingViews.Popup;
        var overlayBlank = string.IsNullOrWhiteSpace(overlay);

        foreach (var info in NonBlockedObjects)
        {
            if (!info.Object.IsAlive())
            {
                continue;
            }

            var lifted = (overlayBlank && popup.Length > 0 && info.ContentTypes.Contains(popup))
                || (!overlayBlank && info.ContentTypes.Contains(overlay));
            if (lifted)
            {
                if (BackgroundObject.IsAlive())
                {
                    info.Object!.SetParent(BackgroundObject, worldPositionStays: true);
                }

                return;
            }

            info.Object!.SetParent(info.OriginalParent, worldPositionStays: true);
            info.Object.SetSiblingIndex(0);
        }
    }

    private void ShowBackground()
    {
        if (BackgroundObject.IsAlive() && !BackgroundObject!.SceneObject.ActiveSelf)
        {
            BackgroundObject.SceneObject.SetActive(true);
        }
    }

    private void HideBackground()
    {
        if (BackgroundObject.IsAlive())
        {
            BackgroundObject!.SceneObject.SetActive(false);
        }
    }

    private void MoveBackgroundUnder(Transform? root)
    {
        if (!BackgroundObject.IsAlive() || !root.IsAlive())
        {
            return;
        }

        BackgroundObject!.SetParent(root, worldPositionStays: true);
        BackgroundObject.SetSiblingIndex(0);
    }
}
