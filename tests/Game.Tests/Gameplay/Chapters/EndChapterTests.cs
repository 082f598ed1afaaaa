/*
 * Tests the closing shoot-out: hold-to-fire, aiming by drag, the cross hair, the bots' attack, and
 * how the fight is won or lost. Each test creates a Fight, which builds the world, replaces the
 * weapons with recording ones, subscribes to the completion and death events and begins the
 * chapter. The test then presses, moves or steps frames through the host and reads the results
 * from the recorded shots, Completions, Deaths and the rig. The list of shots is static and
 * cleared by each new Fight, so two fights must not run side by side.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Springshot.Game.Props;
using Springshot.Game.Gameplay;
using TalvexCoroutine;

namespace Game.Tests.Gameplay.Chapters;

public class EndChapterTests
{
    /// <summary>Records each shot before firing it.</summary>
    private sealed class RecordingWeapon : WeaponBehaviour
    {
        /// <summary>
        /// Shared by all recording guns, so it shows the firing order across guns; Times below
        /// belongs to one gun.
        /// </summary>
        public static List<RecordingWeapon> Shots { get; } = [];

        public List<double> Times { get; } = [];

        public override void Shoot(Vector3 dir)
        {
            Shots.Add(this);
            Times.Add(Engine.Timing.Time.GameTime);
            base.Shoot(dir);
        }
    }

    /// <summary>The shoot-out: the camera rig at head height facing +z, the player just behind it, AI bots ahead, one end chapter begun.</summary>
    private sealed class Fight : IDisposable
    {
        /// <summary>
        /// The order matters: guns are swapped before the chapter receives them, and the events are
        /// subscribed before Begin, so nothing raised from then on is missed.
        /// </summary>
        public Fight(params Vector3[] botPositions)
        {
            World = new ChapterWorld();
            // The list outlives a single test, so shots of an earlier fight would otherwise be
            // counted here.
            RecordingWeapon.Shots.Clear();
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            // The box is 1 high and centred at -0.5, which puts its top at height 0.
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            Player = ChapterWorld.Player(new Vector3(0, 0, -2.6f));
            Rig = LevelProps.BuildEndCameraRig(null, new Vector3(0, 1.6f, 0), Quaternion.Identity, ChapterWorld.Projectile);
            Weapon1 = Swap(Rig.Weapon1);
            Weapon2 = Swap(Rig.Weapon2);
            Bots = [.. botPositions.Select(p => ChapterWorld.Bot<AIBotBehaviour>(p))];
            foreach (var bot in Bots)
            {
                bot.WeaponBehaviour = Swap(bot.WeaponBehaviour);
                // Swap does not carry the attacker over, so the new gun has to be told who fires
                // it.
                bot.WeaponBehaviour.SetAttacker(bot);
            }
            // The rig is applied through a copy holding the recording guns, because Swap destroyed
            // the two that Rig itself still refers to.
            Chapter = ChapterWorld.Chapter<EndChapter>("End Chapter", Vector3.Zero, c =>
            {
                c.ChapterBots = [.. Bots];
                (Rig with { Weapon1 = Weapon1, Weapon2 = Weapon2 }).ApplyTo(c);
            });
            Level = ChapterWorld.Level(Player, Chapter);
            LevelBehaviour.Completed.Add(Completions.Add);
            CharacterBehaviour.CharacterDead.Add(c => Deaths.Add(c));
            Chapter.Begin();
        }

        public ChapterWorld World { get; }

        public PlayerBehaviour Player { get; }

        public EndCameraRig Rig { get; }

        public RecordingWeapon Weapon1 { get; }

        public RecordingWeapon Weapon2 { get; }

        public List<AIBotBehaviour> Bots { get; }

        public EndChapter Chapter { get; }

        public LevelBehaviour Level { get; }

        /// <summary>
        /// One entry for each completion, true for a win and false for a loss, so comparing the
        /// whole list also checks that the chapter ended just once.
        /// </summary>
        public List<bool> Completions { get; } = [];

        public List<CharacterBehaviour> Deaths { get; } = [];

        public HeadlessHost Host => World.Host;

        public Transform Camera => Rig.FinalCamera.Transform;

        public void Dispose() => World.Dispose();

        /// <summary>
        /// Adds a recording gun to the same object and copies only the projectile and its start
        /// point. Any other setting stays at the default of the new component.
        /// </summary>
        private static RecordingWeapon Swap(WeaponBehaviour weapon)
        {
            var recording = weapon.SceneObject.AddComponent<RecordingWeapon>();
            recording.ProjectileGameObject = weapon.ProjectileGameObject;
            recording.ProjectileStart = weapon.ProjectileStart;
            Scene.DestroyImmediate(weapon);
            return recording;
        }
    }

    [Fact]
    public void Holding_FiresEachTimeMoreThanATenthHasAccumulated_SecondGunFirst_AndSpinsTheGunsEveryFrame()
    {
        using var fight = new Fight(new Vector3(0, 0, 20));
        fight.World.Press();
        fight.Host.RunFrames(30, 1 / 60f);

        // 1/60 s per frame: the seventh frame of each run of seven passes 0.1 s.
        Assert.Equal(4, RecordingWeapon.Shots.Count);
        Assert.Equal([fight.Weapon2, fight.Weapon1, fight.Weapon2, fight.Weapon1], RecordingWeapon.Shots);
        // 270 degrees equals -90, so the two bodies have turned by matching amounts in opposite
        // directions.
        Assert.Equal(270f, fight.Rig.Weapon1Body.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(90f, fight.Rig.Weapon2Body.Transform.LocalEulerAngles.Z, 2);

        fight.World.Release();
        fight.Host.RunFrames(10);
        Assert.Equal(4, RecordingWeapon.Shots.Count);
        Assert.Equal(90f, fight.Rig.Weapon2Body.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void FiringTime_LeftOverFromAnEarlierPress_CanFireInTheFirstFrameOfTheNext()
    {
        using var fight = new Fight(new Vector3(0, 0, 20));
        fight.World.Press();
        // Three frames of 0.03 s add up to 0.09 s, just short of the 0.1 s needed. The total
        // survives the release, so one more held frame makes 0.12 s and fires at once.
        fight.Host.RunFrames(3, 0.03f);
        fight.World.Release();
        fight.Host.RunFrames(3, 0.03f);
        Assert.Empty(RecordingWeapon.Shots);

        fight.World.Press();
        fight.Host.Step(0.03f);

        Assert.Equal([fight.Weapon2], RecordingWeapon.Shots);
    }

    [Fact]
    public void CrossHair_OverABotInFrontOfTheCamera_TurnsTheEnemyColour()
    {
        using var fight = new Fight(new Vector3(0, 0.8f, 12));
        var crossHair = fight.Level.Transform.Children.Single(c => c.Name.StartsWith("Cross Hair", StringComparison.Ordinal));
        var material = crossHair.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        fight.Host.Step();
        // Green marks a bot on the sight line and red an empty one. The camera looks level at
        // height 1.6, which is 0.8 above the bot's base.
        Assert.Equal(Color.Green, material.Color);
        Assert.True(crossHair.SceneObject.ActiveSelf);

        // At the bot's distance of 12, a 30 degree turn moves the sight line about 6.9 sideways,
        // well clear of it.
        fight.Camera.LocalRotation = Engine.Core.Euler.ToQuaternion(0, 30, 0);
        fight.Host.Step();
        Assert.Equal(Color.Red, material.Color);
    }

    /// <summary>
    /// Each row gives the drag per frame and the angles where the camera must settle. Dragging
    /// right gives positive yaw, while dragging up gives negative pitch, because a negative pitch
    /// looks up.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 30, 0)]
    [InlineData(-100, 0, -30, 0)]
    [InlineData(0, 100, 0, -15)]
    [InlineData(0, -100, 0, 15)]
    public void Drag_HundredsOfPixelsPerFrame_TurnsTheCameraTowardsTheDragWithinTheLimits(float dx, float dy, float yawLimit, float pitchLimit)
    {
        using var fight = new Fight(new Vector3(0, 0, 20));
        var x = 270f;
        var y = 480f;
        fight.World.Press(x, y);
        fight.Host.Step();

        x += dx;
        y += dy;
        fight.World.MoveTo(x, y);
        fight.Host.Step();
        var (yaw, pitch) = Angles(fight.Camera.LocalRotation);
        // The first dragged frame may cover only 15 to 25 percent of the way, 4.5 to 7.5 degrees
        // for a limit of 30, so a camera that jumps to its limit fails. In the vertical rows the
        // limit is 0 and yaw must stay near 0.
        Assert.InRange(MathF.Abs(yaw), MathF.Abs(yawLimit) * 0.15f, MathF.Abs(yawLimit) * 0.25f + 0.01f);

        var maxYaw = 0f;
        var maxPitch = 0f;
        for (var i = 0; i < 60; i++)
        {
            x += dx;
            y += dy;
            fight.World.MoveTo(x, y);
            fight.Host.Step();
            (yaw, pitch) = Angles(fight.Camera.LocalRotation);
            // The largest angles are kept for every frame of this loop, so an overshoot that later
            // settles back is still caught.
            maxYaw = MathF.Max(maxYaw, MathF.Abs(yaw));
            maxPitch = MathF.Max(maxPitch, MathF.Abs(pitch));
        }

        Assert.Equal(yawLimit, yaw, 0.5f);
        Assert.Equal(pitchLimit, pitch, 0.5f);
        Assert.True(maxYaw <= 30.01f && maxPitch <= 15.01f, $"yaw {maxYaw}, pitch {maxPitch}");

        // Screen right looks right (+x); screen up looks up.
        var forward = fight.Camera.Forward;
        // Rounding turns a tiny float remainder into 0; without it Sign would return 1 or -1 on
        // the axis that was not dragged.
        Assert.Equal(MathF.Sign(dx), MathF.Sign(MathF.Round(forward.X, 3)));
        Assert.Equal(MathF.Sign(dy), MathF.Sign(MathF.Round(forward.Y, 3)));
    }

    [Fact]
    public void TwoBotsReachingThePlayer_OnlyTheFirstCounts_PlayerDiesOnce_CameraDrops_BotsDance_ChapterFailsTwoSecondsLater()
    {
        // The bots start as mirror images at equal distance, so both come close to the player at
        // nearly the same time.
        using var fight = new Fight(new Vector3(-0.5f, 0, 5), new Vector3(0.5f, 0, 5));
        var cameraBody = fight.Rig.FinalCamera.GetComponent<Rigidbody>()!;
        var cameraStart = fight.Camera.Position;

        Assert.True(fight.Host.RunUntil(() => fight.Player.IsDead, 600));
        // The extra frames give the second bot a chance to report its arrival, and the camera time
        // to fall.
        fight.Host.RunFrames(5);

        Assert.Equal([fight.Player], fight.Deaths);
        Assert.True(cameraBody.UseGravity);
        Assert.NotEqual(cameraStart, fight.Camera.Position);
        foreach (var bot in fight.Bots)
        {
            Assert.False(bot.NavMeshAgent.Enabled);
            Assert.False(bot.CharacterAnimator.Animator.GetBool(CharacterAnimator.IsRunningParameter));
            Assert.True(bot.CharacterAnimator.Animator.GetBool(CharacterAnimator.IsDancingBotParameter));
        }

        Assert.Empty(fight.Completions);
        fight.Host.RunSeconds(2);
        Assert.Equal([false], fight.Completions);
        Assert.False(fight.Chapter.IsActive);
        // Losing must end the attack coroutine of each bot, just as killing a bot does.
        Assert.All(fight.Bots, b => Assert.False(CoroutineController.IsCoroutineRunning(EndChapter.BotAttackKey(b))));
    }

    [Fact]
    public void KillingTheBots_StopsEachOnesAttack_LastKillShowsTheCompleteCameraAndWinsTwoSecondsLater()
    {
        using var fight = new Fight(new Vector3(-2, 0, 25), new Vector3(2, 0, 25));
        Assert.All(fight.Bots, b => Assert.True(CoroutineController.IsCoroutineRunning(EndChapter.BotAttackKey(b))));
        Assert.True(fight.Player.IsEndChapter);
        Assert.True(fight.Rig.FinalCamera.SceneObject.ActiveSelf);
        // The kills come within the first second, before the bots start to run.
        fight.Host.RunFrames(3);

        fight.Bots[0].OnHit(fight.Player, Vector3.UnitZ, 100);
        Assert.False(CoroutineController.IsCoroutineRunning(EndChapter.BotAttackKey(fight.Bots[0])));
        Assert.True(CoroutineController.IsCoroutineRunning(EndChapter.BotAttackKey(fight.Bots[1])));

        fight.Bots[1].OnHit(fight.Player, Vector3.UnitZ, 100);
        Assert.False(fight.Player.WeaponBehaviour.SceneObject.ActiveSelf);
        Assert.False(fight.Player.CharacterAnimator.Animator.GetBool(CharacterAnimator.IsJumpingParameter));
        // The checks at 1.4 s and 1.6 s after the last kill place the camera change between them,
        // and the win follows by 2.1 s.
        fight.Host.RunSeconds(1.4);
        Assert.False(fight.Rig.LevelCompleteCamera.SceneObject.ActiveSelf);
        fight.Host.RunSeconds(0.2);
        Assert.True(fight.Rig.LevelCompleteCamera.SceneObject.ActiveSelf);
        Assert.Empty(fight.Completions);

        fight.Host.RunSeconds(0.5);
        Assert.Equal([true], fight.Completions);
        Assert.True(fight.Player.IsEndChapter);
        Assert.False(fight.Player.IsDead);
    }

    [Fact]
    public void Bots_AfterASecond_StepThePlayerForwardAndRunAtTheCamera_FiringAtRandomIntervals()
    {
        using var fight = new Fight(new Vector3(-3, 0, 30), new Vector3(3, 0, 30));
        var playerStart = fight.Player.Transform.Position;
        fight.Host.RunSeconds(0.9);
        Assert.All(fight.Bots, b => Assert.False(b.NavMeshAgent.HasPath));

        fight.Host.RunSeconds(2.5);
        Assert.Equal(playerStart.Z + 2, fight.Player.Transform.Position.Z, 2);
        foreach (var bot in fight.Bots)
        {
            // The destination lies 3 in front of the camera at (0, 1.6, 0) and keeps its eye
            // height.
            Assert.Equal(new Vector3(0, 1.6f, 3), bot.NavMeshAgent.Destination);
            Assert.True(bot.CharacterAnimator.Animator.GetBool(CharacterAnimator.IsRunningParameter));
            Assert.True(bot.Transform.Position.Z < 30);
        }

        // Each bot fires 0.3 s after the start plus 1.5 to 5 s, and again every 1.5 to 5 s.
        fight.Host.RunSeconds(8);
        foreach (var bot in fight.Bots)
        {
            var times = ((RecordingWeapon)bot.WeaponBehaviour).Times;
            // About 11.4 s have run. The slowest bot fires at 5.3 and 10.3 s, which is two shots;
            // the fastest fires at 1.8 s and then every 1.5 s up to 10.8 s, which is seven.
            Assert.InRange(times.Count, 2, 8);
            // The margin of 0.02 s covers a shot landing one frame of 1/60 s off.
            Assert.InRange(times[0], 1.8 - 0.02, 5.3 + 0.02);
            for (var i = 1; i < times.Count; i++)
            {
                Assert.InRange(times[i] - times[i - 1], 1.5 - 0.02, 5 + 0.02);
            }
        }
    }

    /// <summary>
    /// Turns angles above 180 into negative ones, so 345 becomes -15 and can be compared with a
    /// signed limit.
    /// </summary>
    private static (float Yaw, float Pitch) Angles(Quaternion rotation)
    {
        var euler = Engine.Core.Euler.ToEuler(rotation);
        return (euler.Y > 180 ? euler.Y - 360 : euler.Y, euler.X > 180 ? euler.X - 360 : euler.X);
    }
}
