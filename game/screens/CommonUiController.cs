using Engine.Core;
using TalvexGM;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Springshot.Game.Screens;

/// <summary>
/// Connects the GM client's signals to the common screens: a too-old client version queues the
/// update-required popup at the front of the line, and the tracking-authorization flow's request for
/// its explanation opens the tracking-authorization overlay, after any overlay already shown has closed.
/// </summary>
public static class CommonUiController
{
    private static readonly Action _onUpdateRequired = OnUpdateRequired;
    private static readonly Action<bool, bool> _onCustomUiInitiated = OnIDFACustomUiAuthorizationInitiated;
    private static readonly Action<string> _overlayOnClosed = OverlayOnClosed;
    private static bool _openedAtStart;
    private static bool _isInitial;
    private static bool _initialized;
    private static OverlayManager? _waitedOverlayManager;

    static CommonUiController() => ProcessState.OnReset(() =>
    {
        _openedAtStart = false;
        _isInitial = false;
        _initialized = false;
        _waitedOverlayManager = null;
    });

    /// <summary>True once <see cref="EnsureInitialized"/> has subscribed the handlers.</summary>
    public static bool IsInitialized => _initialized;

    /// <summary>
    /// The application-load hook: subscribes the handlers once per process state. The game scene
    /// calls it as it loads; later calls do nothing.
    /// </summary>
    public static void EnsureInitialized()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        Initialize();
    }

    private static void Initialize()
    {
        TalGmControllerBase.UpdateRequired.Add(_onUpdateRequired);
        TalGmIDFAController.IDFACustomUiAuthorizationInitiated.Add(_onCustomUiInitiated);
    }

    private static void OnUpdateRequired() => Nav.Popup?.Register(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack);

    private static void OnIDFACustomUiAuthorizationInitiated(bool openedAtStart, bool isInitial)
    {
        _openedAtStart = openedAtStart;
        _isInitial = isInitial;
        var overlays = Nav.Overlay;
        if (overlays is null)
        {
            return;
        }

        if (overlays.ActiveOverlayView is null)
        {
            OpenOverlay(overlays);
            return;
        }

        // Several initiations while one overlay is shown still open the explanation once.
        _waitedOverlayManager = overlays;
        overlays.Closed.Remove(_overlayOnClosed);
        overlays.Closed.Add(_overlayOnClosed);
    }

    private static void OverlayOnClosed(string contentType)
    {
        var overlays = _waitedOverlayManager ?? Nav.Overlay;
        _waitedOverlayManager = null;
        overlays?.Closed.Remove(_overlayOnClosed);
        TalGmIDFAController.IDFACustomUiAuthorizationInitiated.Remove(_onCustomUiInitiated);
        if (overlays is not null)
        {
            OpenOverlay(overlays);
        }
    }

    private static void OpenOverlay(OverlayManager overlays) =>
        overlays.Open(new IDFAAuthorizationOverlayParams(
            _openedAtStart,
            _isInitial,
            CommonContentTypes.IDFAAuthorizationOverlay,
            ignoreCloseButton: false,
            showBackgroundImage: true,
            animationEnabled: true));
}
