using System.Collections;
using Engine.Core;
using Engine.Routines;
using Engine.UI;
using TalvexCoroutine;
using TalvexNavigation.Models;
using TalvexUtils;

namespace TalvexNavigation;

/// <summary>
/// Shows popups over the current panel, one at a time, from one waiting line. A request joins the
/// back (queue) or the front (stack) of the line; the open-from-line routine opens the front one
/// when no popup is shown, the shown panel admits it, the panel's entry animations are over and
/// <see cref="ShouldOpenPopup"/> is on, and looks again one physics-step length after each close.
/// </summary>
public partial class PopupManager : ContentManagerBase
{
    private readonly StackQueue<ViewInfo> _waitStackQueue = new();
    private readonly Action<string> _panelOnOpened;
    private readonly Action<bool> _onAllPanelAnimationsFinished;
    private readonly Action _startOpenFromLineAfterClose;
    private PanelBlackListDictionary _panelBlackListDictionary = [];
    private ListContainer _noDuplicateList = new();
    private TalCoroutine? _openFromQueueCoroutine;
    private PanelManager? _awaitedPanelManager;
    private IPanelAnimationsHandler? _awaitedPanelAnimations;
    private int _parentOrder;

    public PopupManager()
    {
        _panelOnOpened = PanelOnOpened;
        _onAllPanelAnimationsFinished = OnAllPanelAnimationsFinished;
        _startOpenFromLineAfterClose = () => StartOpenFromQueue(skipAnimations: false);
    }

    /// <summary>Raised when a request is accepted into the line.</summary>
    public StaticEvent IncomingPopupScreen { get; } = new();

    /// <summary>Raised when the manager looked for the next popup and found the line empty.</summary>
    public StaticEvent AllPopupsClosed { get; } = new();

    /// <summary>This manager's own logger, beside the base class's.</summary>
    public new TalLog Log { get; } = new("PopupManager", DebugLevels.Info);

    /// <summary>Holds every popup back while false; even a forced one.</summary>
    public bool ShouldOpenPopup { get; set; } = true;

    /// <summary>
    /// Panel content type to the popups that may open over it; a panel without an entry admits every
    /// popup. Set when the scene is laid out.
    /// </summary>
    public PanelBlackListDictionary PanelBlackList
    {
        get => _panelBlackListDictionary;
        set => _panelBlackListDictionary = value ?? [];
    }

    /// <summary>Content types that may not be requested while one of the same type is shown or waiting.</summary>
    public ListContainer NoDuplicateList
    {
        get => _noDuplicateList;
        set => _noDuplicateList = value ?? new ListContainer();
    }

    public PopupView? ActivePopupView => ActiveView as PopupView;

    /// <summary>The sorting order given to opening popups: the popup canvas's order + 5.</summary>
    public int CurrentOrder => _parentOrder + 5;

    public bool IsQueueStackEmpty => _waitStackQueue.Count == 0;

    public override void Start()
    {
        base.Start();
        _parentOrder = GetComponent<Canvas>()?.SortingOrder ?? 0;
    }

