/*
 * Checks how a CameraBrain on the main camera chooses among VirtualCamera shots and takes over the
 * chosen shot's position and field of view. MakeMainCamera and Shot build the two sides, and a
 * HeadlessHost opened beforehand advances the frames with a chosen time step. Nothing is visible
 * on the main camera until a frame has run, so each change is followed by a host step before the
 * assertions. The second class covers ordering within a frame and mesh parts attached to bones.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraBrainTests
{
    private static (CameraBrain Brain, Camera Camera) MakeMainCamera()
    {
        var main = new SceneObject("Main Camera");
        var camera = main.AddComponent<Camera>();
        return (main.AddComponent<CameraBrain>(), camera);
    }

    private static VirtualCamera Shot(string name, int priority, Vector3 position, float fieldOfView = 60f)
    {
        var shot = new SceneObject(name).AddComponent<VirtualCamera>();
        shot.Priority = priority;
        shot.FieldOfView = fieldOfView;
        shot.Transform.Position = position;
        return shot;
    }

    [Fact]
    public void Brain_LiveShots_PicksHighestPriorityThenMostRecentlyActivated()
    {
        using var host = new HeadlessHost();
        var (brain, _) = MakeMainCamera();
        var low = Shot("low", 5, Vector3.Zero);
        var high = Shot("high", 20, Vector3.One);
        host.Step();
        Assert.Same(high, brain.ActiveCamera);

        // Same priority as the current shot but activated later, so it wins the tie.
        var tie = Shot("tie", 20, Vector3.UnitX);
        host.Step();
        Assert.Same(tie, brain.ActiveCamera);

        // Switching off and on within one frame counts as a new activation, which puts this older
        // shot ahead of the tie again.
        high.Enabled = false;
        high.Enabled = true;
        host.Step();
        Assert.Same(high, brain.ActiveCamera);

        // Both high shots go, through their objects this time, and the choice falls back to the
        // remaining lower priority.
        high.SceneObject.SetActive(false);
        tie.SceneObject.SetActive(false);
        host.Step();
        Assert.Same(low, brain.ActiveCamera);
    }

    [Fact]
    public void Brain_ShotChange_BlendsEasingInAndOutOverDefaultTime()
    {
        using var host = new HeadlessHost();
        var (brain, camera) = MakeMainCamera();
        brain.DefaultBlendTime = 1f;
        Shot("a", 10, Vector3.Zero, 40f);
        host.Step(0.1f);
        Assert.Equal(Vector3.Zero, brain.Transform.Position);
        // The first shot has nothing to blend from, so its field of view of 40 applies in full on
        // the first frame.
        Assert.Equal(40f, camera.FieldOfView);

        Shot("b", 20, new Vector3(10, 0, 0), 80f);
        host.Step(0.1f);
        Assert.True(brain.IsBlending);
        // The frame that notices the change starts the blend at zero; its own 0.1 s is not
        // counted.
        Assert.Equal(0f, brain.Transform.Position.X, 4);

        host.Step(0.25f);
        Assert.Equal(10f * CameraBrain.EaseInOut(0.25f), brain.Transform.Position.X, 3);
        // Now 0.5 s into a blend of 1 s. The easing curve passes through one half there, giving x
        // = 5 and a field of view midway between 40 and 80.
        host.Step(0.25f);
        Assert.Equal(5f, brain.Transform.Position.X, 3);
        Assert.Equal(60f, camera.FieldOfView, 3);
        // Adds the remaining 0.5 s, after which the blend must end exactly on the new shot.
        host.RunFrames(5, 0.1f);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, brain.Transform.Position.X, 4);
        Assert.Equal(80f, camera.FieldOfView, 4);
    }

    [Fact]
    public void Brain_CutOrZeroBlend_SwitchesAtOnce()
    {
        using var host = new HeadlessHost();
        var (brain, _) = MakeMainCamera();
        Shot("a", 10, Vector3.Zero);
        host.Step();

        // Requested before the next shot exists, so the request has to wait for the coming change.
        brain.CutToNext();
        Shot("b", 20, new Vector3(0, 5, 0));
        host.Step();
        Assert.Equal(5f, brain.Transform.Position.Y, 5);

        var c = Shot("c", 30, new Vector3(0, 0, 9));
        // A zero time on the incoming shot replaces the brain's default, with no cut request
        // needed.
        c.BlendInTime = 0;
        host.Step();
        Assert.Equal(new Vector3(0, 0, 9), brain.Transform.Position);
    }

    [Fact]
    public void VirtualCamera_FollowAndLookAt_MovesItsObjectWithDamping()
    {
        using var host = new HeadlessHost();
        var (brain, _) = MakeMainCamera();
        var player = new SceneObject("player");
        var shot = Shot("follow", 10, Vector3.Zero);
        shot.Follow = player.Transform;
        shot.LookAt = player.Transform;
        shot.FollowOffset = new Vector3(0, 2, -6);
        shot.PositionDamping = 0.5f;
        host.Step();
        // On its first frame the shot goes straight to its offset; damping applies only to later
        // movement.
        Assert.Equal(new Vector3(0, 2, -6), brain.Transform.Position);

        player.Transform.Position = new Vector3(0, 10, 0);
        host.Step(0.25f);
        // The share covered in a frame is 1 - exp(-dt / damping), here 1 - exp(-0.25 / 0.5), about
        // 0.39. The target height rises from 2 to 12, so the shot reaches about 5.93.
        var expected = 2f + (10f * (1f - MathF.Exp(-0.5f)));
        Assert.Equal(expected, shot.Transform.Position.Y, 3);
        Assert.Equal(expected, brain.Transform.Position.Y, 3);
        var toPlayer = Vector3.Normalize(player.Transform.Position - shot.Transform.Position);
        // Forward is compared with the direction from the damped position, so aiming has to happen
        // after the move.
        Assert.True(Vector3.Dot(brain.Transform.Forward, toPlayer) > 0.9999f);
    }
}

public sealed class CameraPhaseTests
{
    [Fact]
    public void Brain_TargetMovedInAfterAllUpdatesHook_FollowedTheSameFrame()
    {
        using var host = new HeadlessHost();
        var main = new SceneObject("Main Camera");
        main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>();
        var tracker = new SceneObject("tracker");
        var mover = tracker.AddComponent<LateMover>();
        var shot = new SceneObject("shot").AddComponent<VirtualCamera>();
        shot.Follow = tracker.Transform;

        host.Step();
        // Applied in the tracker's late update of the coming frame. The brain has to read the
        // target after that hook, or the camera would lag one frame behind.
        mover.Next = new Vector3(3, 4, 5);
        host.Step();

        Assert.Equal(new Vector3(3, 4, 5), main.Transform.Position);
    }

    [Fact]
    public void SkinnedPart_FollowsItsBone()
    {
        using var host = new HeadlessHost();
        var bone = new SceneObject("Forearm").Transform;
        var body = new SceneObject("Body").AddComponent<SkinnedMeshRenderer>();
        // Attached before the bone moves, so the matrix below must come from the bone's current
        // pose.
        var part = body.AddPart(bone, Mesh.GetPrimitive(PrimitiveKind.Capsule), new Vector3(0, 0.25f, 0), localScale: new Vector3(0.2f));

        bone.Position = new Vector3(1, 2, 3);
        bone.Rotation = Euler.ToQuaternion(0, 0, 90);

        var centre = Vector3.Transform(Vector3.Zero, part.WorldMatrix());
        // Turning 90 degrees about Z takes the offset (0, 0.25, 0) to (-0.25, 0, 0), and adding
        // (1, 2, 3) gives (0.75, 2, 3). The part's scale of 0.2 must not shrink that offset.
        Assert.True(Vector3.Distance(new Vector3(0.75f, 2, 3), centre) < 1e-5f, $"part centre at {centre}");
        Assert.Same(body, RenderRegistry.Renderers[0]);
    }

    /// <summary>
    /// Moves its object in the late update, standing in for code that positions a target after the
    /// ordinary updates. A null Next leaves the object where it is.
    /// </summary>
    private sealed class LateMover : Behaviour
    {
        public Vector3? Next { get; set; }

        protected override void OnLateUpdate()
        {
            if (Next is { } next)
            {
                Transform.Position = next;
            }
        }
    }
}
