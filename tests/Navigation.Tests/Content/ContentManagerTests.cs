/*
 * Exercises the behaviour shared by the panel, popup and overlay managers: callbacks that follow a
 * close, refusal of undefined content, errors for missing input, and adding or looking up
 * definitions. Most tests build a NavigationScene, drive one manager, advance simulated time where
 * the reaction is deferred, and then compare the recorded Events and Errors. The duplicate-class
 * test builds its own host instead, because its views have to be in place, through AddView, before
 * the manager is activated.
 */
using Engine.Core;
using Engine.Logging;
using Navigation.Tests.Support;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Navigation.Tests.Content;

public class ContentManagerTests
{
    [Fact]
    public void CloseAndDo_NothingOpen_RunsCallbackInsideTheCall()
    {
        using var scene = new NavigationScene();
        var ran = 0;

        // No time is advanced after this call, so a count of 1 can only come from the callback
        // running before CloseAndDo returns.
        scene.Panels.CloseAndDo(() => ran++);

        Assert.Equal(1, ran);
        Assert.Empty(scene.Events);
    }

    [Fact]
    public void CloseAndDo_PopupClosing_RunsCallbackOnePhysicsStepAfterClosed()
    {
        using var scene = new NavigationScene();
        scene.Popups.Register(NavigationScene.PopupA, NavigationType.Queue);
        Assert.True(scene.RunUntilOpened(NavigationScene.PopupA));
        double? closedAt = null;
        double? ranAt = null;
        scene.Popups.Closed.Add(_ => closedAt = Engine.Timing.EngineClock.RealTimeSinceStart);

        scene.Popups.CloseAndDo(() => ranAt = Engine.Timing.EngineClock.RealTimeSinceStart);
        // Frames shorter than the 10 ms physics step let the test stop between Closed and the
        // continuation. With longer frames both could fall into one frame, and the null check on
        // ranAt would prove nothing.
        Assert.True(scene.Host.RunUntil(() => closedAt.HasValue, 100, 0.0025f));
        Assert.Null(ranAt);
        scene.Host.RunUntil(() => ranAt.HasValue, 100, 0.0025f);

        // Stepped at 2.5 ms: the continuation is due exactly one physics step (10 ms) after Closed.
        Assert.NotNull(ranAt);
        // The lower bound leaves a little room for rounding. The upper one allows the continuation
        // to be noticed one 2.5 ms frame late: 10 + 2.5 = 12.5 ms, just inside 12.6.
        Assert.InRange(ranAt!.Value - closedAt!.Value, 0.0099, 0.0126);
    }

    [Fact]
    public void CloseAndDo_CalledTwiceBeforeTheClose_RunsOnlyTheLastCallbackOnce()
    {
        using var scene = new NavigationScene();
        scene.Popups.Register(NavigationScene.PopupA, NavigationType.Queue);
        Assert.True(scene.RunUntilOpened(NavigationScene.PopupA));
        var calls = new List<string>();

        scene.Popups.CloseAndDo(() => calls.Add("first"));
        // The popup is still closing here because no time has passed since the first call, so this
        // callback replaces the pending one instead of joining it.
        scene.Popups.CloseAndDo(() => calls.Add("second"));
        // A full second leaves room for a second or repeated callback to show up, so the exact
        // list below also proves that nothing ran twice.
        scene.Seconds(1);

        Assert.Equal(["second"], calls);
    }

