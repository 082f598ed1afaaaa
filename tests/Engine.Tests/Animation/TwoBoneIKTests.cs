/*
 * Checks a two-bone solver that turns a shoulder and an elbow so that a hand reaches a target, and
 * then checks that animation as a whole allocates nothing while it runs. Arm builds the bone chain
 * and the solver, with the bones either driven by a pose animator or left in a fixed bend. Tests
 * place the target, step the host and compare world positions or local rotations. Both variants
 * matter: an animator renews the pose each frame, while without one the solver finds its own last
 * result on the bones.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

public sealed class TwoBoneIKTests
{
    private sealed class Arm
    {
        public Arm(bool animated)
        {
            var body = new SceneObject("Body");
            var shoulder = new SceneObject("Shoulder");
            shoulder.Transform.SetParent(body.Transform);
            shoulder.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            var elbow = new SceneObject("Elbow");
            elbow.Transform.SetParent(shoulder.Transform);
            elbow.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            var hand = new SceneObject("Hand");
            hand.Transform.SetParent(elbow.Transform);
            // The bones are 0.5 and 0.4 long, so the hand can reach points between 0.1 and 0.9
            // from the shoulder, which sits at height 1.5. The targets in the tests are chosen
            // against these limits.
            hand.Transform.LocalPosition = new Vector3(0.4f, 0, 0);
            Shoulder = shoulder.Transform;
            Elbow = elbow.Transform;
            Hand = hand.Transform;
            TargetObject = new SceneObject("Grip").Transform;

            if (animated)
            {
                // The arm hangs bent: the elbow at 30° and the shoulder swinging slowly.
                var clip = new PoseClip("hang", 2f, looping: true)
                    .Track("Shoulder", t => BonePose.FromEuler(new Vector3(0, 0, -60 + (10 * MathF.Sin(t)))))
                    .Track("Elbow", _ => BonePose.FromEuler(new Vector3(0, 0, -30)));
                var controller = new AnimationGraph();
                controller.AddState("Hang", clip);
                body.AddComponent<PoseAnimator>().Graph = controller;
            }
            else
            {
                // This bend is set just once; nothing but the solver touches the bones afterwards.
                Elbow.LocalRotation = Euler.ToQuaternion(0, 0, -30);
            }

            Ik = body.AddComponent<TwoBoneIK>();
            Ik.Root = Shoulder;
            Ik.Mid = Elbow;
            Ik.Tip = Hand;
            Ik.Target = TargetObject;
        }

        public Transform Shoulder { get; }

        public Transform Elbow { get; }

        public Transform Hand { get; }

        public Transform TargetObject { get; }

        public TwoBoneIK Ik { get; }
    }

    /// <summary>
    /// The targets lie about 0.78, 0.83 and 0.59 from the shoulder, all within reach. Weight is
    /// left unset, so the test also relies on its default giving a full solve.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 1.9f, 0.3f)]
    [InlineData(0.2f, 2.2f, -0.4f)]
    [InlineData(-0.5f, 1.2f, 0.1f)]
    public void Weight1_ReachableTarget_TipWithinAMillimetre(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var arm = new Arm(animated: true);
        arm.TargetObject.Position = new Vector3(x, y, z);

        host.RunFrames(3);

        Assert.True(Vector3.Distance(arm.Hand.Position, arm.TargetObject.Position) < 0.001f,
            $"hand at {arm.Hand.Position}, target at {arm.TargetObject.Position}");
        // Bone lengths are checked too, since a solver that moved the hand instead of turning the
        // joints would also hit the target.
        Assert.Equal(0.5f, Vector3.Distance(arm.Shoulder.Position, arm.Elbow.Position), 4);
        Assert.Equal(0.4f, Vector3.Distance(arm.Elbow.Position, arm.Hand.Position), 4);
    }

    [Fact]
    public void Weight0_LeavesTheAnimatedPose()
    {
        using var host = new HeadlessHost();
        // The reference arm plays the same clip in the same host with its solver off, so both arms
        // are sampled at the same times and their rotations can be compared exactly.
        var reference = new Arm(animated: true);
        reference.Ik.Enabled = false;
        var arm = new Arm(animated: true);
        arm.Ik.Weight = 0;
        arm.TargetObject.Position = new Vector3(0.6f, 1.9f, 0.3f);

        host.RunFrames(10);

        Assert.Equal(reference.Shoulder.LocalRotation, arm.Shoulder.LocalRotation);
        Assert.Equal(reference.Elbow.LocalRotation, arm.Elbow.LocalRotation);
    }

    [Fact]
    public void UnreachableTarget_StretchesStraightTowardIt()
    {
        using var host = new HeadlessHost();
        var arm = new Arm(animated: false);
        arm.TargetObject.Position = new Vector3(3, 4, 1);

        host.RunFrames(2);

        var direction = Vector3.Normalize(arm.TargetObject.Position - arm.Shoulder.Position);
        // The target is about 4 away and the arm is 0.9 long, so the hand should end 0.9 along the
        // line from shoulder to target.
        var expected = arm.Shoulder.Position + (direction * 0.9f);
        Assert.True(Vector3.Distance(arm.Hand.Position, expected) < 0.001f, $"hand at {arm.Hand.Position}, expected {expected}");
    }

    [Fact]
    public void PartialWeight_WithoutAnimator_DoesNotCreepTowardTarget()
    {
        using var host = new HeadlessHost();
        var arm = new Arm(animated: false);
        arm.Ik.Weight = 0.5f;
        arm.TargetObject.Position = new Vector3(0.3f, 2.1f, 0.2f);
        host.Step();
        // The pose after one frame is the yardstick. If the solver started from its own last
        // output, a half weight would close part of the remaining gap in each frame, and 20 frames
        // would bring the hand almost onto the target.
        var first = arm.Hand.Position;

        host.RunFrames(20);

        Assert.True(Vector3.Distance(first, arm.Hand.Position) < 1e-5f);
        Assert.True(Vector3.Distance(arm.Hand.Position, arm.TargetObject.Position) > 0.01f);
    }

    [Fact]
    public void Hint_BendsTheElbowTowardIt()
    {
        using var host = new HeadlessHost();
        var arm = new Arm(animated: false);
        arm.TargetObject.Position = new Vector3(0.7f, 1.5f, 0);
        var hint = new SceneObject("Hint").Transform;
        // The fixed bend lies in the plane Z = 0, so only the hint can pull the elbow to negative
        // Z. With the hand 0.7 away, bones of 0.5 and 0.4 put the elbow about 0.28 off the line,
        // well past the 0.1 asked for.
        hint.Position = new Vector3(0.35f, 1.5f, -1f);
        arm.Ik.Hint = hint;

        host.RunFrames(2);

        Assert.True(Vector3.Distance(arm.Hand.Position, arm.TargetObject.Position) < 0.001f);
        Assert.True(arm.Elbow.Position.Z < -0.1f, $"elbow at {arm.Elbow.Position}");
    }
}

/// <summary>
/// Guards the frame loop against garbage: a keyed track, a computed track, fades between states and
/// a partly weighted solver all run together while the thread's allocation counter is watched.
/// </summary>
public sealed class AnimationRunTests
{
    [Fact]
    public void AnimatorsAndConstraints_Running_AllocateNothingPerFrame()
    {
        using var host = new HeadlessHost();
        var body = new SceneObject("Body");
        var shoulder = new SceneObject("Shoulder");
        shoulder.Transform.SetParent(body.Transform);
        var elbow = new SceneObject("Elbow");
        elbow.Transform.SetParent(shoulder.Transform);
        elbow.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(elbow.Transform);
        hand.Transform.LocalPosition = new Vector3(0.4f, 0, 0);
        var clip = new PoseClip("wave", 1f, looping: true);
        clip.Track("Shoulder").Key(0, Vector3.Zero).Key(0.5f, new Vector3(0, 0, 40)).Key(1, Vector3.Zero);
        clip.Track("Elbow", t => BonePose.FromEuler(new Vector3(0, 0, 20 * t)));
        var controller = new AnimationGraph().AddBool("Fast");
        var slow = controller.AddState("Slow", clip);
        var fast = controller.AddState("Fast", clip, speed: 2f);
        controller.AddTransition(slow, fast, 0.2f, new TransitionCondition("Fast"));
        controller.AddTransition(fast, slow, 0.2f, new TransitionCondition("Fast", false));
        var animator = body.AddComponent<PoseAnimator>();
        animator.Graph = controller;
        var ik = body.AddComponent<TwoBoneIK>();
        ik.Root = shoulder.Transform;
        ik.Mid = elbow.Transform;
        ik.Tip = hand.Transform;
        ik.Target = new SceneObject("Target").Transform;
        ik.Target.Position = new Vector3(0.5f, 0.5f, 0.2f);
        ik.Weight = 0.7f;
        // These frames run before the first reading, so that one-time work such as binding bones
        // and compiling methods isn't counted.
        host.RunFrames(30);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            // The bool flips every 20 frames, so the measured stretch includes entering and
            // leaving fades in both directions, not just steady playback.
            animator.SetBool("Fast", i % 40 < 20);
            host.Step();
        }

        // The counter covers this thread alone and must match to the byte; a single small
        // allocation in 120 frames fails the test.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
