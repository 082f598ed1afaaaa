using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>
/// The base of every panel screen. Opening activates the view but does not report it opened: a
/// panel that needs the manager's <c>Opened</c> (and the popups waiting on it) calls
/// <see cref="ContentBase.OnOpened"/> itself once its opening is complete.
/// </summary>
public class PanelView : ContentBase
{
    private PanelParams? _panelParams;

    protected PanelParams? Parameters => _panelParams;

    public void OpenPanel(PanelParams panelParams)
    {
        _panelParams = panelParams;
        Open(panelParams);
    }

    public virtual void Open(PanelParams panelParams)
    {
        Initialize(panelParams);
        InternalActivateContent();
    }

    /// <summary>Closes and reports the close inside the call: panels have no closing animation to wait for.</summary>
    public void ClosePanel()
    {
        Close();
        OnClosed();
    }

    /// <summary>A shallow copy of this opening's parameters, so a caller's changes leave the panel's own alone.</summary>
    public PanelParams? GetParameters() => _panelParams?.CreateShallowCopy();
}
