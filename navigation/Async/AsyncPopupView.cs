using System.Collections;
using Engine.Routines;
using Engine.Timing;
using TalvexCoroutine;
using TalvexNavigation.Models;
using TalvexUtils;

namespace TalvexNavigation;

/// <summary>
/// A popup that prepares its content before it shows itself. Opened by the popup manager, it is
/// the manager's active screen at once but stays inactive behind a loading overlay while its
/// content routine runs; when the routine ends it closes the overlay and, inside the overlay
/// manager's <c>Closed</c> for that overlay, activates and plays the usual opening animation.
/// A wait time that runs out first closes it instead.
/// </summary>
public abstract class AsyncPopupView : PopupView
{
    private const float WaitTimerIntervalSeconds = 0.1f;

    private static readonly WaitRealSeconds _waitTimerInterval = new(WaitTimerIntervalSeconds);

    private readonly TalLog _log = new("AsyncPopupView", DebugLevels.Info);
    private readonly Action<bool> _onContentFinished;
    private readonly Action<string> _onLoadingPopupClosed;
    private TalCoroutine? _contentInitializationCoroutine;
    private TalCoroutine? _waitTimerCoroutine;
    private bool _contentInitialized;
    private bool _popupOpened;
    private DateTime _toBeClosedAt = DateTime.MaxValue;
    private OverlayManager? _awaitedOverlayManager;

    protected AsyncPopupView()
    {
        _onContentFinished = OnContentFinished;
        _onLoadingPopupClosed = OnLoadingPopupClosed;
    }

    /// <summary>The parameters of the current opening.</summary>
    protected AsyncPopupParams? PopupParams { get; private set; }

    /// <summary>Starts the asynchronous opening; false when the required conditions fail (the popup then closes).</summary>
    public override bool OpenPopup(PopupParams popupParams)
    {
        ArgumentNullException.ThrowIfNull(popupParams);
        _contentInitialized = false;
        _popupOpened = false;
        var given = popupParams as AsyncPopupParams;
        PopupParams = given ?? new AsyncPopupParams(popupParams, waitTimeInSeconds: -1);
        Initialize(PopupParams);
        if (!CheckRequiredConditions(given))
        {
            Close();
            return false;
        }

        if (PopupParams.ShowLoadingOverlay)
        {
            Nav.Overlay?.Open(new OverlayParams(PopupParams.LoadingOverlayContentType, ignoreCloseButton: false, showBackgroundImage: false, animationEnabled: false));
        }

        _toBeClosedAt = PopupParams.WaitTimeInSeconds == -1
            ? DateTime.MaxValue
            : EngineClock.UtcNow.AddSeconds(PopupParams.WaitTimeInSeconds);
        StartAsyncOperations();
        return true;
    }

    /// <summary>While the content is still being prepared this also stops the routines and closes the shown overlay, whichever it is.</summary>
    public override void ClosePopup()
    {
        if (!_contentInitialized)
        {
            StopRun(_contentInitializationCoroutine);
            StopRun(_waitTimerCoroutine);
            Nav.Overlay?.Close();
        }

        Close();
        _contentInitialized = false;
    }

    public override void OnOpened()
    {
        base.OnOpened();
        _popupOpened = true;
    }

    /// <summary>Ignored until the popup has opened.</summary>
    public override void CloseButtonClicked()
    {
        if (_popupOpened)
        {
            base.CloseButtonClicked();
        }
    }

    /// <summary>Whether the popup may open; receives the given parameters when they are asynchronous ones, none otherwise.</summary>
    protected virtual bool CheckRequiredConditions(AsyncPopupParams? asyncPopupParams) => true;

    /// <summary>The routine that prepares the content. By default it waits one frame.</summary>
    protected virtual IEnumerator InitializeContent()
    {
        yield return null;
    }

    private void StartAsyncOperations()
    {
        _waitTimerCoroutine = CoroutineController.StartCoroutine(WaitTimer());
        _contentInitializationCoroutine = CoroutineController.StartCoroutine(InitializeContent(), onFinished: _onContentFinished);
    }

    private void OnContentFinished(bool isStopped)
    {
        if (isStopped)
        {
            return;
        }

        StopRun(_waitTimerCoroutine);
        _contentInitialized = true;
        var overlayManager = Nav.Overlay;
        if (!PopupParams!.ShowLoadingOverlay || overlayManager?.ActiveView is null)
        {
            OnLoadingPopupClosed(PopupParams.LoadingOverlayContentType);
            return;
        }

        _awaitedOverlayManager?.Closed.Remove(_onLoadingPopupClosed);
        _awaitedOverlayManager = overlayManager;
        overlayManager.Closed.Add(_onLoadingPopupClosed);
        overlayManager.Close();
    }

    /// <summary>The show step: runs for the loading overlay's close only.</summary>
    private void OnLoadingPopupClosed(string contentType)
    {
        if (PopupParams is null || !string.Equals(contentType, PopupParams.LoadingOverlayContentType, StringComparison.Ordinal))
        {
            return;
        }

        _awaitedOverlayManager?.Closed.Remove(_onLoadingPopupClosed);
        _awaitedOverlayManager = null;
        if (!_contentInitialized)
        {
            return;
        }

        Open(PopupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
    }

    private IEnumerator WaitTimer()
    {
        while (true)
        {
            if (EngineClock.UtcNow > _toBeClosedAt)
            {
                _log.Info("Waiting timer has finished. Closing popup!");
                ClosePopup();
                yield break;
            }

            yield return _waitTimerInterval;
        }
    }

    private static void StopRun(TalCoroutine? run)
    {
        if (run is { Running: true, Key: { } key } && CoroutineController.IsCoroutineRunning(key))
        {
            CoroutineController.StopCoroutine(key);
        }
    }
}
