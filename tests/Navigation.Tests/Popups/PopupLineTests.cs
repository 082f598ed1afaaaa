/*
 * Checks when and in which order PopupManager opens the popups registered with it. Each test
 * builds its own NavigationScene, registers requests, steps frames and then reads the recorded
 * events or the manager's state. ShownPopup names the active view even while it is still
 * animating, whereas RunUntilOpened waits for the Opened event, which comes later. Nothing opens
 * inside Register, so requests made without stepping a frame wait in the line together.
 */
using Engine.Timing;
using Navigation.Tests.Support;
using TalvexNavigation;
using TalvexNavigation.Models;
using static Navigation.Tests.Support.NavigationScene;

namespace Navigation.Tests.Popups;

/// <summary>The waiting line: the order popups open in, admission per panel and the switches that hold them back.</summary>
public class PopupLineTests
{
    /// <summary>
    /// A constant, because attribute arguments must be constants. The log text checked in the
    /// duplicate test spells the same type out.
    /// </summary>
    private const string Q = CommonContentTypes.UpdateRequiredPopup;

    /// <summary>Requests made in one frame, or while <see cref="PopupD"/> is shown (first entry "D:shown"), and the order they open in.</summary>
    [Theory]
    [InlineData(new[] { "PopupA:Queue", "PopupB:Queue", "PopupC:Queue" }, new[] { "PopupA", "PopupB", "PopupC" })]
    [InlineData(new[] { "D:shown", "UpdateRequiredPopup:Queue", "PopupA:Stack", "PopupB:Stack", "PopupC:Stack" }, new[] { "PopupD", "PopupC", "PopupB", "PopupA", "UpdateRequiredPopup" })]
    [InlineData(new[] { "D:shown", "PopupA:Queue", "PopupB:Stack", "PopupC:Queue" }, new[] { "PopupD", "PopupB", "PopupA", "PopupC" })]
    public void Requests_OpenQueuedInArrivalOrderAndStackedNewestFirstAheadOfThem(string[] requests, string[] expectedOrder)
    {
        using var scene = new NavigationScene();
        foreach (var request in requests)
        {
            // The marker has to be caught before the split below, since "shown" is no
            // NavigationType and Enum.Parse would throw on it.
            if (request == "D:shown")
            {
                scene.Popups.Register(PopupD, NavigationType.Queue);
                Assert.True(scene.RunUntilOpened(PopupD));
                continue;
            }

            // In the second row the line grows from [UpdateRequired] to [A, UpdateRequired], [B,
            // A, UpdateRequired] and [C, B, A, UpdateRequired], because a Stack request goes to
            // the front and a Queue request to the back.
            var (type, how) = (request.Split(':')[0], Enum.Parse<NavigationType>(request.Split(':')[1]));
            scene.Popups.Register(type, how);
        }

        for (var i = 0; i < expectedOrder.Length; i++)
        {
            Assert.True(scene.RunUntilOpened(expectedOrder[i]), $"{expectedOrder[i]} did not open; opened so far: {string.Join(", ", scene.OpenedPopups())}");
            scene.Popups.Close();
        }

        // The loop stops at the last expected popup. Settling and comparing the whole list also
        // catches one that opens after it.
        scene.SettlePopups();
        Assert.Equal(expectedOrder, scene.OpenedPopups());
    }

    /// <summary>
    /// PanelA's entry in PanelBlackList names the popups that may open there, so PopupA is admitted
    /// and PopupB is held back. Register also rewrites the type of the caller's own request object,
    /// which is why both requests read Stack afterwards.
    /// </summary>
    [Fact]
    public void Register_WhileTheFrontRequestIsHeldBack_PushesEvenAQueueRequestToTheFront()
    {
        using var scene = new NavigationScene(s => s.Popups.PanelBlackList.Add(PanelA, new PopupManager.ListContainer([PopupA])));
        scene.Panels.Open(PanelA);
        var held = new PopupParams(PopupB, NavigationType.Queue);
        var admitted = new PopupParams(PopupA, NavigationType.Queue);

        scene.Popups.Register(held);
        // Gives the line time to look at PopupB and hold it back before the second request
        // arrives.
        scene.Frames(3);
        scene.Popups.Register(admitted);

        Assert.Equal(NavigationType.Stack, held.NavigationType);
        Assert.Equal(NavigationType.Stack, admitted.NavigationType);
        Assert.True(scene.RunUntilOpened(PopupA));
        // PopupA got past PopupB without removing it, so the held request is still waiting for a
        // panel that admits it.
        Assert.True(scene.Popups.ExistsInQueue(PopupB));
    }