    [Theory]
    [InlineData("panel")]
    [InlineData("popup")]
    [InlineData("overlay")]
    public void Open_UndefinedContentType_LogsRaisesNothingAndTheNextOpenWorks(string kind)
    {
        using var scene = new NavigationScene();
        scene.Panels.Open(NavigationScene.PanelA);
        scene.Events.Clear();

        switch (kind)
        {
            case "panel":
                // Open returns null for a defined panel too while another one is shown. Closing
                // PanelA first makes sure that the null below comes from the missing definition.
                scene.Panels.Close();
                scene.Events.Clear();
                Assert.Null(scene.Panels.Open("Nope"));
                break;
            case "popup":
                scene.Popups.Register("Nope", NavigationType.Queue);
                // PopupB waits behind the undefined request, which lets the second switch check
                // what happens to the rest of the line after the failure.
                scene.Popups.Register(NavigationScene.PopupB, NavigationType.Queue);
                break;
            default:
                Assert.Null(scene.Overlays.Open("Nope"));
                break;
        }

        // Register only puts a popup in line, so time has to pass before the missing definition is
        // certain to have been reported.
        scene.Seconds(0.5);
        Assert.Contains("[ContentManagerBase] : Content Definition could NOT be found!", scene.Errors);
        // The search is for the type name anywhere in an event, so it covers Opening, Opened and
        // the view events of whichever manager was used.
        Assert.DoesNotContain(scene.Events, e => e.Contains("Nope", StringComparison.Ordinal));

        // A failed opening must leave no half-active view behind. Each case first checks that
        // nothing is active and then opens a valid type through the same manager.
        switch (kind)
        {
            case "panel":
                Assert.Null(scene.Panels.ActiveView);
                Assert.NotNull(scene.Panels.Open(NavigationScene.PanelB));
                Assert.Equal(NavigationScene.PanelB, scene.Panels.ActiveView?.ContentType);
                break;
            case "popup":
                // The undefined request is dropped; the one behind it waits for the next start of the line.
                Assert.Null(scene.Popups.ActiveView);
                Assert.True(scene.Popups.ExistsInQueue(NavigationScene.PopupB));
                // PopupC serves only as the trigger: registering it starts the line again, and
                // PopupB, which was queued earlier, is the one that opens.
                scene.Popups.Register(NavigationScene.PopupC, NavigationType.Queue);
                Assert.True(scene.RunUntilOpened(NavigationScene.PopupB));
                break;
            default:
                Assert.Null(scene.Overlays.ActiveView);
                Assert.NotNull(scene.Overlays.Open(NavigationScene.OverlayX));
                break;
        }
    }

    [Fact]
    public void Initialize_WithoutParameters_LogsAndReturnsNone()
    {
        using var scene = new NavigationScene();

        Assert.Null(scene.Panels.Initialize(null));

        Assert.Contains("[ContentManagerBase] : Content Params could NOT be found!", scene.Errors);
        Assert.Empty(scene.Events);
    }

    [Fact]
    public void ViewReports_WhileNoViewIsActive_AreLoggedAndIgnored()
    {
        using var scene = new NavigationScene();

        scene.Panels.ContentOpened();
        scene.Panels.ContentClosed(true);

        // Comparing the whole list shows that each of the two reports logs exactly one error,
        // which a Contains check would not.
        Assert.Equal(["[ContentManagerBase] : ActiveView is NULL!", "[ContentManagerBase] : ActiveView is NULL!"], scene.Errors);
        Assert.Empty(scene.Events);
    }

    [Fact]
    public void CompareActiveContentType_FollowsTheActiveScreen()
    {
        using var scene = new NavigationScene();
        // With no active view the comparison answers false instead of failing, so callers need no
        // null check of their own.
        Assert.False(scene.Panels.CompareActiveContentType(NavigationScene.PanelA));

        scene.Panels.Open(NavigationScene.PanelA);

        Assert.True(scene.Panels.CompareActiveContentType(NavigationScene.PanelA));
        Assert.False(scene.Panels.CompareActiveContentType(NavigationScene.PanelB));
    }

    [Fact]
    public void AddDefinition_NewVariationAndExistingType_WarnsThenKeepsTheFirstView()
    {
        using var scene = new NavigationScene();
        var first = scene.Panel(NavigationScene.PanelA);
        var other = scene.Panel(NavigationScene.PanelB);

        // The view is already defined as PanelB. Listing it again as "Late" is accepted, and the
        // unknown variation is created with a warning instead of being refused.
        scene.Panels.AddDefinition("Late", other, "Winter");
        scene.Panels.AddDefinition(NavigationScene.PanelA, other);

        Assert.Contains("[ContentManagerBase] : Variation Winter does not exist. Adding new.", scene.Log.MessagesAt(LogLevel.Warning));
        Assert.Same(other, scene.Panels.Variations["Winter"]["Late"]);
        Assert.Contains("[ContentManagerBase] : PanelA alreadys EXISTS in definitions!", scene.Errors);
        // A duplicate type is only logged. The definition that was there first stays in force, so
        // a later AddDefinition cannot be used to replace a view.
        Assert.Same(first, scene.Panels.Definitions[NavigationScene.PanelA]);
    }

