using Engine.Core;
using Engine.UI;
using Springshot.Game.Gameplay;
using Springshot.Game.Screens;
using TalvexNavigation;

namespace Springshot.Game.Content;

/// <summary>What <see cref="GameScreens.Build"/> made: the canvas root, the managers and every view.</summary>
public sealed class GameScreensLayout
{
    public required SceneObject Root { get; init; }

    public required PanelManager Panels { get; init; }

    public required PopupManager Popups { get; init; }

    public required OverlayManager Overlays { get; init; }

    public required InputController Input { get; init; }

    public required TutorialController Tutorials { get; init; }

    public required LoadingPanel LoadingPanel { get; init; }

    public required InGamePanel InGamePanel { get; init; }

    public required GameOverPanel GameOverPanel { get; init; }

    public required CurrencyElement Currency { get; init; }

    public required LoadingOverlay LoadingOverlay { get; init; }

    public required NoInternetOverlay NoInternetOverlay { get; init; }

    public required IDFAAuthorizationOverlay IDFAAuthorizationOverlay { get; init; }

    public required UpdateRequiredPopup UpdateRequiredPopup { get; init; }

    /// <summary>The 3D-free life icon of the HUD, for the asset controller's life icon setting.</summary>
    public required Template LifeIcon { get; init; }
}

/// <summary>
/// Lays out the game's screens on the 1080 × 1920 reference: the input layer with its raycast
/// catcher at the bottom, then panels, popups, overlays, the dimming background and the tutorials,
/// each layer its own canvas, with the navigation managers wired to their views.
/// </summary>
public static class GameScreens
{
    /// <summary>Content path of the life icon template.</summary>
    public const string LifeIconPath = "Screens/LifeIcon";

    /// <summary>Builds the whole screen tree as a new root object (active on return) and answers its parts.</summary>
    public static GameScreensLayout Build() => throw new NotImplementedException();
}
