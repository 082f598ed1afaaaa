/*
 * Resets IsSuccess to false after the base opening, so an earlier result doesn't carry over, and
 * calls OnClosed after the base close.
 */
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Springshot.Game.Screens;

/// <summary>The panel shown while the game starts.</summary>
public sealed class LoadingPanel : PanelView
{
    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        IsSuccess = false;
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }
}
