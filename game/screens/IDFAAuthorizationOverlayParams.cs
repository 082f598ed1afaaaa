using TalvexNavigation.Models;

namespace Springshot.Game.Screens;

/// <summary>The opening of the tracking-authorization overlay, with the flags of the request that raised it.</summary>
public class IDFAAuthorizationOverlayParams : OverlayParams
{
    public IDFAAuthorizationOverlayParams(bool openedAtStart, bool isInitial, string contentType, bool ignoreCloseButton, bool showBackgroundImage, bool animationEnabled)
        : base(contentType, ignoreCloseButton, showBackgroundImage, animationEnabled)
    {
        OpenedAtStart = openedAtStart;
        IsInitial = isInitial;
    }

    /// <summary>The question was raised during start-up.</summary>
    public bool OpenedAtStart { get; set; }

    /// <summary>The first raising.</summary>
    public bool IsInitial { get; set; }
}
