namespace TalvexNavigation;

/// <summary>
/// Implemented by a panel view that plays entry animations: the popup manager holds popups back
/// until they have finished.
/// </summary>
public interface IPanelAnimationsHandler
{
    /// <summary>Raised with <c>isSkipped</c> once every entry animation has finished.</summary>
    event Action<bool> AllAnimationsFinished;

    bool IsAnimationsFinished();
}
