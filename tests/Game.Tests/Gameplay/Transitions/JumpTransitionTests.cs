/*
 * Flies a player from one chapter to the next by a jump transition and checks the path, the
 * physics state on the way, and the completion report. Leap builds the player, two chapters and
 * the level and counts completions; each test calls PerformTransition and steps the host until
 * that count rises. UpdatedPosition is the ideal point on the curve, while the player's transform
 * is where the body really is, so the two are checked with different tolerances.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Timing;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Transitions;

public class JumpTransitionTests
{
    /// <summary>Two chapters: the first (current) carries the jump, the second starts at the target (none: no start target).</summary>
    private sealed class Leap : IDisposable
    {
        public Leap(Vector3 start, Vector3? target)
        {
            World = new ChapterWorld();
            Log = new CapturingLogSink();
            EngineLog.AddSink(Log);
            Player = ChapterWorld.Player(start);
            From = ChapterWorld.Chapter<SwingChapter>("From", start);
            // A chapter needs some position even without a target, so it is placed at zero and its
            // start target is removed just below.
            To = ChapterWorld.Chapter<SwingChapter>("To", target ?? Vector3.Zero);
            if (target is null)
            {
                To.ChapterStartTarget = null;
            }

            Jump = new SceneObject("Jump").AddComponent<JumpTransition>();
            Level = ChapterWorld.Level(Player, From, To);
            // Completion is a static event, so it is counted here for whichever transition raises
            // it.
            ChapterTransitionBase.TransitionCompleted.Add(() => Completions++);
        }

        public ChapterWorld World { get; }

        public CapturingLogSink Log { get; }

        public PlayerBehaviour Player { get; }

        public SwingChapter From { get; }

        public SwingChapter To { get; }

        public JumpTransition Jump { get; }

        public LevelBehaviour Level { get; }

        public int Completions { get; private set; }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Flight_OnLevelGround_RisesByTheParabolaWithPhysicsOffAndLandsNearTheTargetWithPhysicsBack()
    {
        using var leap = new Leap(new Vector3(0, 1, 0), new Vector3(0, 1, 10));
        var body = leap.Player.Rigidbody;
        var capsule = leap.Player.CharacterAnimator.CapsuleCollider!;
        leap.Jump.PerformTransition(leap.From, leap.Level);
        leap.World.Host.RunFrames(3);

        // In flight the body is kinematic and the capsule is off, so neither gravity nor a
        // collision can push the player off the curve.
        Assert.True(body.IsKinematic);
        Assert.False(capsule.Enabled);
        Assert.True(leap.Player.CharacterAnimator.Animator.IsTriggerSet(CharacterAnimator.RollJumpParameter));
        var highest = 0f;
        var idealHighest = 0f;
        // The time limit ends the loop if the flight never completes, and the completion check
        // below then fails instead of hanging.
        while (leap.Completions == 0 && Time.GameTime < 5)
        {
            leap.World.Host.Step();
            highest = MathF.Max(highest, leap.Player.Transform.Position.Y);
            idealHighest = MathF.Max(idealHighest, leap.Jump.UpdatedPosition.Y);
        }

        Assert.Equal(1, leap.Completions);
        // The start height of 1 plus a rise of 3 gives 4.
        Assert.Equal(4f, idealHighest, 2);
        // The real body may trail the ideal point, so its peak may be up to 0.5 lower but never
        // above it.
        Assert.InRange(highest, 3.5f, 4f);
        Assert.Equal(1f, leap.Jump.UpdatedPosition.Y, 4);
        Assert.Equal(10f, leap.Jump.UpdatedPosition.Z, 4);
        Assert.True(Vector3.Distance(leap.Player.Transform.Position, new Vector3(0, 1, 10)) < 0.5f);
        Assert.False(body.IsKinematic);
        Assert.True(capsule.Enabled);

        // More frames after the landing show that completion isn't reported a second time.
        leap.World.Host.RunFrames(10);
        Assert.Equal(1, leap.Completions);
    }

    /// <summary>
    /// One share is 2 / 100 = 0.02 of height: 100 shares climb exactly 2, while 101 shares descend
    /// 2.02.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(-2f, -2.02f)]
    public void Flight_ToAnotherHeight_ClimbShareSkipsTheLastStepOnlyGoingUp(float distanceY, float idealClimb)
    {
        using var leap = new Leap(new Vector3(0, 3, 0), new Vector3(0, 3 + distanceY, 6));
        // Fixes the step length, on which the number of shares, and so the final height, depends.
        Time.FixedDeltaTime = 0.02f;
        leap.Jump.PerformTransition(leap.From, leap.Level);

        Assert.True(leap.World.Host.RunUntil(() => leap.Completions > 0, 400));

        // 101 steps of 0.02: the last one passes 2 s, so an upward flight climbs 100 shares, a downward one 101.
        Assert.Equal(3 + idealClimb, leap.Jump.UpdatedPosition.Y, 3);
        Assert.Equal(6f, leap.Jump.UpdatedPosition.Z, 3);
    }

    [Fact]
    public void Flight_ToATargetBehind_StillGoesForwardByTheDistance()
    {
        using var leap = new Leap(new Vector3(0, 1, 10), new Vector3(0, 1, 4));
        leap.Jump.PerformTransition(leap.From, leap.Level);

        Assert.True(leap.World.Host.RunUntil(() => leap.Completions > 0, 400));

        // The target lies 6 behind the start, but only the distance counts: 10 + 6 = 16.
        Assert.Equal(16f, leap.Jump.UpdatedPosition.Z, 3);
        Assert.True(leap.Player.Transform.Position.Z > 15.5f);
    }

    [Fact]
    public void Flight_StartedAgainWhileFlying_IsRefusedByTheScheduler()
    {
        using var leap = new Leap(new Vector3(0, 1, 0), new Vector3(0, 1, 10));
        TalvexUtils.TalLog.IsDebugModeOn = true;
        var starts = 0;
        // Subscribed before the first flight, so one start in total means that the second call
        // started nothing.
        TalvexCoroutine.CoroutineController.CoroutineStarted.Add(_ => starts++);
        leap.Jump.PerformTransition(leap.From, leap.Level);
        leap.World.Host.RunFrames(5);

        leap.Jump.PerformTransition(leap.From, leap.Level);

        Assert.Equal(1, starts);
        Assert.True(leap.Log.Contains(LogLevel.Error, "ALREADY exists"));
        Assert.True(leap.World.Host.RunUntil(() => leap.Completions > 0, 400));
        // A second flight that was queued or delayed would finish within these frames and raise
        // the count to 2.
        leap.World.Host.RunFrames(30);
        Assert.Equal(1, leap.Completions);
    }

    [Fact]
    public void Flight_ToAChapterWithoutStartTarget_ReportsCompletionThenTheAuthoringError()
    {
        using var leap = new Leap(new Vector3(0, 1, 0), null);
        leap.Jump.PerformTransition(leap.From, leap.Level);

        leap.World.Host.RunFrames(3);

        Assert.Equal(1, leap.Completions);
        Assert.True(leap.Log.Contains(LogLevel.Error, "Chapter Start Target is missing, please enter the chapter start object."));
        // Without a target the flight never begins: the body keeps its physics and the jump
        // animation isn't triggered, although completion is still reported.
        Assert.False(leap.Player.Rigidbody.IsKinematic);
        Assert.False(leap.Player.CharacterAnimator.Animator.IsTriggerSet(CharacterAnimator.RollJumpParameter));
    }
}
