/*
 * Follows a level from Initialize through the first tap, the chapters and their transitions to its
 * completion, using FlowScene's small scene. TestChapter records Init, Begin and End in the order
 * they run, and the test ends a chapter by calling Complete, which forwards to the base's
 * CompleteChapter. TestTransition only notes that it was asked to move and arrives when the test
 * calls Arrive. RegisterLevel has to come before Initialize, which builds the level, and a tap is
 * needed before a chapter is active.
 */
using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Platform;
using Engine.Rendering;
using Springshot.Game.Gameplay;

namespace Game.Tests.Flow;

public class ChapterSequenceTests
{
    [Fact]
    public void Initialize_ThenFirstTap_PlayerHeldUntilTheTapBeginsTheFirstChapter()
    {
        using var scene = new FlowScene();
        scene.RegisterLevel("A", 2);
        var started = 0;
        LevelBehaviour.Started.Add(() => started++);
        var initialized = 0;

        scene.InGame.Initialize(() => initialized++);

        var level = scene.Level;
        Assert.Equal(1, initialized);
        Assert.True(level.PlayerBehaviour.Rigidbody.IsKinematic);
        // The test level is built with 1 health on the player and 3 on the level, so 3 here means
        // the level's value was applied.
        Assert.Equal(3, level.PlayerBehaviour.Health);
        Assert.Same(level.Skybox, Skybox.Material);
        Assert.Equal(["Init"], scene.Chapter(0).Calls);
        // Later chapters are initialised up front too; Begin alone waits for its turn.
        Assert.Equal(["Init"], scene.Chapter(1).Calls);
        Assert.Same(scene.Level, scene.Chapter(1).Level);

        // Half a second without input must not start the level.
        scene.Frames(30);
        Assert.Equal(0, started);
        Assert.True(scene.TapTutorial.SceneObject.ActiveSelf);

        scene.Tap();
        scene.Frames(2);

        Assert.Equal(1, started);
        Assert.Equal(["Init", "Begin"], scene.Chapter(0).Calls);
        Assert.True(scene.Chapter(0).IsActive);
        Assert.False(level.PlayerBehaviour.Rigidbody.IsKinematic);
        Assert.False(scene.TapTutorial.SceneObject.ActiveSelf);
        Assert.Contains(scene.Log.Lines, l => l.Message == "Chapter 0 begin");
    }

    [Fact]
    public void CompleteChapter_SuccessOnAOneChapterLevel_CompletesTheLevelAtOnceWithoutItsTransition()
    {
        using var scene = new FlowScene();
        // The only chapter carries a transition on purpose: being the last one, it must finish
        // without using it.
        scene.RegisterLevel("A", 1, withTransition: 0);
        var completed = new List<bool>();
        LevelBehaviour.Completed.Add(completed.Add);
        scene.InGame.Initialize(null);
        scene.Tap();

        scene.Chapter(0).Complete(true, 0);

        Assert.Equal([true], completed);
        Assert.Equal(0, ((TestTransition)scene.Chapter(0).ChapterTransition!).PerformCount);
        Assert.Equal(["Init", "Begin", "End"], scene.Chapter(0).Calls);
        Assert.True(scene.Chapter(0).IsLastChapter);
    }

    [Fact]
    public void HudOfTheLevel_HitCountClearedOnceThePanelShowsAndLivesResetWhenTheLevelCompletes()
    {
        using var scene = new FlowScene();
        scene.RegisterLevel("A", 1);
        var words = scene.InGamePanel.SuccessWordsElement!;
        // Two hits beforehand give the words a count that showing the panel has to clear.
        words.PerformCombo(false);
        words.PerformCombo(false);

        scene.InGame.Initialize(null);
        scene.Frames(2);

        Assert.Same(scene.InGamePanel, scene.Panels.ActiveView);
        Assert.Equal(0, words.HitCount);
        var lives = scene.InGamePanel.PlayerLife!;
        Assert.Equal(3, lives.Lives.Count);

        scene.Tap();
        scene.Chapter(0).Complete(false, 0);

        // The life row empties on a failed level as well.
        Assert.Empty(lives.Lives);
    }

