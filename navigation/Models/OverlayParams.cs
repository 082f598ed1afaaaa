namespace TalvexNavigation.Models;

/// <summary>The parameters of one opening of an overlay.</summary>
public class OverlayParams : ContentParams
{
    public OverlayParams(string contentType, bool ignoreCloseButton = false, bool showBackgroundImage = true, bool animationEnabled = true)
        : base(contentType)
    {
        IgnoreCloseButton = ignoreCloseButton;
        ShowBackgroundImage = showBackgroundImage;
        AnimationEnabled = animationEnabled;
    }

    /// <summary>Carried for the views; the framework does not read it.</summary>
    public bool IgnoreCloseButton { get; set; }

    /// <summary>Carried for the views; the framework does not read it.</summary>
    public bool ShowBackgroundImage { get; set; }

    /// <summary>Whether the view scales in (0.3 s) and out (0.2 s); without it open and close complete inside the call.</summary>
    public bool AnimationEnabled { get; set; }
}

/// <summary>Parameters of the common loading overlay.</summary>
public class LoadingOverlayParams : OverlayParams
{
    public LoadingOverlayParams(bool animationEnabled = true)
        : base(CommonContentTypes.LoadingOverlay, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled)
    {
    }
}