    public void Register(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        Register(new PopupParams(contentType, navigationType, forceShow: false, showBackgroundImage: true));

    /// <summary>
    /// Asks for a popup. A no-duplicate type already shown or waiting is dropped with an error. A
    /// request that could not open now is pushed to the front whatever it asked for (this changes
    /// the caller's parameters).
    /// </summary>
    public void Register(PopupParams popupToBeOpened)
    {
        ArgumentNullException.ThrowIfNull(popupToBeOpened);
        Log.Debug("REGISTER POPUP: " + popupToBeOpened);
        var entry = ViewInfo.CreateOpenInfo(popupToBeOpened);
        var contentType = popupToBeOpened.ContentType;
        if (_noDuplicateList.List.Contains(contentType)
            && (CompareActiveContentType(contentType) || _waitStackQueue.CheckIfExists(entry)))
        {
            Log.Error("Same content with type " + contentType + " exists in queue. Discarding...");
            return;
        }

        IncomingPopupScreen.Raise();

        // Asked before the entry is in the line, so it judges the current front request.
        if (IsBlacklisted(popupToBeOpened) || !ShouldOpen(false))
        {
            popupToBeOpened.NavigationType = NavigationType.Stack;
        }

        if (popupToBeOpened.NavigationType == NavigationType.Stack)
        {
            _waitStackQueue.Push(entry);
        }
        else
        {
            _waitStackQueue.Enqueue(entry);
        }

        StartOpenFromQueue(skipAnimations: false);
    }

    /// <summary>
    /// Brings back a popup that opened before, with the parameters and callbacks of its last
    /// opening, ahead of every waiting request. False (with an error) when it never opened.
    /// </summary>
    public bool Restore(string contentType, object? restoreArgs = null)
    {
        var entry = CreateRestoreInfo(contentType, restoreArgs);
        if (entry.Params is null)
        {
            Log.Error("ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!");
            return false;
        }

        Log.Debug("REGISTER POPUP FOR RESTORE: " + entry.Params);
        IncomingPopupScreen.Raise();
        _waitStackQueue.Push(entry);
        StartOpenFromQueue(skipAnimations: false);
        return true;
    }

    /// <summary>
    /// Whether the front request may open now. With <paramref name="shouldRegisterForPanelOpen"/>, a
    /// request held back by the shown panel makes the manager wait for the panel manager's
    /// <c>Opened</c> instead: the open-from-line routine is stopped and restarted then. It does not
    /// check whether a popup is shown.
    /// </summary>
    public bool ShouldOpen(bool shouldRegisterForPanelOpen = false)
    {
        var open = ShouldOpenPopup;
        var front = _waitStackQueue.PeekStack();
        if (open && front is not null && front.Params.ForceShow)
        {
            return true;
        }

        if (ActiveView is not null && IsBlacklisted(ActiveView.ContentType))
        {
            return shouldRegisterForPanelOpen && WaitForPanel();
        }

        if (front is null)
        {
            return open;
        }

        var held = IsBlacklisted(front.Params);
        if (!shouldRegisterForPanelOpen || !held)
        {
            return open && !held;
        }

        return WaitForPanel();
    }

    /// <summary>Opens the popup at once, past the line and every check. Use only while no popup is shown.</summary>
    public PopupView? Open(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        OpenView(new PopupParams(contentType, navigationType));

    /// <summary>Closes the shown popup if it has this type or none is shown; otherwise only warns.</summary>
    public void Close(string contentType)
    {
        if (ActiveView is null || CompareActiveContentType(contentType))
        {
            Close();
            return;
        }

        Log.Warning("Popup is NOT active: " + contentType);
    }

    /// <summary>Closes the shown popup with its closing animation.</summary>
    public override void Close()
    {
        Log.Debug("Closing...");
        base.Close();
        if (ActivePopupView is { } view)
        {
            Log.Warning("Closing active view...", "Close");
            view.ClosePopup();
        }
    }

    public void CloseNow(string contentType)
    {
        if (ActiveView is null || CompareActiveContentType(contentType))
        {
            CloseNow();
            return;
        }

        Log.Warning("Popup is NOT active: " + contentType);
    }

    /// <summary>Closes the shown popup without animation; the close completes inside the call.</summary>
    public void CloseNow()
    {
        Log.Debug("Closing Now!");
        base.Close();
        if (ActivePopupView is { } view)
        {
            Log.Warning("Closing active view Now!", "Close");
            view.ClosePopupNow();
        }
    }

    public void CloseButtonClicked()
    {
        if (ActivePopupView is { } view)
        {
            view.CloseButtonClicked();
            return;
        }

        Log.Error("ActivePopupView is NULL!");
    }

    /// <summary>The defined view of the type as a popup (none when it is no popup); an undefined type is an argument error.</summary>
    public PopupView? GetPopupView(string contentType)
    {
        if (contentType is null || !Definitions.TryGetValue(contentType, out var view))
        {
            throw new ArgumentException($"Content type {contentType} is not defined as a popup!", nameof(contentType));
        }

        return view as PopupView;
    }

    /// <summary>Drops every waiting request.</summary>
    public void EmptyQueue() => _waitStackQueue.Clear();

    public bool ExistsInQueue(string contentType)
    {
        foreach (var entry in _waitStackQueue)
        {
            if (string.Equals(entry.Params.ContentType, contentType, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>After the base clears the shown popup, looks for the next one a physics-step length later.</summary>
    public override void ContentClosed(bool isSuccess)
    {
        base.ContentClosed(isSuccess);
        CoroutineController.DoAfterFixedUpdate(_startOpenFromLineAfterClose);
    }

    private bool IsBlacklisted(PopupParams? popupParams) => popupParams is not null && IsBlacklisted(popupParams.ContentType);

    /// <summary>True when the shown panel has an admission entry that does not list the popup.</summary>
    private bool IsBlacklisted(string popupContentType)
    {
        var shownPanel = Nav.Panel?.ActiveView;
        if (shownPanel is null
            || !_panelBlackListDictionary.TryGetValue(shownPanel.ContentType, out var admitted)
            || admitted is null)
        {
            return false;
        }

        return !admitted.List.Contains(popupContentType);
    }

    private bool WaitForPanel()
    {
        var panelManager = Nav.Panel;
        _awaitedPanelManager?.Opened.Remove(_panelOnOpened);
        _awaitedPanelManager = panelManager;
        panelManager?.Opened.Add(_panelOnOpened);
        StopOpenFromQueue();
        return false;
    }

    private void PanelOnOpened(string panelContentType)
    {
        _awaitedPanelManager?.Opened.Remove(_panelOnOpened);
        _awaitedPanelManager = null;
        StartOpenFromQueue(skipAnimations: false);
    }

    private void OnAllPanelAnimationsFinished(bool isSkipped)
    {
        if (_awaitedPanelAnimations is not null)
        {
            _awaitedPanelAnimations.AllAnimationsFinished -= _onAllPanelAnimationsFinished;
            _awaitedPanelAnimations = null;
        }

        StartOpenFromQueue(skipAnimations: true);
    }

    private void StartOpenFromQueue(bool skipAnimations) =>
        _openFromQueueCoroutine = CoroutineController.StartCoroutine(OpenFromQueue(skipAnimations), overrideIfExists: true);

    private void StopOpenFromQueue()
    {
        if (_openFromQueueCoroutine is { Running: true, Key: { } key } && CoroutineController.IsCoroutineRunning(key))
        {
            CoroutineController.StopCoroutine(key);
        }
    }

    private IEnumerator OpenFromQueue(bool skipAnimations)
    {
        bool mayOpen;
        do
        {
            mayOpen = ShouldOpen(true);
            if (_openFromQueueCoroutine is { Running: false })
            {
                // ShouldOpen stopped this run to wait for the panel's Opened.
                yield break;
            }

            yield return WaitForEndOfFrame.Instance;
        }
        while (!mayOpen);

        if (ActiveView is not null)
        {
            yield break;
        }

        if (!skipAnimations && Nav.Panel?.ActiveView is IPanelAnimationsHandler animations && !animations.IsAnimationsFinished())
        {
            if (_awaitedPanelAnimations is not null)
            {
                _awaitedPanelAnimations.AllAnimationsFinished -= _onAllPanelAnimationsFinished;
            }

            _awaitedPanelAnimations = animations;
            animations.AllAnimationsFinished += _onAllPanelAnimationsFinished;
            yield break;
        }

        var entry = _waitStackQueue.Pop();
        if (entry is null)
        {
            AllPopupsClosed.Raise();
        }
        else if (entry.Restore)
        {
            RestoreView(entry);
        }
        else
        {
            OpenView(entry.Params);
        }
    }

    private PopupView? OpenView(PopupParams popupParams)
    {
        if (!IsPopupDefinition(popupParams.ContentType) || Initialize(popupParams) is not PopupView view)
        {
            return null;
        }

        popupParams.SortingOrder = CurrentOrder;
        return view.OpenPopup(popupParams) ? view : null;
    }

    private PopupView? RestoreView(ViewInfo entry)
    {
        if (!IsPopupDefinition(entry.Params.ContentType) || Initialize(entry.Params) is not PopupView view)
        {
            return null;
        }

        entry.Params.SortingOrder = CurrentOrder;
        return view.RestorePopup(entry.RestoreArgs) ? view : null;
    }

    /// <summary>False, with an error, when the type is defined by a view that is no popup; undefined types are left to Initialize.</summary>
    private bool IsPopupDefinition(string contentType)
    {
        if (Definitions.TryGetValue(contentType ?? "", out var defined) && defined is not PopupView)
        {
            Log.Error("Content type " + contentType + " is not defined as a popup!");
            return false;
        }

        return true;
    }

    private ViewInfo CreateRestoreInfo(string contentType, object? restoreArgs)
    {
        var lastParams = contentType is not null && Definitions.TryGetValue(contentType, out var view)
            ? view?.Params as PopupParams
            : null;
        return new ViewInfo(lastParams!, restore: true, restoreArgs);
    }
}
