namespace TalvexNavigation.Models;

/// <summary>Content types that the framework and the common screens name.</summary>
public static class CommonContentTypes
{
    public const string MainMenuPanel = "MainMenuPanel";
    public const string UpdateRequiredPopup = "UpdateRequiredPopup";
    public const string LoadingOverlay = "LoadingOverlay";
    public const string NoInternetOverlay = "NoInternetOverlay";
    public const string IDFAAuthorizationOverlay = "IDFAAuthorizationOverlay";
}
