using Engine.Core;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Springshot.Game.Screens;

/// <summary>
/// Opens the pause menu when the window loses focus, as a phone pauses a game sent to the
/// background; coming back leaves the menu up for the player to continue.
/// </summary>
public sealed class PauseOnFocusLoss : Behaviour
{
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || Nav.Panel is not { ActiveView: { } shown } panels
            || shown.ContentType == CommonContentTypes.MainMenuPanel)
        {
            return;
        }

        panels.ChangePanel(CommonContentTypes.MainMenuPanel);
    }
}
