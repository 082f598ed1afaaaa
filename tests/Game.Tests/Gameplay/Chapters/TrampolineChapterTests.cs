/*
 * Tests the trampoline chapter: the player is thrown upwards, aims at bots while rising, and wins
 * by killing them all or loses by being shot. Most tests create a Bounce, which builds the scene,
 * subscribes to completion and begins the chapter, then step frames until a wanted state arrives.
 * RunUntil returns whether its condition was met within the frame limit, so its result is asserted
 * to stop a test that never got there. Kills come from tapped shots or from direct OnHit calls.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Timing;
using Springshot.Game.Props;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Chapters;

public class TrampolineChapterTests
{
    /// <summary>A player just above a trampoline at the origin, bots in front of it at the given heights, one trampoline chapter begun.</summary>
    private sealed class Bounce : IDisposable
    {
        /// <summary>
        /// All bots stand at the same distance on the z axis, and Bots keeps the order of the given
        /// heights, so Bots[0] has the first one.
        /// </summary>
        public Bounce(float botDistance, params float[] botHeights)
        {
            World = new ChapterWorld();
            LevelProps.BuildTrampoline(null, Vector3.Zero);
            Player = ChapterWorld.Player(new Vector3(0, 0.5f, 0));
            Bots = [.. botHeights.Select(h => (BotBehaviour)ChapterWorld.Bot<BotBehaviour>(new Vector3(0, h, botDistance)))];
            Chapter = ChapterWorld.Chapter<TrampolineChapter>("Trampoline Chapter", Vector3.Zero, c => c.ChapterBots = [.. Bots]);
            Level = ChapterWorld.Level(Player, Chapter);
            LevelBehaviour.Completed.Add(Completions.Add);
            Chapter.Begin();
        }

        public ChapterWorld World { get; }

        public PlayerBehaviour Player { get; }

        public List<BotBehaviour> Bots { get; }

        public TrampolineChapter Chapter { get; }

        public LevelBehaviour Level { get; }

        public List<bool> Completions { get; } = [];

        public HeadlessHost Host => World.Host;

        public bool Rising => Player.Rigidbody.Velocity.Y > 0;

        /// <summary>
        /// Counts the projectiles found in the scene at this moment, not all that were ever fired.
        /// </summary>
        public int ProjectilesBy(CharacterBehaviour shooter) =>
            Scene.FindObjectsOfType<ProjectileBehaviour>().Count(p => ReferenceEquals(p.Attacker, shooter));

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The rows imply a base speed of 6 for a bot at height 9 and 12 for one at height 30. The last
    /// value is 1.5 times that base: 9 and 18.
    /// </summary>
    [Theory]
    [InlineData(9f, 6 * 2.48f, 9f)]
    [InlineData(30f, 12 * 2.48f, 18f)]
    public void Rise_AfterTheTrampoline_StartsAtTwoAndAHalfSpeedsAndEasesToOneAndAHalf(float botHeight, float firstStep, float afterHalfSecond)
    {
        using var bounce = new Bounce(5, botHeight);
        var rise = new List<float>();
        // The probe samples once per physics step instead of once per frame, and only while the
        // chapter drives the rise, so rise[0] is the first driven step.
        new SceneObject("Probe").AddComponent<PhysicsProbe>().OnStep = () =>
        {
            if (bounce.Chapter.PlayerGoingUpside)
            {
                rise.Add(bounce.Player.Rigidbody.Velocity.Y);
            }
        };

        Assert.True(bounce.Host.RunUntil(() => rise.Count > 50, 200));

        // The multiplier grows by 2 × 0.01 per step, so the first step drives 2.48 × speed.
        Assert.Equal(firstStep, rise[0], 3);
        // Fifty steps of 0.02 bring the multiplier from 2.5 down to 1.5 at index 49. Index 50 must
        // be equal, which shows that it stops falling there.
        Assert.Equal(afterHalfSecond, rise[49], 3);
        Assert.Equal(afterHalfSecond, rise[50], 3);
        Assert.Equal(0f, bounce.Player.Rigidbody.Velocity.X);
    }

    [Fact]
    public void Tap_WhileFalling_FiresNothing_WhileRising_FiresAlongForwardAtFiveTimesTheWeaponSpeed()
    {
        using var bounce = new Bounce(5, 9);
        bounce.Host.RunFrames(2);
        Assert.True(bounce.Player.Rigidbody.Velocity.Y < 0);

        bounce.World.Tap();
        Assert.Equal(0, bounce.ProjectilesBy(bounce.Player));

        Assert.True(bounce.Host.RunUntil(() => bounce.Rising, 120));
        bounce.World.Tap();
        // Single also proves that the tap made while falling left no projectile behind.
        var shot = Assert.Single(Scene.FindObjectsOfType<ProjectileBehaviour>());
        Assert.Same(bounce.Player, shot.Attacker);
        var velocity = shot.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(50f, velocity.Z, 3);
        // The player is moving up when the shot leaves, so a vertical speed of 0 means that the
        // shot does not inherit the rise.
        Assert.Equal(0f, velocity.Y, 3);
    }

    [Fact]
    public void RisingPastAnAimedBot_WithoutTapping_BotShootsBackAndTheRiseEnds_ThirdHitFailsTheChapterTwoSecondsLater()
    {
        using var bounce = new Bounce(5, 5);
        var bot = bounce.Bots[0];
        var deaths = new List<long>();
        CharacterBehaviour.CharacterDead.Add(c =>
        {
            if (c == bounce.Player)
            {
                deaths.Add(Time.FrameCount);
            }
        });

        Assert.True(bounce.Host.RunUntil(() => bounce.Chapter.CurrentTargetBot == bot, 200));
        // Nobody taps, so the bot's own shot is what ends the rise; the target must be cleared by
        // then as well.
        Assert.True(bounce.Host.RunUntil(() => bounce.ProjectilesBy(bot) > 0, 120));
        Assert.False(bounce.Chapter.PlayerGoingUpside);
        Assert.Null(bounce.Chapter.CurrentTargetBot);
        Assert.True(bounce.Player.Rigidbody.Velocity.Y <= 0);

        Assert.True(bounce.Host.RunUntil(() => bounce.Player.Health == 2, 60));
        // The long limit leaves room for further bounces, in which the bot lands the second and
        // third hits.
        Assert.True(bounce.Host.RunUntil(() => bounce.Player.IsDead, 2000));
        Assert.Equal(0, bounce.Player.Health);
        Assert.Single(deaths);
        Assert.Empty(bounce.Completions);

        // No result after 1.9 s but one after 2.1 s places the failure about two seconds after the
        // death.
        bounce.Host.RunSeconds(1.9);
        Assert.Empty(bounce.Completions);
        bounce.Host.RunSeconds(0.2);
        Assert.Equal([false], bounce.Completions);
        Assert.False(bounce.Chapter.IsActive);
    }

    [Fact]
    public void ShootingTheAimedBot_ThenRisingPastItBeforeTheShotArrives_SparesThePlayer()
    {
        // At a distance of 14 a shot of speed 50 needs roughly 0.28 s, long enough for the player
        // to rise past the bot first.
        using var bounce = new Bounce(14, 6);
        var bot = bounce.Bots[0];
        Assert.True(bounce.Host.RunUntil(() => bounce.Chapter.CurrentTargetBot == bot, 200));
        bounce.World.Tap();
        Assert.True(bounce.Chapter.WillDieCurrentTarget);

        // The sight line loses the bot while the shot is still on its way.
        var passedBeforeTheHit = false;
        // The condition also observes each frame: it notes whether the sight line lost the bot
        // while the bot was still alive, and keeps that once seen. Without it the test could pass
        // on a shot that hit too early.
        Assert.True(bounce.Host.RunUntil(() =>
        {
            var weapon = bounce.Player.WeaponBehaviour.Transform.Position;
            passedBeforeTheHit |= !bot.IsDead && bounce.Chapter.GetCurrentTargetBot(Vector3.UnitZ, weapon, 15) is null;
            return bot.IsDead;
        }, 200));

        Assert.True(passedBeforeTheHit);
        Assert.Equal(0, bounce.ProjectilesBy(bot));
        Assert.Equal(3, bounce.Player.Health);
        Assert.False(bounce.Chapter.WillDieCurrentTarget);
        Assert.Equal([true], bounce.Completions);
    }

    [Fact]
    public void KillingBots_CompletesOnlyWhenTheLastDies_InThatSameCall()
    {
        using var bounce = new Bounce(5, 4, 8);
        bounce.Host.Step();

        // The second bot dies first, so completion cannot depend on the order of the list. No
        // frame is stepped between the calls, which shows that the result is raised inside OnHit.
        bounce.Bots[1].OnHit(bounce.Player, Vector3.UnitZ, 100);
        Assert.Empty(bounce.Completions);
        Assert.True(bounce.Chapter.IsActive);

        bounce.Bots[0].OnHit(bounce.Player, Vector3.UnitZ, 100);
        Assert.Equal([true], bounce.Completions);
        Assert.False(bounce.Chapter.IsActive);
    }

    [Fact]
    public void BarrelExplosion_KillingEveryBotAtOnce_CompletesTheChapterOnce()
    {
        using var bounce = new Bounce(5, 3, 3.5f);
        var barrel = new SceneObject("Barrel");
        // The bots are about 1.12 and 1 away from the barrel, both well inside the blast radius of
        // 3.
        barrel.Transform.Position = new Vector3(1, 3.5f, 5);
        barrel.AddComponent<SphereCollider>().Radius = 0.4f;
        var explosive = barrel.AddComponent<ExplosiveBehaviour>();
        explosive.ExplodeHitRadius = 3;
        bounce.Host.Step();

        explosive.OnHit(bounce.Player, Vector3.UnitZ, 100);

        Assert.All(bounce.Bots, b => Assert.True(b.IsDead));
        Assert.Equal([true], bounce.Completions);
    }

    [Fact]
    public void SlowMotion_RunsExactlyInTheFramesThePlayerRisesLevelWithTheNearestBot_AndStopsAtTheKill()
    {
        using var bounce = new Bounce(14, 6);
        var bot = bounce.Bots[0];
        var started = 0;
        var ended = 0;
        SlowMotion.SlowMotionStarted.Add(() => started++);
        SlowMotion.SlowMotionEnded.Add(() => ended++);
        var slowFrames = 0;
        var shot = false;
        for (var frame = 0; frame < 600 && !bot.IsDead; frame++)
        {
            bounce.Host.Step();
            var level = MathF.Abs(bot.Spine.Position.Y - bounce.Player.Spine.Position.Y) < 1f;
            // The expectation is worked out again from the state after each step, so slow motion
            // one frame too early or too late fails the test.
            var expected = bounce.Rising && level && bot.IsActive;
            Assert.Equal(expected ? 0.3f : 1f, Time.TimeScale);
            // The physics step shrinks with the time scale, 0.01 × 0.3 = 0.003, so a frame still
            // holds about the same number of steps.
            Assert.Equal(expected ? 0.003f : 0.01f, Time.FixedDeltaTime, 6);
            slowFrames += expected ? 1 : 0;
            if (!shot && expected)
            {
                shot = true;
                bounce.World.Tap();
            }
        }

        Assert.True(bot.IsDead);
        Assert.True(slowFrames > 0);
        Assert.Equal(1f, Time.TimeScale);
        // Equal counts mean that each start was matched by an end, even if the player passed the
        // bot's height more than once.
        Assert.Equal(started, ended);
        Assert.True(started >= 1);
    }

    [Fact]
    public void Trampoline_PlayerLanding_DipsTheBedAndSpringsItBack()
    {
        // No chapter is created here, so the dip has to come from the trampoline and the landing
        // alone.
        using var world = new ChapterWorld();
        var trampoline = LevelProps.BuildTrampoline(null, Vector3.Zero);
        var bed = trampoline.Transform.Children.Single(c => c.Name == "Bed");
        var rest = bed.LocalPosition;
        ChapterWorld.Player(new Vector3(0, 0.5f, 0));
        var lowest = rest.Y;
        for (var i = 0; i < 40; i++)
        {
            world.Host.Step();
            lowest = MathF.Min(lowest, bed.LocalPosition.Y);
        }

        Assert.Equal(rest.Y - 0.18f, lowest, 2);
        // The bed must return exactly to its rest position; a small remaining offset fails.
        Assert.Equal(rest, bed.LocalPosition);
    }
}
