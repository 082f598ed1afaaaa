using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;
using Springshot.Game.Screens;
using TalvexNavigation;
using TalvexNavigation.Models;
using static Springshot.Game.Layouts.ScreenArt;

namespace Springshot.Game.Layouts;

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

    public required MainMenuPanel MainMenuPanel { get; init; }

    public required CurrencyElement Currency { get; init; }

    public required TapTutorial TapTutorial { get; init; }

    public required DragTutorial DragTutorial { get; init; }

    public required LoadingOverlay LoadingOverlay { get; init; }

    public required NoInternetOverlay NoInternetOverlay { get; init; }

    public required IDFAAuthorizationOverlay IDFAAuthorizationOverlay { get; init; }

    public required UpdateRequiredPopup UpdateRequiredPopup { get; init; }

    public required GmRefusalNotice GmRefusalNotice { get; init; }

    /// <summary>The HUD's life icon, for the asset controller's life icon setting.</summary>
    public required Template LifeIcon { get; init; }
}

/// <summary>
/// Lays out the game's screens on the 1080 × 1920 reference, each layer its own canvas: the input
/// layer with its raycast catcher at the bottom, then panels (10), tutorials (15), popups (20),
/// overlays (30) and, a panel on a canvas of its own, the pause menu above all, with the dimming
/// background and the navigation managers wired to their views.
/// Every HUD and tutorial graphic lets pointer events through to the catcher; only buttons and the
/// game-over backdrop catch them.
/// </summary>
public static class GameScreens
{
    /// <summary>Resource path of the life icon template.</summary>
    public const string LifeIconPath = "Screens/LifeIcon";

    public const int PanelOrder = 10;
    public const int TutorialOrder = 15;
    /// <summary>Above everything, the full-screen fade (1000) included: a fade held by the pause never covers the menu or takes its presses.</summary>
    public const int MainMenuOrder = 1001;
    public const int PopupOrder = 20;
    public const int OverlayOrder = 30;
    public const int NoticeOrder = 40;

    /// <summary>The life icon: a heart, 110 units square.</summary>
    public static Template LifeIcon { get; } = new(LifeIconPath, BuildLifeIcon);

    /// <summary>
    /// Builds the whole screen tree as a new root object, active on return, registers the life
    /// icon template at <see cref="LifeIconPath"/> and makes sure the common screens controller is
    /// listening (once per process state). Call it once per scene.
    /// </summary>
    public static GameScreensLayout Build()
    {
        Templates.Register(LifeIconPath, LifeIcon);
        CommonUiController.EnsureInitialized();
        LevelHud.Current = new InGameHud();
        var rootRect = new RectTransform();
        var root = new SceneObject("Game Screens", rootRect);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 0;
        // Any window shape shows every screen whole: landscape, square or a resized window.
        canvas.FitsReferenceInside = true;

        var input = BuildInput(rootRect);

        var panelLayer = Layer(rootRect, "Panels", PanelOrder);
        var panels = panelLayer.SceneObject.AddComponent<PanelManager>();
        var loading = LoadingPanelLayout.Build(panelLayer);
        var inGame = InGamePanelLayout.Build(panelLayer);
        var (gameOver, currency) = GameOverPanelLayout.Build(panelLayer);
        Define(panels, GameContentTypes.LoadingPanel, loading);
        Define(panels, GameContentTypes.InGamePanel, inGame);
        Define(panels, GameContentTypes.GameOverPanel, gameOver);
        var mainMenu = MainMenuPanelLayout.Build(panelLayer, MainMenuOrder);
        Define(panels, GameContentTypes.MainMenuPanel, mainMenu);
        root.AddComponent<PauseOnFocusLoss>();

        var tutorialLayer = Layer(rootRect, "Tutorials", TutorialOrder);
        var tutorials = tutorialLayer.SceneObject.AddComponent<TutorialController>();
        var tap = TutorialLayouts.BuildTap(tutorialLayer);
        var drag = TutorialLayouts.BuildDrag(tutorialLayer);
        tutorials.TutorialDictionary[TutorialType.Tap] = tap;
        tutorials.TutorialDictionary[TutorialType.Drag] = drag;

        var popupLayer = Layer(rootRect, "Popups", PopupOrder);
        var popups = popupLayer.SceneObject.AddComponent<PopupManager>();
        var update = OverlayLayouts.BuildUpdateRequired(popupLayer);
        Define(popups, CommonContentTypes.UpdateRequiredPopup, update);

        var overlayLayer = Layer(rootRect, "Overlays", OverlayOrder);
        var overlays = overlayLayer.SceneObject.AddComponent<OverlayManager>();
        var loadingOverlay = OverlayLayouts.BuildLoading(overlayLayer);
        var noInternet = OverlayLayouts.BuildNoInternet(overlayLayer);
        var idfa = OverlayLayouts.BuildIdfa(overlayLayer);
        Define(overlays, CommonContentTypes.LoadingOverlay, loadingOverlay);
        Define(overlays, CommonContentTypes.NoInternetOverlay, noInternet);
        Define(overlays, CommonContentTypes.IDFAAuthorizationOverlay, idfa);
        OverlayLayouts.BuildSaveProblemNotice(overlayLayer);

        var notice = OverlayLayouts.BuildGmRefusalNotice(Layer(rootRect, "Notices", NoticeOrder));

        // The dimming background catches presses so nothing under a popup or overlay is hit.
        var dimming = StretchRect(rootRect, "Dimming");
        AddImage(dimming, Shade, catches: true);
        dimming.SceneObject.SetActive(false);
        var blacken = root.AddComponent<BlackenManager>();
        blacken.PopupRoot = popupLayer;
        blacken.OverlayRoot = overlayLayer;
        blacken.BackgroundObject = dimming;

        root.SetActive(true);
        return new GameScreensLayout
        {
            Root = root,
            Panels = panels,
            Popups = popups,
            Overlays = overlays,
            Input = input,
            Tutorials = tutorials,
            LoadingPanel = loading,
            InGamePanel = inGame,
            GameOverPanel = gameOver,
            MainMenuPanel = mainMenu,
            Currency = currency,
            TapTutorial = tap,
            DragTutorial = drag,
            LoadingOverlay = loadingOverlay,
            NoInternetOverlay = noInternet,
            IDFAAuthorizationOverlay = idfa,
            UpdateRequiredPopup = update,
            GmRefusalNotice = notice,
            LifeIcon = LifeIcon,
        };
    }

