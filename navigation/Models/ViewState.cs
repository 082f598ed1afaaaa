namespace TalvexNavigation.Models;

/// <summary>The popup and overlay content types about to be shown; either may be none.</summary>
public readonly record struct ViewState(string? Popup, string? Overlay);
