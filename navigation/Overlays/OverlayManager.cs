using TalvexNavigation.Models;
using TalvexUtils;

namespace TalvexNavigation;

/// <summary>Shows one overlay over everything else.</summary>
public class OverlayManager : ContentManagerBase
{
    /// <summary>The overlay view that closed last, or none.</summary>
    public OverlayView? PreviousOverlayView { get; private set; }

    /// <summary>This manager's own logger; it carries the base class's component name.</summary>
    public new TalLog Log { get; } = new("ContentManagerBase", DebugLevels.Info);

    public OverlayView? ActiveOverlayView => ActiveView as OverlayView;

    /// <summary>Opens the overlay with animation, unless one is shown: then only an error line.</summary>
    public OverlayView? Open(string contentType)
    {
        if (ActiveView is not null)
        {
            Log.Error(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "Can NOT open {0} overlay because {1} is ALREADY active!",
                contentType,
                ActiveView.ContentType));
            return null;
        }

        return Open(new OverlayParams(contentType, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: true));
    }

    /// <summary>
    /// Opens the overlay without checking for a shown one: a shown overlay is not closed, the new
    /// one simply becomes the active screen.
    /// </summary>
    public virtual OverlayView? Open(OverlayParams overlayParams)
    {
        ArgumentNullException.ThrowIfNull(overlayParams);
        Log.Debug("Opening Overlay: " + overlayParams.ContentType);
        if (Definitions.TryGetValue(overlayParams.ContentType ?? "", out var defined) && defined is not OverlayView)
        {
            Log.Error("Content type " + overlayParams.ContentType + " is not defined as an overlay!");
            return null;
        }

        if (Initialize(overlayParams) is not OverlayView view)
        {
            return null;
        }

        view.OpenOverlay(overlayParams);
        return view;
    }

    /// <summary>The defined view of the type as an overlay (none when it is no overlay); an undefined type is an argument error.</summary>
    public OverlayView? GetOverlayView(string contentType)
    {
        if (contentType is null || !Definitions.TryGetValue(contentType, out var view))
        {
            throw new ArgumentException($"Content type {contentType} is not defined as an overlay!", nameof(contentType));
        }

        return view as OverlayView;
    }

    public void CloseButtonClicked()
    {
        if (ActiveOverlayView is { } view)
        {
            view.CloseButtonClicked();
            return;
        }

        Log.Error("ActivePopupView is NULL!");
    }

    public override void Close()
    {
        base.Close();
        if (ActiveOverlayView is { } view)
        {
            Log.Debug("Closing Overlay: " + view.ContentType);
            view.CloseOverlay();
        }
    }

    public override void ContentClosed(bool isSuccess)
    {
        if (ActiveOverlayView is { } view)
        {
            PreviousOverlayView = view;
            Log.Debug("Overlay Closed: " + view.ContentType);
        }

        base.ContentClosed(isSuccess);
    }
}
