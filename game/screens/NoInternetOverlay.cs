/*
 * Closes the no-connection overlay when the internet returns: it listens to the status event only
 * between Open and Close, and a true report goes to CloseOverlay.
 */
using TalvexNavigation;
using TalvexNavigation.Models;
using TalvexUtils;

namespace Springshot.Game.Screens;

/// <summary>Says the connection is gone; closes itself on the first report that it is back.</summary>
public sealed class NoInternetOverlay : OverlayView
{
    /// <summary>
    /// One delegate instance serves both Add and Remove, so Close unsubscribes exactly what Open
    /// subscribed.
    /// </summary>
    private readonly Action<bool> _onInternetStatusChanged;

    public NoInternetOverlay() => _onInternetStatusChanged = OnInternetStatusChanged;

    public override void Open(OverlayParams overlayParams)
    {
        base.Open(overlayParams);
        InternetConnectionController.StatusChanged.Add(_onInternetStatusChanged);
    }

    public override void Close()
    {
        base.Close();
        InternetConnectionController.StatusChanged.Remove(_onInternetStatusChanged);
    }

    private void OnInternetStatusChanged(bool hasConnection)
    {
        if (hasConnection)
        {
            CloseOverlay();
        }
    }
}
