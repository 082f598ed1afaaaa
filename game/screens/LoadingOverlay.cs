using TalvexNavigation;

namespace Springshot.Game.Screens;

/// <summary>Shown while an asynchronous popup prepares its content; the overlay base's open and close, unchanged.</summary>
public sealed class LoadingOverlay : OverlayView
{
}
