/*
 * Checks that each call on the character animator leads the figure's animation graph to the right
 * state, and that freshly built figures are wired correctly. The operations come in by name from a
 * table, are turned into calls by a switch, and are then judged by the current state's name after
 * a few frames. One-shot clips are followed to their end, where the lasting flags decide the next
 * state.
 */
using System.Numerics;
using Engine.Logging;
using Game.Tests.Gameplay.Characters;
using Springshot.Game.Figures;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Animation;

public sealed class FigureGraphTests
{
    /// <summary>
    /// Pairs an operation's name with the state it must lead to. Each name also needs a case in
    /// Invoke, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string, string> Operations => new()
    {
        { "Jump", FigureAnimations.Jumping },
        { "TouchTrampoline", FigureAnimations.Landing },
        { "Shoot", FigureAnimations.Shoot },
        { "Swing", FigureAnimations.Swing },
        { "Hit", FigureAnimations.Hit },
        { "RollJump", FigureAnimations.RollJump },
        { "Run", FigureAnimations.Running },
        { "FinalShooting", FigureAnimations.FinalShooting },
        { "Dance", FigureAnimations.Dancing },
        { "DanceBot", FigureAnimations.BotDancing },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void CharacterAnimator_EachOperation_MovesTheFigureIntoItsState(string operation, string expectedState)
    {
        using var world = new GameplayWorld();
        var player = world.Player();
        // A few frames let the figure settle into its starting pose before the bones are noted.
        world.RunFrames(3);
        var animator = player.CharacterAnimator;
        // ToArray copies the rotations now; without it the query would run later and see the new
        // pose on both sides.
        var before = animator.Animator.Bones.Select(b => b.LocalRotation).ToArray();

        Invoke(animator, operation);
        // Eight frames are about 0.13 s: enough to enter the state, yet short enough that a
        // one-shot clip is still playing.
        world.RunFrames(8);

        Assert.Equal(expectedState, animator.Animator.CurrentStateName);
        Assert.Empty(world.Log.MessagesAt(LogLevel.Warning));
        // Every state poses the body differently from the idle one.
        Assert.NotEqual(before, animator.Animator.Bones.Select(b => b.LocalRotation).ToArray());
    }

    /// <summary>
    /// The jump flag is set before the shot and left alone. When the shot ends, the graph must
    /// return to jumping if the flag is on and to idle if not, rather than to one fixed state.
    /// </summary>
    [Theory]
    [InlineData(false, FigureAnimations.Idle)]
    [InlineData(true, FigureAnimations.Jumping)]
    public void OneShotClip_WhenOver_HandsBackToWhatTheFlagsAskFor(bool jumping, string expectedState)
    {
        using var world = new GameplayWorld();
        var animator = world.Player().CharacterAnimator;
        animator.Jump(jumping);
        // Half a second passes first, so the jump or idle state is established before the shot
        // interrupts it.
        world.RunFrames(30);

        animator.Shoot();
        world.RunFrames(3);
        Assert.Equal(FigureAnimations.Shoot, animator.Animator.CurrentStateName);
        // Together with the three frames above this is about 0.65 s after the shot, by which time
        // the clip is over.
        world.RunSeconds(0.6);

        Assert.Equal(expectedState, animator.Animator.CurrentStateName);
    }

    [Fact]
    public void Figures_BotsAndPlayer_StandOnTheirLayersWithTheirWeaponAttacker()
    {
        using var world = new GameplayWorld();
        var player = world.Player(new Vector3(1, 0, 2));
        var bot = world.Bot(new Vector3(0, 3, 8));
        var aiBot = world.AiBot(new Vector3(2, 0, 8));

        Assert.Equal("Player", Engine.Physics.LayerMask.LayerToName(player.SceneObject.Layer));
        Assert.Equal(BotBehaviour.LayerName, Engine.Physics.LayerMask.LayerToName(bot.SceneObject.Layer));
        Assert.Equal(BotBehaviour.LayerName, Engine.Physics.LayerMask.LayerToName(aiBot.SceneObject.Layer));
        Assert.Same(player, player.WeaponBehaviour.Attacker);
        Assert.Same(bot, bot.WeaponBehaviour.Attacker);
        Assert.Same(aiBot.NavMeshAgent, aiBot.GetComponent<Engine.Agents.NavigationAgent>());
        Assert.Equal(new Vector3(1, 0, 2), player.Transform.Position);
        // Bots are turned round to face −z; a dot product near 1 means the two directions agree
        // apart from rounding.
        Assert.True(Vector3.Dot(bot.Transform.Forward, -Vector3.UnitZ) > 0.999f);
        Assert.Equal("Spine", bot.Spine.Name);
    }

    /// <summary>
    /// Operations that set a lasting flag are called with true, and the others take no argument. An
    /// unknown name throws, so a table row without a case fails instead of passing unnoticed.
    /// </summary>
    private static void Invoke(CharacterAnimator animator, string operation)
    {
        switch (operation)
        {
            case "Jump": animator.Jump(true); break;
            case "TouchTrampoline": animator.TouchTrampoline(); break;
            case "Shoot": animator.Shoot(); break;
            case "Swing": animator.Swing(); break;
            case "Hit": animator.Hit(); break;
            case "RollJump": animator.RollJump(); break;
            case "Run": animator.Run(true); break;
            case "FinalShooting": animator.FinalShooting(true); break;
            case "Dance": animator.Dance(); break;
            case "DanceBot": animator.DanceBot(); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }
}
