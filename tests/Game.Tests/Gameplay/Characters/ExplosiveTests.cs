/*
 * Tests exploding barrels and their chain reaction. A direct hit explodes a barrel at once, while
 * one caught in another's blast follows after a short delay. The tests step past that delay and
 * count effects, deaths and log lines.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Springshot.Game.Figures;

namespace Game.Tests.Gameplay.Characters;

public sealed class ExplosiveTests
{
    [Fact]
    public void Barrel_HitByAShot_ExplodesAtOnceAndSetsOffItsNeighbourLater()
    {
        using var world = new GameplayWorld();
        var player = world.Player(new Vector3(0, 0, 0));
        var first = CharacterFigures.BuildBarrel(null, new Vector3(1.5f, 0, 0));
        // The second barrel is 2.5 from the first and 2.5 from the bot. The bot is 5 from the
        // first, so only the second blast reaches it.
        var second = CharacterFigures.BuildBarrel(null, new Vector3(4f, 0, 0));
        var bot = world.Bot(new Vector3(6.5f, 0, 0));
        world.Step();

        first.OnHit(player, Vector3.UnitX, 100);

        Assert.False(first.SceneObject.ActiveSelf);
        Assert.True(second.SceneObject.ActiveSelf);
        var blast = Assert.Single(ExplosionEffects());
        Assert.Equal(first.Transform.Position, blast.Transform.Position);
        // One line is from the barrel that was shot, the other from its neighbour, which is hit at
        // once but still waiting.
        Assert.Equal(2, world.Log.MessagesAt(LogLevel.Info).Count(m => m == "Barrel On Hit"));

        // The neighbour explodes between 0.25 and 0.35 s after the shot.
        world.RunSeconds(0.25);
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.False(bot.IsDead);

        world.RunSeconds(0.1);
        Assert.False(second.SceneObject.ActiveSelf);
        Assert.True(bot.IsDead);
        Assert.Equal([bot], world.Dead);
        Assert.Equal(2, ExplosionEffects().Count);

        // The player stood inside the first blast: no hit, no flash, no life lost.
        Assert.Equal(3, player.Health);
        Assert.Equal(1, world.Log.MessagesAt(LogLevel.Info).Count(m => m == "On Hit"));

        world.RunSeconds(3);
        Assert.Empty(ExplosionEffects());
    }

    [Fact]
    public void Barrel_SetOffByTwoNeighbours_ExplodesOnce()
    {
        using var world = new GameplayWorld();
        var left = CharacterFigures.BuildBarrel(null, new Vector3(-1.5f, 0, 0));
        var middle = CharacterFigures.BuildBarrel(null, Vector3.Zero);
        var right = CharacterFigures.BuildBarrel(null, new Vector3(1.5f, 0, 0));
        world.Step();

        left.OnHit(null, Vector3.UnitX, 100);
        right.OnHit(null, Vector3.UnitX, 100);
        world.RunSeconds(1);

        Assert.False(middle.SceneObject.ActiveSelf);
        // Both blasts reach the middle barrel, and a second explosion of it would make four
        // effects.
        Assert.Equal(3, ExplosionEffects().Count);
    }

    private static List<SceneObject> ExplosionEffects() =>
        Scene.RootObjects.Where(o => o.Name == "Explosion" && !o.IsDestroyed).ToList();
}
