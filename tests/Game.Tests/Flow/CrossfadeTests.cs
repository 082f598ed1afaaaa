/*
 * Exercises the full-screen fade on FlowScene's canvas, where covering takes 0.5 s and uncovering
 * 0.4 s. BeginTransition raises the image's alpha to 1 and EndTransition lowers it to 0, each
 * running its callback on completion, and the object is active only while a fade is in use.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;
using Springshot.Game.Flow;

namespace Game.Tests.Flow;

public class CrossfadeTests
{
    [Fact]
    public void EndTransition_WhileCovering_CompletesTheCoverAndRunsItsCallbackBeforeUncovering()
    {
        using var scene = new FlowScene();
        var fade = scene.Fade;
        var calls = new List<string>();
        Assert.False(fade.SceneObject.ActiveSelf);

        fade.BeginTransition(() => calls.Add("covered at " + fade.Image.Color.A));
        Assert.True(fade.SceneObject.ActiveSelf);
        scene.Seconds(0.2);
        // 0.2 s of the 0.5 s cover gives an alpha of about 0.4.
        Assert.InRange(fade.Image.Color.A, 0.3f, 0.5f);
        Assert.Empty(calls);

        fade.EndTransition(() => calls.Add("uncovered"));

        // The interrupted cover jumps to full and its callback runs inside EndTransition, so work
        // waiting for a covered screen isn't lost.
        Assert.Equal(["covered at 1"], calls);
        scene.Seconds(0.35);
        Assert.True(fade.SceneObject.ActiveSelf);
        scene.Seconds(0.1);
        Assert.Equal(["covered at 1", "uncovered"], calls);
        Assert.False(fade.SceneObject.ActiveSelf);
        Assert.Equal(0f, fade.Image.Color.A);
        // Only alpha changes; the tint survives the fade.
        Assert.Equal(new Color(0.1f, 0.1f, 0.2f, 0), fade.Image.Color);
    }

    [Fact]
    public void EndTransition_AtHalfAlphaUnderSlowMotion_TakesHalfTheUncoverTimeInRealTime()
    {
        using var scene = new FlowScene();
        var fade = scene.Fade;
        fade.BeginTransition(null);
        // 0.6 s is longer than the cover, so it has finished before alpha is set by hand.
        scene.Seconds(0.6);
        fade.Image.Alpha = 0.5f;
        Time.TimeScale = 0.3f;
        var done = false;

        fade.EndTransition(() => done = true);

        // CrossfadeOut is 0.4 s; from half cover it takes 0.2 s of real time.
        scene.Seconds(0.15);
        Assert.False(done);
        scene.Seconds(0.1);
        Assert.True(done);
    }

    [Fact]
    public void Create_SecondFade_RemovesItselfAndTheFirstStaysRegistered()
    {
        using var scene = new FlowScene();
        var second = new SceneObject("Fade 2", new RectTransform());
        second.AddComponent<Image>();
        second.AddComponent<CrossfadeBehaviour>();

        // The frame lets the second fade's removal take effect.
        scene.Frames(1);

        Assert.True(second.IsDestroyed);
        Assert.Same(scene.Fade, CrossfadeBehaviour.Instance);
    }
}