    [Fact]
    public void HeldBackRequest_WaitsUntilAnAdmittingPanelRaisesOpened()
    {
        using var scene = new NavigationScene(s => s.Popups.PanelBlackList.Add(PanelA, new PopupManager.ListContainer([PopupA])));
        // PanelB has no entry and so admits PopupB, but with this off its Open does not raise
        // Opened and the test decides when that happens.
        scene.Panel(PanelB).ReportsOpened = false;
        scene.Panels.Open(PanelA);

        scene.Popups.Register(PopupB, NavigationType.Queue);
        scene.Seconds(1);
        Assert.Null(scene.Popups.ActiveView);

        scene.Panels.ChangePanel(PanelB);
        scene.Seconds(1);
        // PanelB is already the active view here, so what still holds PopupB is the missing Opened
        // event and not the panel's type.
        Assert.Equal(PanelB, scene.Panels.ActiveView?.ContentType);
        Assert.Null(scene.Popups.ActiveView);

        scene.Panel(PanelB).OnOpened();

        Assert.True(scene.RunUntilOpened(PopupB));
    }

    [Fact]
    public void AdmittedRequest_OnAPanelWithAnEntry_OpensAtOnce()
    {
        using var scene = new NavigationScene(s => s.Popups.PanelBlackList.Add(PanelA, new PopupManager.ListContainer([PopupA])));
        scene.Panels.Open(PanelA);

        scene.Popups.Register(PopupA, NavigationType.Queue);
        // Two frames are enough for the popup to become the active view, not for its opening
        // animation to end, so ShownPopup is checked instead of RunUntilOpened.
        scene.Frames(2);

        Assert.Equal(PopupA, scene.ShownPopup);
    }

    /// <summary>
    /// PopupB is not in PanelA's entry and would wait as in the tests above; forceShow skips that
    /// panel check.
    /// </summary>
    [Fact]
    public void ForceShow_AtTheFront_OpensOverAPanelThatHoldsItBack()
    {
        using var scene = new NavigationScene(s => s.Popups.PanelBlackList.Add(PanelA, new PopupManager.ListContainer([PopupA])));
        scene.Panels.Open(PanelA);

        scene.Popups.Register(new PopupParams(PopupB, NavigationType.Queue, forceShow: true));

        Assert.True(scene.RunUntilOpened(PopupB));
    }

    /// <summary>
    /// ShouldOpenPopup ranks above forceShow: a forced request passes a panel's list but not this
    /// switch. The request is kept while the switch is off and needs no second Register.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShouldOpenPopupOff_HoldsEveryRequestEvenForcedOnes_UntilSwitchedOn(bool forceShow)
    {
        using var scene = new NavigationScene();
        scene.Popups.ShouldOpenPopup = false;

        scene.Popups.Register(new PopupParams(PopupA, NavigationType.Queue, forceShow));
        scene.Seconds(1);
        Assert.Null(scene.Popups.ActiveView);

        scene.Popups.ShouldOpenPopup = true;

        // The line asks again in the next frame and opens at that frame's end.
        scene.Frames(2);

        Assert.Equal(PopupA, scene.ShownPopup);
    }

    /// <summary>
    /// With the type listed, the second request is dropped because one is waiting and the third
    /// because one is shown, which leaves one opening and two errors. Unlisted, all three requests
    /// open in turn and no error is logged.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { PopupD, Q })]
    [InlineData(false, new[] { PopupD, Q, Q, Q })]
    public void NoDuplicateType_RequestedWhileShownOrWaiting_IsDropped(bool listed, string[] expectedOpened)
    {
        using var scene = new NavigationScene(s =>
        {
            if (listed)
            {
                s.Popups.NoDuplicateList = new PopupManager.ListContainer([Q]);
            }
        });
        scene.Popups.Register(PopupD, NavigationType.Queue);
        Assert.True(scene.RunUntilOpened(PopupD));
        scene.Popups.Register(Q, NavigationType.Queue);
        scene.Popups.Register(Q, NavigationType.Queue);
        scene.Popups.Close();
        Assert.True(scene.RunUntilOpened(Q));
        scene.Popups.Register(Q, NavigationType.Queue);
        scene.Popups.Close();
        // OpenedPopup keeps its value until Closed is raised, so without this wait the next
        // RunUntilOpened would match the popup that is still closing.
        Assert.True(scene.RunUntilNoPopup());
        // Ends by time-out once a second passes with no further opening, so the number of rounds
        // follows from how many requests survived.
        while (scene.RunUntilOpened(Q, maxSeconds: 1))
        {
            scene.Popups.Close();
            Assert.True(scene.RunUntilNoPopup());
        }

        Assert.Equal(expectedOpened, scene.OpenedPopups());
        var drops = scene.Errors.Count(e => e == "[PopupManager] : Same content with type UpdateRequiredPopup exists in queue. Discarding...");
        Assert.Equal(listed ? 2 : 0, drops);
    }

