/*
 * Builds a one-bot trampoline chapter and writes its early state to the test output, for reading
 * rather than checking. The player's position, velocity, kinematic flag and rise flag are printed
 * after each of five frames, then the captured engine log. It holds no assertion, so only an
 * exception can fail it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Springshot.Game.Content;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;
using Xunit.Abstractions;

namespace Game.Tests.Gameplay.Chapters;

public class DebugTests(ITestOutputHelper output)
{
    [Fact]
    public void Debug()
    {
        using var world = new ChapterWorld();
        var log = new CapturingLogSink();
        // Added before anything is built, so messages from setup reach the dump too.
        EngineLog.AddSink(log);
        Props.BuildTrampoline(null, Vector3.Zero);
        var player = ChapterWorld.Player(new Vector3(0, 0.5f, 0));
        var bot = ChapterWorld.Bot<BotBehaviour>(new Vector3(0, 5, 5));
        var chapter = ChapterWorld.Chapter<TrampolineChapter>("T", Vector3.Zero, c => c.ChapterBots = [bot]);
        var level = ChapterWorld.Level(player, chapter);
        chapter.Begin();
        for (var i = 0; i < 5; i++)
        {
            world.Host.Step();
            output.WriteLine($"{player.Transform.Position} {player.Rigidbody.Velocity} kin={player.Rigidbody.IsKinematic} up={chapter.PlayerGoingUpside}");
        }

        bot.OnHit(player, Vector3.UnitZ, 100);
        foreach (var line in log.Lines)
        {
            output.WriteLine(line.ToString());
        }
    }
}
