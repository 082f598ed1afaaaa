/*
 * Tests the rule that one panel is shown at a time, and the two ways of moving to another: Open,
 * which refuses while a panel is shown, and ChangePanel, which closes the current one and opens
 * the next a physics step later. Assertions before and after single frames separate what happens
 * inside a call from what is deferred. The remaining tests cover lookup errors and the copying of
 * parameters.
 */
using Navigation.Tests.Support;
using TalvexNavigation.Models;

namespace Navigation.Tests.Panels;

public class PanelManagerTests
{
    [Fact]
    public void ChangePanel_NoPanelShown_OpensInsideTheCall()
    {
        using var scene = new NavigationScene();

        scene.Panels.ChangePanel(NavigationScene.PanelA);

        Assert.Equal(NavigationScene.PanelA, scene.Panels.ActivePanelView?.ContentType);
        Assert.True(scene.Panel(NavigationScene.PanelA).SceneObject.ActiveSelf);
    }

    [Fact]
    public void ChangePanel_FromAToB_ClosesAFirstAndOpensBOnePhysicsStepLater()
    {
        using var scene = new NavigationScene();
        scene.Panels.Open(NavigationScene.PanelA);
        scene.Events.Clear();

        scene.Panels.ChangePanel(NavigationScene.PanelB);

        // Closing completes inside ChangePanel. From here until the physics step there is no
        // active panel, a gap that code reading ActiveView has to expect. The False is the result
        // of a view on which none was set.
        Assert.Equal(["panel.Closing:PanelA", "view.Closed:PanelA:False", "panel.Closed:PanelA"], scene.Events);
        Assert.Null(scene.Panels.ActiveView);
        Assert.Same(scene.Panel(NavigationScene.PanelA), scene.Panels.PreviousPanelView);

        // Two frames of 5 ms add up to the 10 ms physics step: after the first nothing is shown
        // yet, after the second PanelB is active.
        scene.Frames(1, 0.005f);
        Assert.Null(scene.Panels.ActiveView);

        scene.Frames(1, 0.005f);
        Assert.Equal(NavigationScene.PanelB, scene.Panels.ActiveView?.ContentType);
        // Index 3 comes right after the three closing events, so nothing else was raised between
        // closing A and opening B.
        Assert.Equal("panel.Opening:PanelB", scene.Events[3]);
    }

    [Fact]
    public void ChangePanel_ToTheShownPanel_DoesNothing()
    {
        using var scene = new NavigationScene();
        var dropped = new PanelParams(NavigationScene.PanelA);
        scene.Panels.Open(NavigationScene.PanelA);
        var shownParams = scene.Panels.ActiveParams;
        scene.Events.Clear();

        scene.Panels.ChangePanel(dropped);
        // ChangePanel can act later than the call, so a few frames pass before the absence of
        // events means anything.
        scene.Frames(5);

        Assert.Empty(scene.Events);
        Assert.Equal(1, scene.Panel(NavigationScene.PanelA).OpenCount);
        // The parameters passed to the ignored call are dropped as well, including callbacks they
        // might carry; the shown panel keeps its own.
        Assert.Same(shownParams, scene.Panels.ActiveParams);
    }

    [Fact]
    public void Open_WhileAPanelIsShown_LogsAndLeavesTheShownPanel()
    {
        using var scene = new NavigationScene();
        scene.Panels.Open(NavigationScene.PanelA);

        Assert.Null(scene.Panels.Open(NavigationScene.PanelB));

        Assert.Contains("[PanelManager] : PanelA is ALREADY opened. Close it or use ChangePanel", scene.Errors);
        Assert.Equal(NavigationScene.PanelA, scene.Panels.ActiveView?.ContentType);
        Assert.False(scene.Panel(NavigationScene.PanelB).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Panel_ThatNeverReportsItsOpening_GetsNoOpenedButCanStillBeChanged()
    {
        using var scene = new NavigationScene();
        // This view never reports that it has opened, so the manager has nothing on which to raise
        // Opened, although the panel already counts as active.
        scene.Panel(NavigationScene.PanelA).ReportsOpened = false;

        scene.Panels.Open(NavigationScene.PanelA);
        scene.Frames(10);
        Assert.DoesNotContain("panel.Opened:PanelA", scene.Events);
        Assert.Equal(NavigationScene.PanelA, scene.Panels.ActiveView?.ContentType);

        // Changing does not wait for the missing report; otherwise such a panel would block
        // navigation for good.
        scene.Panels.ChangePanel(NavigationScene.PanelB);
        scene.Frames(2);

        Assert.Equal(NavigationScene.PanelB, scene.Panels.ActiveView?.ContentType);
        Assert.Contains("panel.Opened:PanelB", scene.Events);
    }

    [Fact]
    public void Close_NoPanelShown_ChangesNothing()
    {
        using var scene = new NavigationScene();

        scene.Panels.Close();

        Assert.Empty(scene.Events);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void GetPanelView_UndefinedType_IsAnArgumentErrorNamingTheType()
    {
        using var scene = new NavigationScene();

        // Unlike Open, which logs and returns null for an unknown type, this lookup throws, so
        // callers have to pass a defined one.
        var error = Assert.Throws<ArgumentException>(() => scene.Panels.GetPanelView("Nope"));

        // Only the start is compared because ArgumentException may append the parameter name to
        // its message.
        Assert.StartsWith("Content type Nope is not defined as a panel!", error.Message, StringComparison.Ordinal);
        Assert.Same(scene.Panel(NavigationScene.PanelB), scene.Panels.GetPanelView(NavigationScene.PanelB));
    }

    [Fact]
    public void GetParameters_ReturnsACopy_ThatLeavesThePanelsOwnUnchanged()
    {
        using var scene = new NavigationScene();
        Action<bool> callback = _ => { };
        scene.Panels.Open(new PanelParams(NavigationScene.PanelA) { CloseCallback = callback });
        var panel = scene.Panel(NavigationScene.PanelA);

        var copy = panel.GetParameters()!;
        copy.ContentType = "Changed";

        Assert.NotSame(panel.Params, copy);
        // The copy is a new object but shares the callback delegate. Changing a property of the
        // copy, as with ContentType above, does not reach the panel's own parameters.
        Assert.Same(callback, copy.CloseCallback);
        Assert.Equal(NavigationScene.PanelA, panel.GetParameters()!.ContentType);
    }
}