    /// <summary>
    /// The animated panel reports Opened inside Open like any TestPanel, so only its unfinished
    /// animations hold the popup back here.
    /// </summary>
    [Fact]
    public void PanelEntryAnimations_HoldPopupsUntilTheyFinish()
    {
        using var scene = new NavigationScene();
        scene.Panels.Open(AnimatedPanelType);

        scene.Popups.Register(PopupA, NavigationType.Queue);
        scene.Seconds(1);
        Assert.Null(scene.Popups.ActiveView);

        ((AnimatedPanel)scene.Panel(AnimatedPanelType)).FinishAnimations();

        Assert.True(scene.RunUntilOpened(PopupA));
    }

    [Fact]
    public void ExistsInQueue_TrueWhileWaitingAndFalseOnceOpened()
    {
        using var scene = new NavigationScene();
        scene.Popups.Register(PopupA, NavigationType.Queue);

        // No frame has run yet: a request counts as waiting as soon as Register returns. It leaves
        // the line when it opens, not when it closes.
        Assert.True(scene.Popups.ExistsInQueue(PopupA));
        Assert.False(scene.Popups.ExistsInQueue(PopupB));
        Assert.False(scene.Popups.IsQueueStackEmpty);

        Assert.True(scene.RunUntilOpened(PopupA));
        Assert.False(scene.Popups.ExistsInQueue(PopupA));
        Assert.True(scene.Popups.IsQueueStackEmpty);
    }

    [Fact]
    public void AllPopupsClosed_IsRaisedOnePhysicsStepAndOneFrameAfterTheLastClose()
    {
        using var scene = new NavigationScene();
        // -1 means not raised yet, as the checks below rely on.
        long closedFrame = -1;
        long allClosedFrame = -1;
        scene.Popups.Closed.Add(_ => closedFrame = Time.FrameCount);
        scene.Popups.AllPopupsClosed.Add(() => allClosedFrame = Time.FrameCount);
        scene.Popups.Register(PopupA, NavigationType.Queue);
        Assert.True(scene.RunUntilOpened(PopupA));

        scene.Popups.Close();
        // Closed follows the closing animation, so its frame is recorded and not assumed. If it is
        // N, nothing may be raised in N + 1 and AllPopupsClosed is due in N + 2.
        scene.Host.RunUntil(() => closedFrame >= 0, 60);
        scene.Frames(1);
        Assert.Equal(-1, allClosedFrame);
        scene.Frames(1);

        // At 60 fps the 10 ms wait ends in the next frame, and the restarted line looks one frame later.
        Assert.Equal(closedFrame + 2, allClosedFrame);
        Assert.Equal(1, scene.Events.Count(e => e == "popup.AllPopupsClosed"));
    }

    /// <summary>
    /// With the popup canvas at 10 both values are 15, which stays below the overlay canvas at 20.
    /// The manager writes the order back into the request.
    /// </summary>
    [Fact]
    public void SortingOrder_IsThePopupCanvasOrderPlusFive()
    {
        using var scene = new NavigationScene();
        var request = new PopupParams(PopupA, NavigationType.Queue);

        scene.Popups.Register(request);
        scene.Frames(2);

        Assert.Equal(PopupCanvasOrder + 5, scene.Popups.CurrentOrder);
        Assert.Equal(PopupCanvasOrder + 5, request.SortingOrder);
    }

    [Fact]
    public void Line_HeldBackEveryFrameOrWithAPopupShown_AllocatesNothingPerFrame()
    {
        using var scene = new NavigationScene();
        scene.Panels.Open(PanelA);
        scene.Popups.ShouldOpenPopup = false;
        scene.Popups.Register(PopupA, NavigationType.Queue);
        // These frames let one-time allocations, such as those made by Register, happen before the
        // count starts.
        scene.Frames(30);

        // The counter covers only the calling thread and is exact, so a single small object made
        // in any of the 100 frames fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Frames(100);
        var whileHeld = GC.GetAllocatedBytesForCurrentThread() - before;

        scene.Popups.ShouldOpenPopup = true;
        Assert.True(scene.RunUntilOpened(PopupA));
        // Opening a popup may allocate, so the second measurement starts well after it is open.
        scene.Frames(30);
        before = GC.GetAllocatedBytesForCurrentThread();
        scene.Frames(100);
        var whileShown = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, whileHeld);
        Assert.Equal(0, whileShown);
    }
}
