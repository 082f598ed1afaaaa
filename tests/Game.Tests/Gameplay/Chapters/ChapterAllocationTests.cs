/*
 * Checks that two busy gameplay situations allocate no managed memory once they are under way:
 * rising from a trampoline in slow motion, and dragging in the end chapter. Each test first brings
 * the chapter into the wanted state and lets one-off work pass, then compares the thread's
 * allocation counter before and after a run of frames. Further checks prove that the situation was
 * really active, since idle frames that allocate nothing would show little.
 */
using System.Numerics;
using Engine.Core;
using Engine.Timing;
using Springshot.Game.Props;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Chapters;

public class ChapterAllocationTests
{
    [Fact]
    public void TrampolineFrames_RisingInSlowMotionWithABotInSight_AllocateNothing()
    {
        using var world = new ChapterWorld();
        LevelProps.BuildTrampoline(null, Vector3.Zero);
        var player = ChapterWorld.Player(new Vector3(0, 0.5f, 0));
        var bot = ChapterWorld.Bot<BotBehaviour>(new Vector3(0, 10, 5));
        var chapter = ChapterWorld.Chapter<TrampolineChapter>("Trampoline", Vector3.Zero, c => c.ChapterBots = [bot]);
        ChapterWorld.Level(player, chapter);
        chapter.Begin();
        // Runs at most 600 frames until slow motion is on and the bot is the target; running out
        // of frames fails the test here.
        Assert.True(world.Host.RunUntil(() => Time.TimeScale < 1 && chapter.CurrentTargetBot == bot, 600));
        world.Host.RunFrames(2);

        // The counter covers only the current thread and only ever grows, so the difference is
        // what the ten frames allocated. Asserts stay outside the window because they could
        // allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.RunFrames(10);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The state must still hold after the window, or the frames measured would not be the ones
        // meant.
        Assert.Equal(bot, chapter.CurrentTargetBot);
        Assert.True(Time.TimeScale < 1);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void EndChapterFrames_HoldingAndDraggingWithoutAShotDue_AllocateNothingOnceWarm()
    {
        using var world = new ChapterWorld();
        var floor = new SceneObject("Floor");
        // This floor's top is at y = 0, where the player stands; the world's own ground lies 5
        // lower.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(60, 1, 60);
        var player = ChapterWorld.Player(new Vector3(0, 0, -2.6f));
        var rig = LevelProps.BuildEndCameraRig(null, new Vector3(0, 1.6f, 0), Quaternion.Identity, ChapterWorld.Projectile);
        var chapter = ChapterWorld.Chapter<EndChapter>("End", Vector3.Zero, c =>
        {
            // The long delay keeps a shot from falling due in the measured frames, as firing
            // creates a projectile.
            c.ShootDelay = 1000;
            rig.ApplyTo(c);
        });
        ChapterWorld.Level(player, chapter);
        chapter.Begin();
        world.Press(270, 480);

        // Past the one-off work of the step forward's start; its tween runs on through the windows.
        world.Host.RunFrames(70);

        // Hiding the catcher keeps the UI's drag events out of the count; the press stays held, so the
        // guns still spin and the engine pointer still drives the look.
        world.Input.RaycastCatcher!.SceneObject.SetActive(false);
        world.Host.RunFrames(2);
        var start = rig.FinalCamera.Transform.LocalRotation;

        // The first window warms the queries' buffers.
        DragFrames(world, 0);
        // The second window carries on at i = 20, pointer (330, 520), so the drag continues
        // without a jump back.
        var active = DragFrames(world, 20);
        // A changed camera rotation proves that the drag reached the look.
        Assert.NotEqual(start, rig.FinalCamera.Transform.LocalRotation);

        Assert.Equal(0, active);
    }

    /// <summary>
    /// Moves the pointer by (3, 2) per frame for twenty frames and returns the bytes allocated
    /// meanwhile, including those for queuing the moves.
    /// </summary>
    private static long DragFrames(ChapterWorld world, int from)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = from; i < from + 20; i++)
        {
            world.MoveTo(270 + (i * 3), 480 + (i * 2));
            world.Host.Step();
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
