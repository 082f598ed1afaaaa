using TalvexGM;
using TalvexNavigation;

namespace Springshot.Game.Screens;

/// <summary>Asks for a newer client version; its button opens the store page and the popup stays.</summary>
public sealed class UpdateRequiredPopup : PopupView
{
    public void OnOkButtonClicked() => TalGm.OpenStorePage();
}
