/*
 * Checks how the two-handed swing grip fades in and out, first as bare weights and then as real
 * hand positions. The blend is a coroutine that advances on physics steps, so the timing tests set
 * the physics step and the frame to the same 0.02 s and can count rounds exactly. The last test
 * goes through the player instead, which also hides the weapon and brings it back.
 */
using System.Numerics;
using Engine.Timing;
using Game.Tests.Gameplay.Characters;

namespace Game.Tests.Gameplay.Animation;

public sealed class SwingIKTests
{
    [Fact]
    public void StartIK_OverThreeTenthsWithFiftiethSteps_ReachesFullWeightAfterFifteenSteps()
    {
        using var world = new GameplayWorld();
        // With this step a 0.3 s blend takes 0.3 / 0.02 = 15 rounds.
        Time.FixedDeltaTime = 0.02f;
        var swing = world.Player().SwingIK;
        world.Step(0.02f);
        var completed = 0;

        swing.StartIK(0.3f, () => completed++);
        // Both hand targets must sit on the grip as soon as StartIK returns, before any frame has
        // run.
        var grip = swing.TargetPosition!.Position;
        Assert.Equal(grip, swing.LeftIKConstraint!.Target!.Position);
        Assert.Equal(grip, swing.RightIKConstraint!.Target!.Position);

        // One frame of 0.02 s is one physics step. The routine's first round runs a frame after the
        // start, each further round after a physics step, and the fifteenth wait ends the blend.
        var weights = new List<float>();
        for (var i = 0; i < 16; i++)
        {
            world.Step(0.02f);
            weights.Add(swing.CurrentWeight);
            // Completion is reported once, in the sixteenth frame (i = 15), and not in any frame
            // before it.
            Assert.Equal(i == 15 ? 1 : 0, completed);
        }

        // Each round adds a fifteenth: 1/15 after the first frame and 14/15 after the fourteenth.
        Assert.Equal(1f / 15, weights[0], 1e-4f);
        Assert.Equal(14f / 15, weights[13], 1e-4f);
        Assert.Equal(1f, weights[15]);
        Assert.Equal(1f, swing.LeftIKConstraint.Weight);
        Assert.Equal(1f, swing.RightIKConstraint.Weight);
    }

    [Fact]
    public void StopIK_InTheMiddleOfAStart_BlendsDownFromTheCurrentWeight()
    {
        using var world = new GameplayWorld();
        Time.FixedDeltaTime = 0.02f;
        var swing = world.Player().SwingIK;
        var startCompleted = false;
        var stopCompleted = false;
        swing.StartIK(0.3f, () => startCompleted = true);
        world.RunFrames(7, 0.02f);
        var middle = swing.CurrentWeight;
        Assert.InRange(middle, 0.2f, 0.8f);

        swing.StopIK(0.1f, () => stopCompleted = true);
        // Only one coroutine may be left: the stop replaces the running start, so the two never
        // pull the weight in opposite directions and the start's callback is not called.
        Assert.Single(TalvexCoroutine.CoroutineController.Coroutines);
        world.Step(0.02f);
        // The fade takes 0.1 / 0.02 = 5 rounds and starts from the weight reached so far, so the
        // first round removes a fifth of that weight, not a fifth of 1.
        Assert.Equal(middle - (middle / 5), swing.CurrentWeight, 1e-4f);
        world.RunFrames(10, 0.02f);

        Assert.Equal(0f, swing.CurrentWeight);
        Assert.True(stopCompleted);
        Assert.False(startCompleted);
        Assert.Empty(TalvexCoroutine.CoroutineController.Coroutines);
    }

    /// <summary>
    /// With no duration there is nothing to divide the progress by, yet the weight must still reach
    /// 1. The null callback must be accepted too.
    /// </summary>
    [Fact]
    public void StartIK_WithZeroDuration_SetsFullWeightAtItsFirstStep()
    {
        using var world = new GameplayWorld();
        var swing = world.Player().SwingIK;
        swing.StartIK(0f, null);
        world.Step();
        Assert.Equal(1f, swing.CurrentWeight);
    }

    [Fact]
    public void SwingIK_FullWeight_PutsBothHandsOnTheGrip()
    {
        using var world = new GameplayWorld();
        GameplayWorld.Wall(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var player = world.Player();
        world.Step();
        player.StartSwingIK();
        // The weapon disappears at once, while the hands are still on their way to the grip.
        Assert.False(player.WeaponBehaviour.SceneObject.ActiveSelf);
        world.RunSeconds(0.5);

        var grip = player.SwingIK.TargetPosition!.Position;
        var left = player.SwingIK.LeftIKConstraint!.Tip!.Position;
        var right = player.SwingIK.RightIKConstraint!.Tip!.Position;
        Assert.True(Vector3.Distance(grip, left) < 0.1f, $"left hand at {left}, grip at {grip}");
        Assert.True(Vector3.Distance(grip, right) < 0.1f, $"right hand at {right}, grip at {grip}");

        player.StopSwingIK();
        world.RunSeconds(0.3);
        // The weapon stays hidden during the fade-out and returns between 0.3 s and 0.6 s after
        // the stop.
        Assert.False(player.WeaponBehaviour.SceneObject.ActiveSelf);
        world.RunSeconds(0.3);
        Assert.True(player.WeaponBehaviour.SceneObject.ActiveSelf);
        Assert.Equal(0f, player.SwingIK.CurrentWeight);
    }
}
