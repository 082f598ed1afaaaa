/*
 * Tests how characters take damage, who may hurt whom, and how the AI bot walks, arrives and
 * shoots. Each test builds real figures in a GameplayWorld, calls OnHit, MoveTarget or AIBotAttack
 * directly, and then reads the figure's state. Deaths, arrivals and log lines are collected by the
 * world from events, which lets a test check that something happened once and not merely that it
 * happened.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Physics;
using Springshot.Game.Figures;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Characters;

public sealed class CharacterDamageTests
{
    [Fact]
    public void Player_HitFourTimesWithHealthThree_DiesOnceOnTheThirdHit()
    {
        using var world = new GameplayWorld();
        var player = world.Player();
        var bot = world.Bot(new Vector3(0, 0, 5));

        player.OnHit(bot, Vector3.UnitZ, 100);
        player.OnHit(bot, Vector3.UnitZ, 100);
        Assert.Equal(1, player.Health);
        Assert.False(player.IsDead);
        Assert.Empty(world.Dead);

        // A hit whose last argument is 0 still takes a life, so that number does not decide the
        // damage.
        player.OnHit(bot, Vector3.UnitZ, 0);
        Assert.True(player.IsDead);
        Assert.Equal([player], world.Dead);
        // Death hands the body over to the ragdoll: the main body turns kinematic, the animator
        // and capsule go off, and the ragdoll bodies start to move freely.
        Assert.True(player.Rigidbody.IsKinematic);
        Assert.False(player.CharacterAnimator.Animator.Enabled);
        Assert.False(player.CharacterAnimator.CapsuleCollider!.Enabled);
        Assert.All(player.CharacterAnimator.RagdollBehaviour.RagdollBodies, b => Assert.False(b.IsKinematic));

        player.OnHit(bot, Vector3.UnitZ, 100);
        Assert.Single(world.Dead);
        // The hit on the dead player is still logged, but it raises no second death.
        Assert.Equal(4, world.Log.MessagesAt(LogLevel.Info).Count(m => m == "On Hit"));
    }

    [Fact]
    public void Player_InEndChapter_FlashesButLosesNothing()
    {
        using var world = new GameplayWorld();
        var player = world.Player();
        player.IsEndChapter = true;

        // Four hits are one more than the health of 3, so a single counted hit would show up
        // below. The attacker may be null.
        for (var i = 0; i < 4; i++)
        {
            player.OnHit(null, Vector3.UnitZ, 100);
        }

        Assert.Equal(3, player.Health);
        Assert.False(player.IsDead);
        Assert.Empty(world.Dead);
        Assert.All(player.CharacterAnimator.MeshRenderers, r => Assert.Same(FigureMaterials.Hit, r.SharedMaterial));
    }

    [Fact]
    public void Bot_HitTwice_DiesOnceAndIsThrownBackwards()
    {
        using var world = new GameplayWorld();
        var bot = world.Bot(new Vector3(0, 0, 5));
        world.Step();

        bot.OnHit(null, -Vector3.UnitZ, 100);
        bot.OnHit(null, -Vector3.UnitZ, 100);

        Assert.True(bot.IsDead);
        Assert.False(bot.IsActive);
        Assert.Equal([bot], world.Dead);
        var hips = bot.CharacterAnimator.RagdollBehaviour.RagdollBodies[0];
        // The check on the throw reads the first ragdoll body, so this makes sure that it is the
        // hips.
        Assert.Equal("Hips", hips.Name);
        // The push comes from in front of the bot, so the body flies out behind it.
        Assert.True(Vector3.Dot(hips.Velocity, bot.Transform.Forward) < -1f, $"hips velocity {hips.Velocity}");
    }

    [Fact]
    public void Bot_OfAnInactiveChapter_FlashesAndStaysAlive()
    {
        using var world = new GameplayWorld();
        var bot = world.Bot(new Vector3(0, 0, 5));
        // Bots from the world start active; without this call the hit would kill.
        bot.Deactivate();

        bot.OnHit(null, Vector3.UnitZ, 100);

        Assert.False(bot.IsDead);
        Assert.Empty(world.Dead);
        Assert.True(bot.CharacterAnimator.Animator.Enabled);
        Assert.Contains(world.Log.Lines, l => l.Message == "On Hit");
        Assert.All(bot.CharacterAnimator.MeshRenderers, r => Assert.Same(FigureMaterials.Hit, r.SharedMaterial));

        // A hit taken while idle leaves no lasting harm, and the bot can still be activated
        // afterwards.
        bot.Activate();
        Assert.True(bot.IsActive);
    }

    /// <summary>
    /// In these rows the player may hurt bots and barrels, and bots only the player. A barrel
    /// spares the player and itself, but hurts bots and other barrels.
    /// </summary>
    [Theory]
    [InlineData("player", "bot", true)]
    [InlineData("player", "barrel", true)]
    [InlineData("bot", "player", true)]
    [InlineData("bot", "bot2", false)]
    [InlineData("bot", "barrel", false)]
    [InlineData("aibot", "player", true)]
    [InlineData("aibot", "bot", false)]
    [InlineData("barrel", "player", false)]
    [InlineData("barrel", "barrel", false)]
    [InlineData("barrel", "barrel2", true)]
    [InlineData("barrel", "bot", true)]
    public void CanDamageTo_ByKindOfAttacker_FollowsTheDamageRules(string attacker, string target, bool expected)
    {
        using var world = new GameplayWorld();
        // Every row builds all six objects and picks two by key, so the row "barrel", "barrel"
        // compares one object with itself.
        var objects = new Dictionary<string, object>
        {
            ["player"] = world.Player(),
            ["bot"] = world.Bot(new Vector3(3, 0, 5)),
            ["bot2"] = world.Bot(new Vector3(-3, 0, 5)),
            ["aibot"] = world.AiBot(new Vector3(0, 0, 9)),
            ["barrel"] = CharacterFigures.BuildBarrel(null, new Vector3(6, 0, 0)),
            ["barrel2"] = CharacterFigures.BuildBarrel(null, new Vector3(-6, 0, 0)),
        };

        Assert.Equal(expected, ((IAttacker)objects[attacker]).CanDamageTo((IDamagable)objects[target]));
    }

    [Fact]
    public void GetTargetLayers_OfAnAiBot_IsThePlayerLayerAlone()
    {
        using var world = new GameplayWorld();
        Assert.Equal(LayerMask.GetMask("Player"), world.AiBot(Vector3.Zero).GetTargetLayers());
        // A mask of -1 has every bit set and so includes all layers.
        Assert.Equal(-1, world.Bot(Vector3.Zero).GetTargetLayers());
        Assert.Equal(-1, world.Player().GetTargetLayers());
    }

    [Fact]
    public void AiBot_WithinReachOfItsDestination_RaisesPlayerReachedEveryFrame()
    {
        using var world = new GameplayWorld();
        // This bot has 10 to walk and must not arrive within the three frames, while the other is
        // only 0.2 away on the ground.
        var far = world.AiBot(new Vector3(5, 0, 10));
        var near = world.AiBot(new Vector3(0, 0, 0));
        far.MoveTarget(new Vector3(5, 0, 0));
        // A destination given at eye height counts where the bot walks, on the ground.
        near.MoveTarget(new Vector3(0, 1.8f, 0.2f));
        Assert.True(near.CharacterAnimator.Animator.GetBool(CharacterAnimator.IsRunningParameter));

        world.RunFrames(3);

        // Arrival is not reported just once: three frames give three events, so a listener has to
        // cope with repeats.
        Assert.Equal(3, world.Reached.Count);
        Assert.All(world.Reached, c => Assert.Same(near, c));
    }

    [Fact]
    public void AiBot_HitWhileIdle_StopsWalkingWithoutDying()
    {
        using var world = new GameplayWorld();
        var bot = world.AiBot(new Vector3(0, 0, 10));
        bot.Deactivate();
        bot.MoveTarget(Vector3.Zero);
        world.RunFrames(10);
        var stoppedAt = bot.Transform.Position;

        // The hit switches the agent off although the idle bot survives, so it stays exactly where
        // it was.
        bot.OnHit(null, Vector3.UnitZ, 100);
        world.RunFrames(10);

        Assert.False(bot.IsDead);
        Assert.False(bot.NavMeshAgent.Enabled);
        Assert.Equal(stoppedAt, bot.Transform.Position);
    }

    [Fact]
    public void AiBotAttack_ShootsAtTheDestinationShiftedAlongWorldForward()
    {
        using var world = new GameplayWorld();
        var bot = world.AiBot(new Vector3(0, 0, 10));
        bot.NavMeshAgent.IsHeld = true;
        bot.MoveTarget(new Vector3(2, 1.5f, 0));
        world.Step();

        bot.AIBotAttack();
        var projectile = Assert.Single(Engine.Core.Scene.FindObjectsOfType<ProjectileBehaviour>());
        // The destination (2, 1.5, 0) becomes (2, 0, 1): its height is dropped and 1 is added to
        // z. From (0, 0, 10) that gives (2, 0, -9) times the speed. The offset is not normalised,
        // so a farther target means a faster shot.
        var expected = (new Vector3(2, 0, 1) - bot.Transform.Position) * bot.WeaponBehaviour.Speed;
        Assert.True(Vector3.Distance(expected, projectile.GetComponent<Rigidbody>()!.Velocity) < 1e-3f);

        bot.OnHit(null, Vector3.UnitZ, 100);
        // A dead bot must not fire, so the one projectile from before stays the only one.
        bot.AIBotAttack();
        Assert.Single(Engine.Core.Scene.FindObjectsOfType<ProjectileBehaviour>());
    }
}