    [Fact]
    public void AddDefinition_AtRunTime_CanBeOpened()
    {
        using var scene = new NavigationScene();
        var spare = new SceneObject("Spare", new Engine.UI.RectTransform());
        spare.Transform.SetParent(scene.Panels.Transform, worldPositionStays: false);
        var view = spare.AddComponent<TestPanel>();
        // The object is switched off before it is defined, so finding it active at the end proves
        // that Open did it.
        spare.SetActive(false);

        scene.Panels.AddDefinition("Spare", view);

        Assert.Same(view, scene.Panels.Open("Spare"));
        Assert.True(spare.ActiveSelf);
    }

    [Fact]
    public void Definitions_WithoutDefaultVariation_LogsAndYieldsNoDefinitions()
    {
        // Emptying the variations leaves no Default entry to read. Definitions then answers with
        // an empty collection, not null, so Open gets as far as its usual "could NOT be found"
        // error and both messages appear.
        using var scene = new NavigationScene(s => s.Overlays.Variations = new ContentManagerBase.UiVariationsDictionary());

        Assert.Empty(scene.Overlays.Definitions);
        Assert.Null(scene.Overlays.Open(NavigationScene.OverlayX));

        Assert.Contains("[ContentManagerBase] : Variation Default definitions does not exist. Fallback to Default.", scene.Errors);
        Assert.Contains("[ContentManagerBase] : Content Definition could NOT be found!", scene.Errors);
    }

    [Fact]
    public void TypeDictionary_ViewClassDefinedTwice_ReportsBothTypesAndKeepsTheFirst()
    {
        using var host = new HeadlessHost();
        TalvexUtils.TalLog.IsDebugModeOn = true;
        var log = new CapturingLogSink();
        EngineLog.AddSink(log);
        var root = new SceneObject("UI", new Engine.UI.RectTransform());
        // The root stays inactive while the manager and its views are put together. Activating it
        // too early would let the manager start before both TestOverlay views are defined, and the
        // duplicate would not be there to report.
        root.SetActive(false);
        var manager = root.AddComponent<OverlayManager>();
        var first = AddView<TestOverlay>(root, manager, "First");
        AddView<TestOverlay>(root, manager, "Second");
        var unique = AddView<OverlayView>(root, manager, "Plain");

        root.SetActive(true);

        // The error is read before the first GetDefinition call, so the duplicate has to be
        // reported on activation and not on first lookup.
        var error = Assert.Single(log.MessagesAt(LogLevel.Error));
        Assert.Contains("TestOverlay", error, StringComparison.Ordinal);
        Assert.Contains("First", error, StringComparison.Ordinal);
        Assert.Contains("Second", error, StringComparison.Ordinal);
        Assert.Same(first, manager.GetDefinition<TestOverlay>());
        Assert.Same(unique, manager.GetDefinition<OverlayView>());
        Assert.Null(manager.GetDefinition<TestPopup>());
        // Only lookup by class prefers the first view; the second one can still be opened by its
        // content type.
        Assert.NotNull(manager.Open("Second"));
    }

    /// <summary>
    /// Builds an inactive child that carries one T and enters it directly in Definitions. This goes
    /// around AddDefinition, so the manager's own start-up is left to find two views of one class.
    /// </summary>
    private static T AddView<T>(SceneObject parent, ContentManagerBase manager, string type) where T : ContentBase, new()
    {
        var viewObject = new SceneObject(type, new Engine.UI.RectTransform());
        viewObject.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var view = viewObject.AddComponent<T>();
        viewObject.SetActive(false);
        manager.Definitions.Add(type, view);
        return view;
    }
}
