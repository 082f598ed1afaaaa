namespace TalvexNavigation.Models;

/// <summary>A request for a popup that prepares its content first, behind a loading overlay.</summary>
public class AsyncPopupParams : PopupParams
{
    /// <summary>
    /// The custom opening animation is accepted for callers that pass one and is not kept: every
    /// popup opens with its view's own animation.
    /// </summary>
    public AsyncPopupParams(
        string contentType,
        int waitTimeInSeconds = -1,
        bool showLoadingOverlay = true,
        string? loadingOverlayContentType = null,
        NavigationType navigationType = NavigationType.Queue,
        Func<Action, object>? customOpeningAnimation = null,
        bool forceShow = false)
        : base(contentType, navigationType, forceShow, showBackgroundImage: true)
    {
        _ = customOpeningAnimation;
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = showLoadingOverlay;
        LoadingOverlayContentType = string.IsNullOrEmpty(loadingOverlayContentType)
            ? CommonContentTypes.LoadingOverlay
            : loadingOverlayContentType;
    }

    /// <summary>Copies the content type, <c>ForceShow</c> and <c>NavigationType</c>; shows the default loading overlay.</summary>
    public AsyncPopupParams(PopupParams popupParams, int waitTimeInSeconds = -1)
        : base(popupParams?.ContentType ?? throw new ArgumentNullException(nameof(popupParams)), popupParams.NavigationType, popupParams.ForceShow, showBackgroundImage: true)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = true;
        LoadingOverlayContentType = CommonContentTypes.LoadingOverlay;
    }

    /// <summary>Seconds the preparation may take before the popup gives up; -1 means no limit.</summary>
    public int WaitTimeInSeconds { get; set; }

    public bool ShowLoadingOverlay { get; set; }

    public string LoadingOverlayContentType { get; set; }
}
