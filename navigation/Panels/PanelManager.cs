using TalvexNavigation.Models;
using TalvexUtils;

namespace TalvexNavigation;

/// <summary>
/// Shows one full-screen panel at a time. <see cref="ChangePanel(PanelParams)"/> closes the shown
/// panel and opens the next one physics-step length later, so for that span no panel is active.
/// </summary>
public class PanelManager : ContentManagerBase
{
    /// <summary>The panel view that closed last, or none.</summary>
    public PanelView? PreviousPanelView { get; private set; }

    /// <summary>This manager's own logger, beside the base class's.</summary>
    public new TalLog Log { get; } = new("PanelManager", DebugLevels.Info);

    public PanelView? ActivePanelView => ActiveView as PanelView;

    public PanelView? Open(string contentType) => Open(new PanelParams(contentType));

    /// <summary>Opens the panel when none is shown; answers its view, or none with an error line.</summary>
    public virtual PanelView? Open(PanelParams panelParams)
    {
        ArgumentNullException.ThrowIfNull(panelParams);
        if (ActiveView is not null)
        {
            Log.Error(ActiveView.ContentType + " is ALREADY opened. Close it or use ChangePanel");
            return null;
        }

        Log.Debug("Opening Panel: " + panelParams.ContentType);
        if (Definitions.TryGetValue(panelParams.ContentType ?? "", out var defined) && defined is not PanelView)
        {
            Log.Error("Content type " + panelParams.ContentType + " is not defined as a panel!");
            return null;
        }

        if (Initialize(panelParams) is not PanelView view)
        {
            return null;
        }

        view.OpenPanel(panelParams);
        return view;
    }

    public void ChangePanel(string contentType) => ChangePanel(new PanelParams(contentType));

    /// <summary>
    /// Replaces the shown panel. The same panel is neither closed nor reopened (the new parameters
    /// are dropped); with no panel shown the new one opens inside the call.
    /// </summary>
    public void ChangePanel(PanelParams panelParams)
    {
        ArgumentNullException.ThrowIfNull(panelParams);
        if (ActiveView is not null && string.Equals(ActiveView.ContentType, panelParams.ContentType, StringComparison.Ordinal))
        {
            return;
        }

        Log.Debug("Changing Panel To: " + panelParams.ContentType);
        CloseAndDo(() => Open(panelParams));
    }

    /// <summary>The defined view of the type as a panel (none when it is no panel); an undefined type is an argument error.</summary>
    public PanelView? GetPanelView(string contentType)
    {
        if (contentType is null || !Definitions.TryGetValue(contentType, out var view))
        {
            throw new ArgumentException($"Content type {contentType} is not defined as a panel!", nameof(contentType));
        }

        return view as PanelView;
    }

    /// <summary>Closes the shown panel; its close completes inside this call.</summary>
    public override void Close()
    {
        base.Close();
        if (ActivePanelView is { } view)
        {
            Log.Debug("Closing Panel: " + view.ContentType);
            view.ClosePanel();
        }
    }

    public override void ContentClosed(bool isSuccess)
    {
        if (ActivePanelView is { } view)
        {
            PreviousPanelView = view;
            Log.Debug("Panel Closed: " + view.ContentType);
        }

        base.ContentClosed(isSuccess);
    }
}
