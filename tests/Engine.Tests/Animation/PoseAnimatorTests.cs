/*
 * Checks how a pose animator walks its state graph and writes poses to bones. Rig builds a small
 * character, Root over Hips over Spine, and a graph whose states hold the spine at distinct
 * angles, so a test can tell from SpinePose or CurrentStateName which state is active. Tests set
 * parameters on the animator and then step the host, because transitions are taken and bones are
 * written only while frames run. SpineTurn stands for game code that adjusts a bone after the
 * animator.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Logging;

namespace Engine.Tests.Animation;

public sealed class PoseAnimatorTests
{
    private sealed class Rig
    {
        public Rig()
        {
            Root = new SceneObject("Character");
            var hips = new SceneObject("Hips");
            hips.Transform.SetParent(Root.Transform);
            var spine = new SceneObject("Spine");
            spine.Transform.SetParent(hips.Transform);
            spine.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            // The rest pose is deliberately not neutral: with a turn of 10° and an offset of 0.5,
            // an animator that overwrote the rest pose instead of adding to it would give wrong
            // numbers.
            spine.Transform.LocalRotation = Euler.ToQuaternion(0, 10, 0);
            Spine = spine.Transform;

            Graph = new AnimationGraph { Name = "Hero" }.AddBool("IsJumping").AddTrigger("Hit").AddTrigger("Shoot");
            var idle = Graph.AddState("Idle", Still("idle", Vector3.Zero));
            var jump = Graph.AddState("Jump", Still("jump", new Vector3(30, 0, 0)));
            var hit = Graph.AddState("Hit", Still("hit", new Vector3(0, 0, 45), length: 0.2f));
            var shoot = Graph.AddState("Shoot", Still("shoot", new Vector3(0, 0, -20), length: 0.1f));
            Graph.AddTransition(idle, jump, 0f, new TransitionCondition("IsJumping", true));
            Graph.AddTransition(jump, idle, 0f, new TransitionCondition("IsJumping", false));
            // Hit can be entered from whichever state is current, while Shoot below is reachable
            // from Idle alone; the trigger tests depend on this difference.
            Graph.AddTransitionFromAny(hit, 0f, mayRestartTarget: false, new TransitionCondition("Hit"));
            // An exit time of 1 with no condition leaves the state once its clip has played
            // through, here after 0.2 s.
            Graph.AddTransition(hit, idle, 0f, exitTime: 1f);
            Graph.AddTransition(idle, shoot, 0f, new TransitionCondition("Shoot"));
            Graph.AddTransition(shoot, idle, 0f, exitTime: 1f);

            PoseAnimator = Root.AddComponent<PoseAnimator>();
            PoseAnimator.Graph = Graph;
        }

        public SceneObject Root { get; }

        public Transform Spine { get; }

        public AnimationGraph Graph { get; }

        public PoseAnimator PoseAnimator { get; }

        public static PoseClip Still(string name, Vector3 spineEuler, float length = 1f, bool looping = true)
        {
            // With a single key at time 0 the clip holds one pose for its whole length, so the
            // expected angle doesn't depend on when the test samples it.
            var clip = new PoseClip(name, length, looping);
            clip.Track("Spine").Key(0, spineEuler);
            return clip;
        }

        /// <summary>The spine's rotation relative to its rest pose, as Euler angles.</summary>
        public Vector3 SpinePose => Euler.ToEuler(Quaternion.Inverse(Euler.ToQuaternion(0, 10, 0)) * Spine.LocalRotation);
    }

    [Fact]
    public void Trigger_FiresItsTransitionOnceAndBoolHolds()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        var states = new List<string>();
        void Frame()
        {
            host.Step(0.05f);
            var name = rig.PoseAnimator.CurrentStateName!;
            // A name is added only when it differs from the last one, so the list holds the order
            // of states and not their duration. Idle between Hit and Jump may last a single frame,
            // which is why the state is read after each step.
            if (states.Count == 0 || states[^1] != name)
            {
                states.Add(name);
            }
        }

        Frame();
        rig.PoseAnimator.SetBool("IsJumping", true);
        for (var i = 0; i < 20; i++)
        {
            Frame();
        }

        Assert.Equal(30f, rig.SpinePose.X, 2);
        rig.PoseAnimator.SetTrigger("Hit");
        for (var i = 0; i < 40; i++)
        {
            Frame();
        }

        // Hit once, back to idle when its clip ends, and the bool that still holds sends it on to jump.
        Assert.Equal(["Idle", "Jump", "Hit", "Idle", "Jump"], states);
        // Taking the transition clears the trigger, whereas the bool keeps its value until it is
        // set again.
        Assert.False(rig.PoseAnimator.IsTriggerSet("Hit"));
        Assert.True(rig.PoseAnimator.GetBool("IsJumping"));
    }

    [Fact]
    public void Trigger_NotTestedByCurrentState_WaitsUntilATransitionConsumesIt()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        rig.PoseAnimator.SetBool("IsJumping", true);
        host.RunFrames(3);
        Assert.Equal("Jump", rig.PoseAnimator.CurrentStateName);

        rig.PoseAnimator.SetTrigger("Shoot");
        host.RunFrames(5);
        Assert.Equal("Jump", rig.PoseAnimator.CurrentStateName);
        Assert.True(rig.PoseAnimator.IsTriggerSet("Shoot"));

        // Two steps are needed because the way to Shoot has two hops: the first frame goes from
        // Jump to Idle, and the next one tests Idle's transitions and uses up the waiting trigger.
        rig.PoseAnimator.SetBool("IsJumping", false);
        host.Step();
        host.Step();
        Assert.Equal("Shoot", rig.PoseAnimator.CurrentStateName);
        Assert.False(rig.PoseAnimator.IsTriggerSet("Shoot"));
        host.RunFrames(20);
        Assert.Equal("Idle", rig.PoseAnimator.CurrentStateName);
    }

    [Fact]
    public void UnknownParameter_LoggedOnceNamingObjectAndIgnored()
    {
        using var host = new HeadlessHost();
        var sink = new CapturingLogSink();
        EngineLog.AddSink(sink);
        var rig = new Rig();

        rig.PoseAnimator.SetBool("IsDancing", true);
        rig.PoseAnimator.SetBool("IsDancing", true);
        rig.PoseAnimator.SetTrigger("IsDancing");
        rig.PoseAnimator.SetTrigger("IsJumping");
        host.RunFrames(3);

        // Four bad calls give two warnings: the three that use the unknown name share one, though
        // one of them is a trigger call, and setting a Bool as a trigger gives the other.
        var warnings = sink.MessagesAt(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("Character", warnings[0]);
        Assert.Contains("'IsDancing'", warnings[0]);
        Assert.Contains("'IsJumping' is a Bool", warnings[1]);
        Assert.Equal("Idle", rig.PoseAnimator.CurrentStateName);
        Assert.False(rig.PoseAnimator.GetBool("IsJumping"));
    }

    [Fact]
    public void CrossFade_HalfwayBlendsThePoses()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        host.Step();

        // After 0.25 s of a 0.5 s fade the weight is one half, so the spine lies midway between
        // Idle's 0° and Jump's 30°, at 15°.
        rig.PoseAnimator.FadeTo("Jump", 0.5f);
        host.Step(0.25f);

        Assert.True(rig.PoseAnimator.IsFading);
        Assert.Equal(15f, rig.SpinePose.X, 2);
        host.Step(0.25f);
        Assert.False(rig.PoseAnimator.IsFading);
        Assert.Equal(30f, rig.SpinePose.X, 2);
    }

    [Fact]
    public void KeyedClip_Looping_SamplesBetweenKeysAndWraps()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        var swing = new PoseClip("swing", 1f, looping: true);
        swing.Track("Hips/Spine").Key(0, Vector3.Zero, Vector3.Zero).Key(0.5f, new Vector3(40, 0, 0), new Vector3(0, 1, 0)).Key(1f, Vector3.Zero);
        var controller = new AnimationGraph().AddBool("unused");
        controller.AddState("Swing", swing);
        rig.PoseAnimator.Graph = controller;
        // A step of zero length takes up the new graph without moving its clock, so the frames
        // below count from the start of the clip.
        host.Step(0f);

        host.RunFrames(5, 0.05f);
        // Five frames of 0.05 s reach 0.25 s, halfway to the key at 0.5 s: half of 40° is 20°, and
        // half of the offset of 1 on top of the rest height of 0.5 gives 1.
        Assert.Equal(20f, rig.SpinePose.X, 2);
        Assert.Equal(1f, rig.Spine.LocalPosition.Y, 3);
        host.RunFrames(20, 0.05f);
        // Twenty further frames add 1 s, one whole loop, so the same sample must come back.
        Assert.Equal(20f, rig.SpinePose.X, 2);
    }

    [Fact]
    public void LateUpdateTurn_AfterAnimation_AppliesEachFrameWithoutCreeping()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        var look = rig.Root.AddComponent<SpineTurn>();
        look.Spine = rig.Spine;

        host.RunFrames(30);

        // The turn multiplies onto the current rotation, so it stays at 25° only if the animator
        // rewrites the bone before it in every frame. Otherwise 30 frames would add up to 750°,
        // which reads as 30°.
        Assert.Equal(25f, rig.SpinePose.Z, 2);
    }

    [Fact]
    public void Disabled_LeavesBonesWhereTheyAre()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        host.Step();
        rig.PoseAnimator.Enabled = false;
        // Identity differs from both the rest pose and the animated one, so a single write by the
        // disabled animator would show.
        rig.Spine.LocalRotation = Quaternion.Identity;

        rig.PoseAnimator.SetBool("IsJumping", true);
        host.RunFrames(5);

        Assert.Equal(Quaternion.Identity, rig.Spine.LocalRotation);
        Assert.Equal("Idle", rig.PoseAnimator.CurrentStateName);
    }

    private sealed class SpineTurn : Behaviour
    {
        public Transform? Spine { get; set; }

        protected override void OnLateUpdate() => Spine!.LocalRotation *= Euler.ToQuaternion(0, 0, 25);
    }
}
