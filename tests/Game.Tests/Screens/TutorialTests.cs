/*
 * Exercises the tap and drag tutorials on the real screen layout that ScreensFixture builds. A
 * test starts one through Tutorials.Play, advances frames, and ends it by queued pointer input or
 * by StopActiveTutorial, then checks the callback, visibility and animation. Only one tutorial
 * runs at a time, and its end is handled over later frames, so the tests step the host before they
 * look at the outcome. Hand positions and scales are sampled at the times the tweens should reach
 * their turning points.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Springshot.Game.Screens;

namespace Game.Tests.Screens;

public sealed class TutorialTests
{
    [Fact]
    public void Tap_RealPressOnTheScreen_EndsTutorialHidesItAndCallsBackOnce()
    {
        using var screens = new ScreensFixture();
        var tutorial = screens.Screens.TapTutorial;
        var completed = 0;
        screens.Screens.Tutorials.Play(TutorialType.Tap, () => completed++, "Tap to Start", 1);
        screens.Frames(3);
        Assert.True(tutorial.SceneObject.ActiveSelf);
        Assert.Equal("Tap to Start", tutorial.Text!.Content);

        // The tutorial's own images let the press through to the raycast catcher.
        screens.Tap(new Vector2(270, 300));
        screens.Frames(2);

        Assert.Equal(1, completed);
        Assert.False(tutorial.SceneObject.ActiveSelf);
        Assert.Null(screens.Screens.Tutorials.ActiveTutorial);
        // The hand stays at the scale it had when the tutorial ended, 0.6 of its initial one, so
        // dividing by 0.6 gives the initial scale back. The comparer allows for float error.
        Assert.Equal(tutorial.InitialScale, tutorial.HandImage!.LocalScale * (1 / 0.6f), new Vector3Comparer());
        // The tutorial must take its handler off the static event; one left behind would outlive
        // this test.
        Assert.Equal(0, Springshot.Game.Gameplay.InputController.PointerDown.Count);
    }

    [Fact]
    public void Play_WhileOneRuns_LogsErrorKeepsTheRunningOneAndNeverCallsSecondCaller()
    {
        using var screens = new ScreensFixture();
        var tutorials = screens.Screens.Tutorials;
        var calls = new List<string>();
        tutorials.Play(TutorialType.Tap, () => calls.Add("first"), "Tap", 1);
        // This call is refused while the first tutorial runs, so its callback must not fire, even
        // after the first one ends.
        tutorials.Play(TutorialType.Drag, () => calls.Add("second"), "Drag", 1);

        Assert.True(screens.Log.Contains(LogLevel.Error, "There is a tutorial which is currently running!"));
        Assert.Same(screens.Screens.TapTutorial, tutorials.ActiveTutorial);
        Assert.False(screens.Screens.DragTutorial.SceneObject.ActiveSelf);
        tutorials.StopActiveTutorial();
        screens.Frames(3);
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void Play_TypeWithoutLiveEntry_LogsTheFixedTextAndDoesNothing()
    {
        using var screens = new ScreensFixture();
        var tutorials = screens.Screens.Tutorials;
        // Two ways to lack a usable tutorial: here the entry is missing, and below the entry
        // remains but its object has been destroyed. Each logs one error, which makes the count 2.
        tutorials.TutorialDictionary.Remove(TutorialType.Drag);
        var completed = false;
        tutorials.Play(TutorialType.Drag, () => completed = true, "x", 1);
        Scene.DestroyImmediate(screens.Screens.TapTutorial.SceneObject);
        tutorials.Play(TutorialType.Tap, () => completed = true, "x", 1);
        screens.Frames(3);

        // The message ends in the literal word "type", not the requested value, so both failures
        // give identical text.
        Assert.Equal(2, screens.Log.MessagesAt(LogLevel.Error).Count(m => m == "There is not a tutorial with type: type"));
        Assert.Null(tutorials.ActiveTutorial);
        Assert.False(completed);
    }

    [Fact]
    public void StopActiveTutorial_Running_CallsBackAFrameOrMoreLater_AndWarnsWhenIdle()
    {
        using var screens = new ScreensFixture();
        var tutorials = screens.Screens.Tutorials;
        var completed = false;
        tutorials.Play(TutorialType.Drag, () => completed = true, "Drag to Aim", 1);
        screens.Frames(2);

        tutorials.StopActiveTutorial();
        // Stopping only asks for the end: callback and hiding come in later frames, so right after
        // the call the tutorial is still visible.
        Assert.False(completed);
        Assert.True(screens.Screens.DragTutorial.SceneObject.ActiveSelf);
        screens.Frames(2);
        Assert.True(completed);
        Assert.False(screens.Screens.DragTutorial.SceneObject.ActiveSelf);

        tutorials.StopActiveTutorial();
        Assert.True(screens.Log.Contains(LogLevel.Warning, "There is not an active tutorial!"));
    }

    [Fact]
    public void Play_EmptyText_KeepsTheTextOfThePreviousRun()
    {
        using var screens = new ScreensFixture();
        var tutorials = screens.Screens.Tutorials;
        tutorials.Play(TutorialType.Tap, null, "Tap to Start", 1);
        tutorials.StopActiveTutorial();
        screens.Frames(2);
        // Empty text means "leave the label alone", so the words of the first run are still there.
        tutorials.Play(TutorialType.Tap, null, "", 1);

        Assert.Equal("Tap to Start", screens.Screens.TapTutorial.Text!.Content);
    }

    [Fact]
    public void TapPulse_SpeedTwo_ShrinksToSixTenthsInAFifthOfASecond()
    {
        using var screens = new ScreensFixture();
        var hand = screens.Screens.TapTutorial.HandImage!;
        screens.Screens.Tutorials.Play(TutorialType.Tap, null, "", 2);
        // The speed passed to Play doesn't show up in this property, which stays 1; its effect is
        // seen in the tween times below.
        Assert.Equal(1, screens.Screens.TapTutorial.SpeedMultiplier);

        // The tween's clock starts at the first tween phase after the call, one frame in.
        screens.Frames(1);
        screens.Seconds(0.2);
        // At speed 2 the shrink takes 0.2 seconds and the growth back to full size another 0.2, so
        // one pulse lasts 0.4.
        Assert.Equal(0.6f, hand.LocalScale.X, 2);
        screens.Seconds(0.2);
        Assert.Equal(1f, hand.LocalScale.X, 2);
    }

    /// <summary>
    /// The leg time is 0.5 seconds divided by the speed: 0.5 at speed 1 and 0.25 at speed 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    public void DragSway_SpeedMultiplier_SetsLegTimeAndAlternatesSides(float speed, float leg)
    {
        using var screens = new ScreensFixture();
        var hand = screens.Screens.DragTutorial.HandImage!;
        var start = hand.AnchoredPosition.X;
        screens.Screens.Tutorials.Play(TutorialType.Drag, null, "", speed);
        screens.Frames(1);

        var extremes = new List<float>();
        for (var t = 1; t <= 4; t++)
        {
            screens.Seconds(leg);
            // Sampled once per leg relative to the start, so the hand should be at one side, the
            // middle, the other side and the middle again: 120, 0, -120, 0.
            extremes.Add(MathF.Round(hand.AnchoredPosition.X - start));
        }

        // Each new sway starts at the tween phase after the last one ended, a frame or so late.
        float[] expected = [120, 0, -120, 0];
        for (var i = 0; i < expected.Length; i++)
        {
            // The margin of 12 covers the small lag that builds up between sways and still tells
            // the sides from the middle.
            Assert.InRange(extremes[i], expected[i] - 12, expected[i] + 12);
        }
    }

    [Fact]
    public void DragTutorial_RealDragPastThreshold_EndsIt()
    {
        using var screens = new ScreensFixture();
        var completed = false;
        screens.Screens.Tutorials.Play(TutorialType.Drag, () => completed = true, "", 1);
        screens.Frames(1);

        InputState.QueuePointer(new Vector2(270, 300), true);
        screens.Frames(1);
        // Moves the held pointer 70 pixels to the right without releasing it, so the drag itself
        // ends the tutorial, not the release.
        InputState.QueuePointer(new Vector2(340, 300));
        screens.Frames(4);

        Assert.True(completed);
        Assert.False(screens.Screens.DragTutorial.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Tutorial_NoInputController_AnimatesUntilStopped()
    {
        using var screens = new ScreensFixture();
        // Without the input controller no press can end the tutorial; it must still animate and
        // wait for an explicit stop.
        Scene.DestroyImmediate(screens.Screens.Input.SceneObject);
        var completed = false;
        screens.Screens.Tutorials.Play(TutorialType.Tap, () => completed = true, "", 1);
        screens.Seconds(0.3);
        Assert.True(Engine.Tweening.Tweens.IsTweening(screens.Screens.TapTutorial.HandImage!));
        screens.Seconds(2);
        Assert.False(completed);

        screens.Screens.Tutorials.StopActiveTutorial();
        screens.Frames(2);
        Assert.True(completed);
        Assert.Equal(0, Springshot.Game.Gameplay.InputController.PointerDown.Count);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-3f;

        /// <summary>
        /// Values within the tolerance count as equal, and equal values must share a hash code, so
        /// one constant serves them all.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
