/*
 * Checks what accompanies play inside a level: the choice of a target bot, the laser, the memory
 * cost of the aiming aids, and the confetti. Most tests register a level through a callback that
 * sets up its chapters and bots, load it with Initialize, start play with a tap and then step
 * time. Bots built in a callback are kept in locals where the test needs to reach them after the
 * load. Confetti is launched and observed through static members, so those tests need no reference
 * from the level to it.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Timing;
using Springshot.Game.Effects;
using Springshot.Game.Figures;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;

namespace Game.Tests.Flow;

public class LevelAidsTests
{
    [Fact]
    public void GetCurrentTargetBot_BotsOnTheRay_SkipsDeadAndInactiveAndTakesTheFirstLiveHitInQueryOrder()
    {
        using var scene = new FlowScene();
        var bots = new Dictionary<string, BotBehaviour>();
        scene.RegisterLevel("A", 2, level =>
        {
            // All four bots stand on the z axis, and the nearest, at z = 2, belongs to chapter 1.
            // It is inactive while chapter 0 plays, so distance alone would pick the wrong bot.
            foreach (var (name, z, chapter) in new[] { ("Dead", 4f, 0), ("Live", 8f, 0), ("LiveFar", 12f, 0), ("OtherChapter", 2f, 1) })
            {
                var bot = CharacterFigures.BuildBot(level.Transform, new Vector3(0, 0, z));
                bot.SceneObject.Name = name;
                bots[name] = bot;
                level.Chapters[chapter].ChapterBots.Add(bot);
            }
        });
        scene.InGame.Initialize(null);
        scene.Tap();
        bots["Dead"].OnHit(null, Vector3.UnitZ, 1);
        scene.Frames(2);
        Assert.True(bots["Dead"].IsDead);
        var chapter = scene.Chapter(0);
        var origin = new Vector3(0, 1, -1);

        var target = chapter.GetCurrentTargetBot(Vector3.UnitZ, origin, 30);

        // RaycastAll promises no order by distance, so the expected bot is whichever live one the
        // same query lists first, not necessarily the nearer.
        var live = Physics.RaycastAll(origin, Vector3.UnitZ, 30, LayerMask.GetMask(BotBehaviour.LayerName))
            .Select(h => h.SceneObject.GetComponent<BotBehaviour>())
            .First(b => b == bots["Live"] || b == bots["LiveFar"]);
        Assert.Same(live, target);
        // From z = -1 a reach of 6 ends at z = 5, which covers the dead bot at 4 but not the live
        // one at 8.
        Assert.Null(chapter.GetCurrentTargetBot(Vector3.UnitZ, origin, 6));

        chapter.Complete(true, 0);
        // Completing chapter 0 activates chapter 1 and its bot, which now becomes the target, and
        // deactivates the bots of chapter 0.
        Assert.Same(bots["OtherChapter"], scene.Chapter(1).GetCurrentTargetBot(Vector3.UnitZ, origin, 30));
        Assert.False(bots["Live"].IsActive);
    }

    [Fact]
    public void Update_LaserChapter_DrawsToTheHitOverALiveBotAndToFullReachOtherwise()
    {
        using var scene = new FlowScene();
        BotBehaviour? bot = null;
        scene.RegisterLevel("A", 1, level =>
        {
            var chapter = level.Chapters[0];
            chapter.EnableCrossHair = false;
            chapter.EnableLaserCrossHair = true;
            chapter.LaserCrossHairLength = 15;
            bot = CharacterFigures.BuildBot(level.Transform, new Vector3(0, 0, 6));
            chapter.ChapterBots.Add(bot);
        });
        scene.InGame.Initialize(null);
        var laser = scene.Chapter(0).LaserAid;
        Assert.Null(scene.Chapter(0).CrossHairAid.Instance);
        Assert.False(laser.Instance!.ActiveSelf);

        scene.Tap();
        scene.Frames(2);

        var line = laser.LineRenderer!;
        Assert.True(laser.Instance.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0.5f), line.GetPoint(0));
        // The beam stops at the near surface of the bot centred at z = 6, hence a range and not an
        // exact value.
        Assert.InRange(line.GetPoint(2).Z, 5f, 6f);
        Assert.Equal(new Color(0, 1, 0, 0.7f), line.ColorGradient.Evaluate(1f));

        // An inactive bot is no target, so the beam goes back to its full length of 15 and to red.
        bot!.SceneObject.SetActive(false);
        scene.Frames(2);

        Assert.Equal(new Vector3(0, 0, 15), line.GetPoint(2));
        Assert.Equal(new Color(1, 0, 0, 0.7f), line.ColorGradient.Evaluate(1f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frame_ChapterWithItsAimingAidRunning_AllocatesNothing(bool laser)
    {
        using var scene = new FlowScene();
        scene.RegisterLevel("A", 2, level =>
        {
            var chapter = level.Chapters[0];
            chapter.EnableCrossHair = !laser;
            chapter.EnableLaserCrossHair = laser;
            chapter.ChapterBots.Add(CharacterFigures.BuildBot(level.Transform, new Vector3(0, 0, 6)));
        });
        scene.InGame.Initialize(null);
        scene.Tap();
        // Thirty warm-up frames keep one-time allocations, such as those of the first frames after
        // the tap, out of the measurement.
        scene.Frames(30);
        var player = scene.Level.PlayerBehaviour.Transform;

        // The counter covers the current thread only, so the loop must run its frames on this
        // thread and allocate nothing itself; the vectors it creates are structs.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            // Moving aim: the laser's line and colours and the cross-hair's position change every frame.
            player.Position = new Vector3(MathF.Sin(i * 0.1f), 0, 0);
            scene.Chapter(0).CrossHairPos = new Vector3(i, 1, 5);
            scene.Frames(1);
        }

        // The second reading is taken as an argument, before Assert.Equal can allocate anything of
        // its own.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Launch_WithoutConfetti_DoesNothing()
    {
        using var scene = new FlowScene();
        var ended = 0;
        ConfettiBehaviour.LaunchEnd.Add(() => ended++);

        ConfettiBehaviour.Launch();
        // Longer than a whole sequence takes at normal speed, so an end signal would have arrived
        // by now.
        scene.Seconds(3);

        Assert.False(ConfettiBehaviour.SceneHasConfetti);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void LevelWon_Confetti_PlaysEachBatchAfterItsGameTimeDelayAndARelaunchRestartsTheSequence()
    {
        using var scene = new FlowScene();
        scene.RegisterLevel("A", 1);
        var confetti = EffectTemplates.BuildConfetti(null, new Vector3(0, 0, 5));
        var cannons = confetti.Batches[0].Confettis;
        var shower = confetti.Batches[1].Confettis[0];
        var ended = 0;
        ConfettiBehaviour.LaunchEnd.Add(() => ended++);
        scene.InGame.Initialize(null);
        scene.Tap();
        Assert.True(ConfettiBehaviour.SceneHasConfetti);
        Time.TimeScale = 0.5f;

        scene.Chapter(0).Complete(true, 0);

        // The first batch starts within the Complete call, with no frame in between.
        Assert.All(cannons, c => Assert.True(c.IsPlaying));
        // At half speed 0.6 s are 0.3 game seconds, too early for the shower; 0.8 s are 0.4, by
        // which time it must play.
        scene.Seconds(0.6);
        Assert.False(shower.IsPlaying);
        scene.Seconds(0.2);
        Assert.True(shower.IsPlaying);

        // Relaunching restarts the sequence: the first run never reports its end.
        ConfettiBehaviour.Launch();
        // The end comes between 1.25 and 1.45 game seconds after a launch, that is 2.5 to 2.9 s
        // here. The first run began 0.8 s earlier and would have ended within this wait, so a
        // count of 0 proves it was dropped.
        scene.Seconds(2.5);
        Assert.Equal(0, ended);
        scene.Seconds(0.4);
        Assert.Equal(1, ended);
        scene.Seconds(3);
        Assert.Equal(1, ended);

        confetti.Enabled = false;
        Assert.False(ConfettiBehaviour.SceneHasConfetti);
    }
}
