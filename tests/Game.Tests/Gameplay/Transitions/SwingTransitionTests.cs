/*
 * Drives the swing that carries a player to the next chapter, in a headless world run frame by
 * frame. Each test builds a Gap, starts the swing through Chapter.Begin or directly through
 * PerformTransition, runs the host and reads what happened. The phases are read from the player
 * itself: a FixedJoint means it hangs on the chain, and body constraints of 80 mean it has let go.
 * Gap records completions and level results through handlers on static collections, so the tests
 * can assert how often each was reported.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Engine.Timing;
using Springshot.Game.Figures;
using Springshot.Game.Props;
using Springshot.Game.Gameplay;
using TalvexCoroutine;

namespace Game.Tests.Gameplay.Transitions;

public class SwingTransitionTests
{
    /// <summary>
    /// The chain top sits at z 3, between the player's start at z 0 and the next chapter's start at
    /// z 9, so the swing travels forward along z.
    /// </summary>
    private static readonly Vector3 _chainTop = new(0, 7, 3);
    private static readonly Vector3 _nextStart = new(0, 0, 9);

    /// <summary>A swing chapter carrying a swing transition from the player to the next chapter's start.</summary>
    private sealed class Gap : IDisposable
    {
        /// <summary>
        /// Only the test that reads the player's weapon asks for the real figure. With swingIsLast,
        /// Next is still built but left out of the level, so Chapter has no successor.
        /// </summary>
        public Gap(bool realFigure, bool swingIsLast = false)
        {
            World = new ChapterWorld();
            var floor = new SceneObject("Far Floor");
            // The box is 1 high and centred 0.5 below the next start, which puts its top exactly
            // at the start's height, y 0.
            floor.Transform.Position = _nextStart - new Vector3(0, 0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
            Player = realFigure ? CharacterFigures.BuildPlayer(null, new Vector3(0, 1, 0)) : ChapterWorld.Player(new Vector3(0, 1, 0));
            Swing = LevelProps.BuildSwing(null, _chainTop, linkCount: 12);
            Chapter = ChapterWorld.Chapter<SwingChapter>("Swing", Vector3.Zero, c => c.ChapterTransition = Swing);
            Next = ChapterWorld.Chapter<SwingChapter>("Next", _nextStart);
            Level = swingIsLast ? ChapterWorld.Level(Player, Chapter) : ChapterWorld.Level(Player, Chapter, Next);
            // Both handlers are added before a test begins a chapter, so a report raised
            // synchronously inside Begin is recorded too.
            ChapterTransitionBase.TransitionCompleted.Add(() => Completions++);
            LevelBehaviour.Completed.Add(LevelResults.Add);
        }

        public ChapterWorld World { get; }

        public PlayerBehaviour Player { get; }

        public SwingTransition Swing { get; }

        public SwingChapter Chapter { get; }

        public SwingChapter Next { get; }

        public LevelBehaviour Level { get; }

        public int Completions { get; private set; }

        public List<bool> LevelResults { get; } = [];

        public HeadlessHost Host => World.Host;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void SwingChapter_Begun_StartsItsSwingAtOnce_AndTheRealPlayerEndsExactlyOnTheLandingPointAtRest()
    {
        using var gap = new Gap(realFigure: true);
        var body = gap.Player.Rigidbody;
        gap.Chapter.Begin();
        // No frame has run yet, so the routine must have been started inside Begin itself, with
        // the chapter still active until the swing completes.
        Assert.True(CoroutineController.IsCoroutineRunning(gap.Swing.SwingTransitionRoutineKey));
        Assert.True(gap.Chapter.IsActive);

        // The condition below is evaluated repeatedly while the host runs. These flags limit each
        // phase's checks to the first evaluation that sees it, and dropped can only follow hung.
        var hung = false;
        var dropped = false;
        // Works out as (0, 0.1, 9). The final position is compared without a tolerance, so ending
        // merely near this point fails.
        var landing = _nextStart + new Vector3(0, 0.1f, 0);
        var ok = gap.Host.RunUntil(() =>
        {
            var joint = gap.Player.GetComponent<FixedJoint>();
            if (joint is not null && !hung)
            {
                hung = true;
                Assert.Same(gap.Swing.LastChain, joint.ConnectedBody);
                Assert.Equal((RigidbodyConstraints)96, body.Constraints);
                Assert.False(gap.Player.WeaponBehaviour.SceneObject.ActiveSelf);
                Assert.True(Vector3.Distance(gap.Player.Transform.Position, gap.Swing.PlayerTargetPosition!.Position) <= 0.06f);
            }

            if (hung && !dropped && body.Constraints == (RigidbodyConstraints)80)
            {
                dropped = true;
                Assert.False(gap.Swing.ChainParent!.SceneObject.ActiveSelf);
            }

            return gap.Completions > 0;
        }, 900);

        Assert.True(ok);
        Assert.True(hung && dropped);
        Assert.Equal(landing, gap.Player.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Null(gap.Player.GetComponent<FixedJoint>());
        Assert.False(gap.Chapter.IsActive);

        // The next (swing, last) chapter began inside the completion and closed the level.
        Assert.Equal([true], gap.LevelResults);

        // The extra second would expose a second completion. The weapon's return and the end of
        // the routine are checked only after it, not at the moment of completion.
        gap.Host.RunSeconds(1);
        Assert.Equal(1, gap.Completions);
        Assert.True(gap.Player.WeaponBehaviour.SceneObject.ActiveSelf);
        Assert.False(CoroutineController.IsCoroutineRunning(gap.Swing.SwingTransitionRoutineKey));
    }

    [Fact]
    public void Settling_AfterLettingGo_PassesOverADownwardCrossingAndStraightensAtTheFirstUpwardOne()
    {
        using var gap = new Gap(realFigure: false);
        gap.Chapter.Begin();
        var player = gap.Player.Transform;
        Assert.True(gap.Host.RunUntil(() => gap.Player.Rigidbody.Constraints == (RigidbodyConstraints)80, 600));
        gap.Host.RunSeconds(0.45);

        // Nose up reads as a positive angle to the world forward about the world right axis, nose down as negative.
        var noseUp = Euler.ToQuaternion(-10, 0, 0);
        var noseDown = Euler.ToQuaternion(10, 0, 0);
        // Trace: up gives a positive angle, the first down crosses zero downward and is passed
        // over, the second down crosses nothing, and the last up goes from negative to positive,
        // which straightens the player.
        foreach (var (pose, straightens) in new[] { (noseUp, false), (noseDown, false), (noseDown, false), (noseUp, true) })
        {
            player.Rotation = pose;
            gap.Host.RunFrames(2);
            // A tilt of 10 degrees gives a dot product of cos 5°, about 0.9962, so only a rotation
            // within about half a degree of upright passes the threshold.
            Assert.Equal(straightens, Quaternion.Dot(player.Rotation, Quaternion.Identity) > 0.99999f);
        }

        Assert.Equal(Vector3.Zero, gap.Player.Rigidbody.AngularVelocity);
        // Repeats the same upward crossing. The pose must now stay as set, which shows that
        // settling ended with the first straightening.
        player.Rotation = noseDown;
        gap.Host.RunFrames(2);
        player.Rotation = noseUp;
        gap.Host.RunFrames(2);
        Assert.Equal(noseUp, player.Rotation);
    }

    [Fact]
    public void Hang_PushAndDrop_FollowTheSwingDurationInGameTime()
    {
        using var gap = new Gap(realFigure: false);
        // Set before Begin, because the swing starts there. The time is then taken from the first
        // sight of the joint to the release, within 0.05 s.
        gap.Swing.SwingDuration = 1f;
        gap.Chapter.Begin();
        var body = gap.Player.Rigidbody;
        Assert.True(gap.Host.RunUntil(() => gap.Player.GetComponent<FixedJoint>() is not null, 600));
        var hangTime = Time.GameTime;

        Assert.True(gap.Host.RunUntil(() => body.Constraints == (RigidbodyConstraints)80, 600));

        Assert.Equal(1.0, Time.GameTime - hangTime, 0.05);
    }

    [Fact]
    public void StartedAgainOnTheSameObject_IsRefused_WhileAnotherSwingHasItsOwnKey()
    {
        using var gap = new Gap(realFigure: false);
        TalvexUtils.TalLog.IsDebugModeOn = true;
        var log = new CapturingLogSink();
        EngineLog.AddSink(log);
        var other = LevelProps.BuildSwing(null, new Vector3(5, 7, 3));
        Assert.NotEqual(gap.Swing.SwingTransitionRoutineKey, other.SwingTransitionRoutineKey);

        // No frame runs between the two calls, so the first routine still holds its key when the
        // second asks for it. The key in the expected message ties the refusal to this swing.
        gap.Swing.PerformTransition(gap.Chapter, gap.Level);
        gap.Swing.PerformTransition(gap.Chapter, gap.Level);

        Assert.True(log.Contains(LogLevel.Error, "ALREADY exists! Key: " + gap.Swing.SwingTransitionRoutineKey));
    }

    [Fact]
    public void SwingChapter_AsTheLastChapter_CompletesTheLevelAtOnceWithoutSwinging()
    {
        using var gap = new Gap(realFigure: false, swingIsLast: true);

        gap.Chapter.Begin();

        // Read before a frame has run, so the level must complete inside Begin. The 30 frames
        // further down would reveal a swing that started late.
        Assert.Equal([true], gap.LevelResults);
        Assert.False(gap.Chapter.IsActive);
        Assert.False(CoroutineController.IsCoroutineRunning(gap.Swing.SwingTransitionRoutineKey));
        gap.Host.RunFrames(30);
        Assert.Null(gap.Player.GetComponent<FixedJoint>());
        Assert.Equal(0, gap.Completions);
    }

    [Fact]
    public void Swing_ToAChapterWithoutStartTarget_ReportsCompletionThenTheAuthoringError()
    {
        using var gap = new Gap(realFigure: false);
        gap.Next.ChapterStartTarget = null;
        var log = new CapturingLogSink();
        EngineLog.AddSink(log);

        // Calls the transition directly. Completion and error must both appear within three
        // frames, and the missing joint shows that the player is not left hanging on the chain.
        gap.Swing.PerformTransition(gap.Chapter, gap.Level);
        gap.Host.RunFrames(3);

        Assert.Equal(1, gap.Completions);
        Assert.True(log.Contains(LogLevel.Error, "Chapter Start Target is missing, please enter the chapter start object."));
        Assert.Null(gap.Player.GetComponent<FixedJoint>());
    }
}
