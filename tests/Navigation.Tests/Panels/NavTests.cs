/*
 * Tests the static Nav entry points: what a back press does in each situation, and how the manager
 * accessors follow the loaded scene. Most tests call HandleEscapeButton directly and read the fake
 * platform's quit flag; one sends a real key event through BackButtonListener. On the main menu a
 * press arms the quit, and a further press has to come in less than one second to carry it out.
 */
using Engine.Core;
using Navigation.Tests.Support;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Navigation.Tests.Panels;

public class NavTests
{
    /// <summary>Back presses on the main menu: seconds between the presses, and whether the last one quits.</summary>
    [Theory]
    [InlineData(new[] { 0.999f }, true)]
    [InlineData(new[] { 1.0f }, false)]
    [InlineData(new[] { 1.0f, 0.5f }, true)]
    [InlineData(new[] { 2.0f, 2.0f }, false)]
    public void HandleEscapeButton_OnTheMainMenu_QuitsOnlyWithinOneSecond(float[] gaps, bool quits)
    {
        using var scene = new NavigationScene();
        scene.Panels.Open(CommonContentTypes.MainMenuPanel);

        // This press only arms the quit. With gaps 1.0 and 0.5 the presses come at 0, 1.0 and 1.5
        // s: the second is too late and arms again, and the third follows in time and quits.
        Nav.HandleEscapeButton();
        foreach (var gap in gaps)
        {
            // The whole gap is one frame, so the limit is hit exactly: 0.999 s still quits, 1.0 s
            // does not.
            scene.Frames(1, gap);
            Nav.HandleEscapeButton();
        }

        Assert.Equal(quits, scene.Host.FakePlatform!.QuitRequested);
        Assert.Equal(CommonContentTypes.MainMenuPanel, scene.Panels.ActiveView?.ContentType);
    }

    [Fact]
    public void HandleEscapeButton_OnAnotherPanel_ChangesToTheMainMenu()
    {
        using var scene = new NavigationScene();
        scene.Panels.Open(NavigationScene.PanelA);

        Nav.HandleEscapeButton();
        // The change closes PanelA first and opens the menu a physics step later, so frames have
        // to pass before the check.
        scene.Frames(2);

        Assert.Equal(CommonContentTypes.MainMenuPanel, scene.Panels.ActiveView?.ContentType);
        Assert.False(scene.Host.FakePlatform!.QuitRequested);
    }

    [Fact]
    public void HandleEscapeButton_ClosablePopupOverTheMainMenu_ClosesItAndArmsTheQuit()
    {
        using var scene = new NavigationScene();
        scene.Panels.Open(CommonContentTypes.MainMenuPanel);
        scene.Popups.Register(NavigationScene.PopupA, NavigationType.Queue);
        Assert.True(scene.RunUntilOpened(NavigationScene.PopupA));

        // One press does two things here: it closes the popup and counts as the first press on the
        // menu beneath it. The next press, half a second later, therefore quits.
        Nav.HandleEscapeButton();
        Assert.Contains("popup.Closing:PopupA", scene.Events);
        Assert.False(scene.Host.FakePlatform!.QuitRequested);

        scene.Frames(1, 0.5f);
        Nav.HandleEscapeButton();

        Assert.True(scene.Host.FakePlatform.QuitRequested);
    }

    [Fact]
    public void EscapeKey_ThroughTheBackButtonListener_QuitsOnTheSecondPressOnTheMainMenu()
    {
        using var scene = new NavigationScene();
        BackButtonListener.Create();
        scene.Panels.Open(NavigationScene.PanelA);

        // Three presses are needed from PanelA. The first changes to the main menu without arming
        // the quit, the second arms it and the third quits.
        Press(scene);
        Assert.Equal(CommonContentTypes.MainMenuPanel, scene.Panels.ActiveView?.ContentType);
        Press(scene);
        Assert.False(scene.Host.FakePlatform!.QuitRequested);
        Press(scene);

        Assert.True(scene.Host.FakePlatform.QuitRequested);
    }

    /// <summary>
    /// Presses and releases Escape with one frame for each, so that the next call is seen as a new
    /// press and not as a key still held.
    /// </summary>
    private static void Press(NavigationScene scene)
    {
        Engine.Input.InputState.QueueKey(Engine.Input.Key.Escape, true);
        scene.Frames(1);
        Engine.Input.InputState.QueueKey(Engine.Input.Key.Escape, false);
        scene.Frames(1);
    }

    [Fact]
    public void HandleEscapeButton_NoPanelAndNoPopup_DoesNothing()
    {
        using var scene = new NavigationScene();

        Nav.HandleEscapeButton();
        // A single press could never quit, so the second one is needed to show that nothing was
        // armed.
        Nav.HandleEscapeButton();
        scene.Frames(2);

        Assert.Empty(scene.Events);
        Assert.False(scene.Host.FakePlatform!.QuitRequested);
    }

    [Fact]
    public void Accessors_AfterASceneChange_FindTheNewScenesManagers()
    {
        using var host = new HeadlessHost();
        Scene.Register("One", () => new SceneObject("Managers").AddComponent<PanelManager>());
        Scene.Register("Two", () =>
        {
            var managers = new SceneObject("Managers");
            managers.AddComponent<PanelManager>();
            managers.AddComponent<PopupManager>();
        });
        Scene.Load("One");
        var first = Nav.Panel;
        Assert.NotNull(first);
        // Scene "One" has no PopupManager, and the accessor answers null instead of failing.
        Assert.Null(Nav.Popup);

        Scene.Load("Two");

        Assert.NotNull(Nav.Panel);
        // A reference kept from scene "One" would also be non-null, so only the comparison with
        // the first manager proves that the accessor looked again.
        Assert.NotSame(first, Nav.Panel);
        Assert.NotNull(Nav.Popup);
        Assert.Null(Nav.Overlay);
    }
}