    /// <summary>
    /// The development cursor for screen captures: three cursor images on a canvas above
    /// everything, following the pointer (K and L switch images, Space the system cursor).
    /// </summary>
    public static FakeCursor BuildFakeCursor()
    {
        var canvasRect = new RectTransform();
        var canvasObject = new SceneObject("Fake Cursor Canvas", canvasRect);
        canvasObject.SetActive(false);
        canvasObject.AddComponent<Canvas>().SortingOrder = short.MaxValue;
        var cursorRect = Rect(canvasRect, "Fake Cursor", Vector2.Zero, Vector2.Zero, Center, Vector2.Zero, new Vector2(1, 1));
        var cursor = cursorRect.SceneObject.AddComponent<FakeCursor>();
        var ring = AddImage(cursorRect, "Ring Cursor", Center, Vector2.Zero, new Vector2(90, 90), new Color(1, 1, 1, 0.9f), CrossHairPng);
        var hand = AddImage(cursorRect, "Hand Cursor", Center, new Vector2(10, -100), new Vector2(180, 212), White, HandPng);
        var dot = AddImage(cursorRect, "Dot Cursor", Center, Vector2.Zero, new Vector2(44, 44), new Color(0.1f, 0.1f, 0.16f, 0.85f), PillPng);
        cursor.Cursors = [ring, hand, dot];
        canvasObject.SetActive(true);
        return cursor;
    }

    private static InputController BuildInput(RectTransform root)
    {
        var layer = StretchRect(root, "Input");
        var controller = layer.SceneObject.AddComponent<InputController>();
        // Transparent, so it is never drawn, but it still takes every press the screens let through.
        var catcher = AddImage(StretchRect(layer, "Raycast Catcher"), Color.Clear, catches: true);
        controller.RaycastCatcher = catcher;
        return controller;
    }

    private static RectTransform Layer(RectTransform root, string name, int sortingOrder)
    {
        var layer = StretchRect(root, name);
        layer.SceneObject.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return layer;
    }

    private static void Define(ContentManagerBase manager, string contentType, ContentBase view)
    {
        view.SceneObject.SetActive(false);
        manager.Definitions[contentType] = view;
    }

    private static SceneObject BuildLifeIcon()
    {
        var rect = new RectTransform();
        var icon = new SceneObject("Life Icon", rect);
        rect.SetLayout(Center, Center, Center, Vector2.Zero, new Vector2(110, 110));
        AddImage(rect, White, HeartPng);
        return icon;
    }
}