    [Fact]
    public void CompleteChapter_SuccessWithoutTransition_PlacesThePlayerAndBeginsTheNextChapterInTheSameCall()
    {
        using var scene = new FlowScene();
        scene.RegisterLevel("A", 3);
        scene.InGame.Initialize(null);
        scene.Tap();

        scene.Chapter(0).Complete(true, 0);

        // Chapter starts lie 10 units apart on z, so chapter 1 starts at z = 10.
        Assert.Equal(new Vector3(0, 0, 10), scene.Level.PlayerBehaviour.Transform.Position);
        Assert.Equal(["Init", "Begin", "End"], scene.Chapter(0).Calls);
        Assert.Equal(["Init", "Begin"], scene.Chapter(1).Calls);
        Assert.Same(scene.Chapter(1), scene.Level.CurrentChapter);
        Assert.Same(scene.Chapter(2), scene.Level.NextChapter);
    }

    [Fact]
    public void CompleteChapter_NextChapterWithoutStartTarget_ReportsItAndAdvancesNothing()
    {
        using var scene = new FlowScene();
        scene.RegisterLevel("A", 2);
        scene.InGame.Initialize(null);
        // The target is removed after Initialize, so the level is already built and only the
        // advance meets the gap.
        scene.Chapter(1).ChapterStartTarget = null;
        scene.Tap();

        scene.Chapter(0).Complete(true, 0);

        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Error && l.Message == ChapterBehaviourBase.MissingStartTargetMessage);
        // The check comes before any change: the old chapter stays active, the next never begins
        // and the player isn't moved.
        Assert.True(scene.Chapter(0).IsActive);
        Assert.Equal(["Init"], scene.Chapter(1).Calls);
        Assert.Equal(Vector3.Zero, scene.Level.PlayerBehaviour.Transform.Position);
    }

    [Fact]
    public void CompleteChapter_SuccessWithTransition_ChapterStaysActiveAndOneArrivalAdvancesExactlyOneChapter()
    {
        using var scene = new FlowScene();
        scene.RegisterLevel("A", 3, withTransition: 0);
        scene.InGame.Initialize(null);
        scene.Tap();
        // A cross-hair position makes the aid appear, so that there is something to hide when the
        // chapter completes.
        scene.Chapter(0).CrossHairPos = new Vector3(0, 1, 5);
        scene.Frames(2);
        Assert.True(scene.Chapter(0).CrossHairAid.Instance!.ActiveSelf);
        var transition = (TestTransition)scene.Chapter(0).ChapterTransition!;

        scene.Chapter(0).Complete(true, 0);

        Assert.Equal(1, transition.PerformCount);
        Assert.Same(scene.Chapter(0), transition.From);
        // Completing with a transition only starts the move; the chapter remains active until the
        // arrival, while its aim aid goes at once.
        Assert.True(scene.Chapter(0).IsActive);
        Assert.False(scene.Chapter(0).CrossHairAid.Instance!.ActiveSelf);
        Assert.Equal(["Init"], scene.Chapter(1).Calls);

        transition.Arrive();

        Assert.False(scene.Chapter(0).IsActive);
        Assert.Equal(["Init", "Begin"], scene.Chapter(1).Calls);
        Assert.Equal(["Init"], scene.Chapter(2).Calls);
        // One listener remains, now for chapter 1. If chapter 0 were still listening, the next
        // arrival would be handled twice.
        Assert.Equal(1, ChapterTransitionBase.TransitionCompleted.Count);
    }

    [Fact]
    public void Dispose_LevelWithAnActiveChapter_LeavesNoTransitionListenerBehind()
    {
        using var scene = new FlowScene();
        scene.RegisterLevel("A", 2);
        scene.InGame.Initialize(null);
        scene.Tap();
        Assert.Equal(1, ChapterTransitionBase.TransitionCompleted.Count);

        scene.InGame.Dispose();
        // One frame passes before the checks, so clean-up that waits for the end of a frame is
        // covered too.
        scene.Frames(1);

        Assert.Null(scene.InGame.CurrentLevel);
        Assert.Equal(0, ChapterTransitionBase.TransitionCompleted.Count);
    }

    [Fact]
    public void CompleteChapter_FailureAfterTwoSeconds_EndsTheLevelTwoRealSecondsLaterUnderSlowMotion()
    {
        using var scene = new FlowScene();
        scene.RegisterLevel("A", 2);
        var completed = new List<bool>();
        LevelBehaviour.Completed.Add(completed.Add);
        scene.InGame.Initialize(null);
        scene.Tap();
        // At a scale of 0.3, a 2 s delay in game time would take about 6.7 real seconds; ending
        // between 1.9 and 2.1 s shows that the delay ignores the scale.
        SlowMotion.Start(0.3f);

        scene.Chapter(0).Complete(false, 2);
        scene.Seconds(1.9);
        Assert.Empty(completed);
        Assert.True(scene.Chapter(0).IsActive);

        scene.Seconds(0.2);
        Assert.Equal([false], completed);
        Assert.Equal(["Init", "Begin", "End"], scene.Chapter(0).Calls);
        Assert.Equal(["Init"], scene.Chapter(1).Calls);
    }

    [Fact]
    public void DevelopmentKeyL_OnTheLastChapter_EndsItAndBeginsNothing()
    {
        using var scene = new FlowScene();
        scene.RegisterLevel("A", 2);
        var completed = new List<bool>();
        LevelBehaviour.Completed.Add(completed.Add);
        scene.InGame.Initialize(null);
        scene.Tap();

        Press(scene, Key.L);
        // Outside a development build the key does nothing.
        Assert.True(scene.Chapter(0).IsActive);

        Application.IsDevelopmentBuild = true;
        Press(scene, Key.L);
        Assert.Equal(["Init", "Begin", "End"], scene.Chapter(0).Calls);
        Assert.True(scene.Chapter(1).IsActive);

        Press(scene, Key.L);
        // The second L ends the last chapter and the third finds nothing to end, so End is
        // recorded once.
        Press(scene, Key.L);
        Assert.Equal(["Init", "Begin", "End"], scene.Chapter(1).Calls);
        Assert.False(scene.Chapter(0).IsActive);
        Assert.Null(scene.Level.NextChapter);
        // The key ends chapters without completing the level, so no result is raised.
        Assert.Empty(completed);
    }

    [Fact]
    public void DevelopmentKeysAandD_StartAndStopSlowMotion_AndTheLevelCameraFollowsTheTargetView()
    {
        using var scene = new FlowScene();
        scene.RegisterLevel("A", 1);
        scene.InGame.Initialize(null);
        var camera = scene.Level.PlayerVirtualVirtualCamera!;
        Application.IsDevelopmentBuild = true;
        scene.Frames(1);
        // The level is built with a field of view of 40, so 60 shows that the camera takes the
        // target view's value instead.
        Assert.Equal(60f, camera.FieldOfView);

        Press(scene, Key.A);
        Assert.Equal(0.3f, Engine.Timing.Time.TimeScale);
        // The view narrows gradually, from 60 to 55, and 1.5 s is enough for it to arrive.
        scene.Seconds(1.5);
        Assert.Equal(55f, camera.FieldOfView);

        Press(scene, Key.D);
        Assert.Equal(1f, Engine.Timing.Time.TimeScale);
        // Stopping restores the view within the two frames that Press runs.
        Assert.Equal(60f, camera.FieldOfView);
    }

    [Fact]
    public void LateUpdate_EveryFrame_MovesTheTrackerToThePlayer()
    {
        using var scene = new FlowScene();
        scene.RegisterLevel("A", 1);
        scene.InGame.Initialize(null);
        scene.Level.PlayerBehaviour.Transform.Position = new Vector3(3, 4, 5);

        scene.Frames(1);

        Assert.Equal(new Vector3(3, 4, 5), scene.Level.PlayerTracker!.Position);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that two calls in a row count as
    /// two separate presses.
    /// </summary>
    private static void Press(FlowScene scene, Key key)
    {
        InputState.QueueKey(key, true);
        scene.Frames(1);
        InputState.QueueKey(key, false);
        scene.Frames(1);
    }
}
