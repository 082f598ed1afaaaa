using Engine.UI;
using TalvexGM;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Springshot.Game.Screens;

/// <summary>
/// Asks for a newer client version; its button opens the store page and the popup stays. Where
/// the platform has no page to open (a desktop build without an update URL), the popup says how
/// to get the new version and shows no button.
/// </summary>
public sealed class UpdateRequiredPopup : PopupView
{
    public const string StoreText = "A new version of Springshot is out.\nUpdate to keep playing.";
    public const string NoStoreText = "A new version of Springshot is out.\nInstall it from where you got\nthis game to keep playing.";

    /// <summary>The description, set when the scene is laid out.</summary>
    public Text? DescriptionText { get; set; }

    /// <summary>The button that opens the store page, set when the scene is laid out.</summary>
    public Button? UpdateButton { get; set; }

    public void OnOkButtonClicked() => TalGm.OpenStorePage();

    public override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        ShowWhereToUpdate();
    }

    public override void Restore(object? info)
    {
        base.Restore(info);
        ShowWhereToUpdate();
    }

    private void ShowWhereToUpdate()
    {
        var hasStorePage = TalGm.HasStorePage;
        UpdateButton?.SceneObject.SetActive(hasStorePage);
        if (DescriptionText is not null)
        {
            DescriptionText.Content = hasStorePage ? StoreText : NoStoreText;
        }
    }
}
