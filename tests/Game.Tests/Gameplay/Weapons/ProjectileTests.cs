/*
 * Fires weapons in a stepped physics world and checks the projectile's speed, lifetime, hits,
 * damage and effects. Each test opens a GameplayWorld, places its figures, steps once and then
 * fires through a character's Attack, a weapon's ShootForward or the space key. Projectiles are
 * then looked up in the scene by type, and muzzle flashes and impacts by the name of their root
 * object. Timed runs advance in 0.01 s steps, which the lifetime and tunnelling checks count on.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Tests.Gameplay.Characters;
using Springshot.Game.Figures;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Weapons;

public sealed class ProjectileTests
{
    /// <summary>
    /// Speed is ten times the length of the direction, which is not normalised: (1, 1, 0) has
    /// length 1.4142 and gives 14.142. Other tests rely on this factor to choose how fast a shot
    /// flies.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 10f)]
    [InlineData(0f, 0f, 2f, 20f)]
    [InlineData(1f, 1f, 0f, 14.142f)]
    public void Shoot_DirectionLength_ScalesTheSpeedAndTheProjectileFacesTheMuzzle(float x, float y, float z, float expectedSpeed)
    {
        using var world = new GameplayWorld();
        var player = world.Player();
        world.Step();

        player.Attack(new Vector3(x, y, z));

        // Looked up before another step, so the position compared with the muzzle is the one at
        // launch.
        var projectile = Assert.Single(Scene.FindObjectsOfType<ProjectileBehaviour>());
        var body = projectile.GetComponent<Rigidbody>()!;
        Assert.Equal(expectedSpeed, body.Velocity.Length(), 0.01f);
        Assert.False(body.UseGravity);
        Assert.Same(player, projectile.Attacker);
        var muzzle = player.WeaponBehaviour.ProjectileStart!;
        Assert.True(Vector3.Distance(muzzle.Position, projectile.Transform.Position) < 1e-4f);
        // Facing is compared with the muzzle's forward, not with the velocity, so the sideways row
        // (1, 1, 0) must pass as well.
        Assert.True(Vector3.Dot(muzzle.Forward, projectile.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void Projectile_ThatHitsNothing_IsGoneThreeSecondsAfterTheShot()
    {
        using var world = new GameplayWorld();
        var player = world.Player();
        world.Step();
        player.Attack(Vector3.UnitZ);
        var projectile = Scene.FindFirstObjectOfType<ProjectileBehaviour>()!.SceneObject;
        var muzzleFlash = Scene.RootObjects.Single(o => o.Name == "MuzzleFlash");

        // The runs add up to 0.6, 2.9 and 3.01 s, so the last two checks bracket the three-second
        // lifetime closely. The muzzle flash has to be gone by the first.
        world.RunSeconds(0.6, 0.01f);
        Assert.True(muzzleFlash.IsDestroyed);
        world.RunSeconds(2.3, 0.01f);
        Assert.False(projectile.IsDestroyed);
        world.RunSeconds(0.11, 0.01f);
        Assert.True(projectile.IsDestroyed);
    }

    [Fact]
    public void Projectile_FromThePlayer_KillsTheBotAndStopsInFrontOfIt()
    {
        using var world = new GameplayWorld();
        var player = world.Player();
        var bot = world.Bot(new Vector3(0, 0, 10));
        world.Step();

        // Half the offset times the speed factor of 10 covers the distance five times a second, so
        // the shot arrives after about 0.2 s however far the bot stands. The one-second run leaves
        // ample room.
        player.Attack((bot.Spine.Position - player.WeaponBehaviour.ProjectilePosition) * 0.5f);
        var projectile = Scene.FindFirstObjectOfType<ProjectileBehaviour>()!;
        world.RunSeconds(1, 0.01f);

        Assert.True(bot.IsDead);
        Assert.True(projectile.IsDestroyed);
        var impact = Scene.RootObjects.Single(o => o.Name == "Impact");
        // Stopped 0.15 out of the front of the bot's capsule, whose face is at z = 10 - 0.35.
        Assert.Equal(10 - 0.35f - 0.15f, impact.Transform.Position.Z, 0.02f);
        // The impact's up axis points back along -z, towards the shooter, as a surface normal on
        // the bot's front would.
        Assert.True(Vector3.Dot(impact.Transform.Up, -Vector3.UnitZ) > 0.95f);
    }

    [Fact]
    public void Projectile_MuchFasterThanAWallIsThick_DoesNotPassThrough()
    {
        using var world = new GameplayWorld();
        var player = world.Player();
        // The tag matters here: the wall's destruction is the evidence of the hit. At 800 units
        // per second the wall at z 20 is reached in about 0.025 s, well within the run.
        var wall = GameplayWorld.Wall(new Vector3(0, 1.5f, 20), new Vector3(4, 4, 0.02f), ProjectileBehaviour.DestructibleTag);
        world.Step();

        // 800 units per second cover 8 units per 0.01 s step, 400 times the wall's thickness.
        player.Attack(Vector3.UnitZ * 80);
        world.RunSeconds(0.2, 0.01f);

        Assert.True(wall.IsDestroyed);
    }

    [Fact]
    public void Projectile_OfAPlainBot_StopsAtABarrelWithoutSettingItOff()
    {
        using var world = new GameplayWorld();
        GameplayWorld.Ground();
        var player = world.Player();
        var barrel = CharacterFigures.BuildBarrel(null, new Vector3(0, 0, 5));
        var bot = world.Bot(new Vector3(0, 0, 10));
        world.Step();

        // Normalising and multiplying by 5 gives 50 units per second, so the 5 units to the barrel
        // take about 0.1 s.
        bot.Attack(Vector3.Normalize(barrel.Transform.Position + new Vector3(0, 0.6f, 0) - bot.WeaponBehaviour.ProjectilePosition) * 5);
        world.RunSeconds(1.5, 0.01f);

        Assert.True(barrel.SceneObject.ActiveSelf);
        Assert.Equal(3, player.Health);
        Assert.Empty(Scene.FindObjectsOfType<ProjectileBehaviour>());
        var impact = Scene.RootObjects.Single(o => o.Name == "Impact");
        // The barrel stands at z 5 and the bot fires from z 10, so this range lies on the side
        // facing the bot: the shot stopped there and did not come out behind.
        Assert.InRange(impact.Transform.Position.Z, 5.3f, 5.7f);
    }

    [Fact]
    public void Projectile_OfAnAiBot_FliesThroughBarrelsAndBotsToThePlayer()
    {
        using var world = new GameplayWorld();
        GameplayWorld.Ground();
        var player = world.Player();
        var barrel = CharacterFigures.BuildBarrel(null, new Vector3(0, 0, 4));
        var other = world.Bot(new Vector3(0, 0, 7));
        var shooter = world.AiBot(new Vector3(0, 0, 10));
        world.Step();

        // Aimed low at the player's legs, straight through the barrel and the other bot.
        shooter.Attack(Vector3.Normalize(new Vector3(0, 0.6f, 0) - shooter.WeaponBehaviour.ProjectilePosition) * 5);
        world.RunSeconds(1.5, 0.01f);

        // An active barrel and a living bot show that neither took the hit, while the player's
        // health falls from 3 to 2.
        Assert.True(barrel.SceneObject.ActiveSelf);
        Assert.False(other.IsDead);
        Assert.Equal(2, player.Health);
    }

    [Fact]
    public void Projectile_WithoutAShooter_HitsWhateverIsDamageable()
    {
        using var world = new GameplayWorld();
        GameplayWorld.Ground();
        var player = world.Player(new Vector3(0, 0, 10));
        // The gun hangs on a bare object with no character above it, so the shot has no attacker
        // to judge targets by. It still costs the player one health.
        var gun = new SceneObject("Gun");
        gun.Transform.Position = new Vector3(0, 1.2f, 0);
        var weapon = WeaponFigures.BuildGun(gun.Transform, WeaponFigures.BotProjectile);
        world.Step();

        weapon.ShootForward();
        world.RunSeconds(1.5, 0.01f);

        Assert.Equal(2, player.Health);
    }

    [Fact]
    public void Trails_AfterTheImpact_StayForTwoSecondsWhileTheFirstEffectGoesWithTheProjectile()
    {
        using var world = new GameplayWorld();
        var player = world.Player();
        GameplayWorld.Wall(new Vector3(0, 1.5f, 6), new Vector3(4, 4, 0.5f));
        world.Step();
        player.Attack(Vector3.UnitZ);
        var projectile = Scene.FindFirstObjectOfType<ProjectileBehaviour>()!;
        // Both effects are fetched before the impact, because the trail is then detached from the
        // projectile and could no longer be found beneath it. The order matters: the first goes
        // with the projectile, the second stays.
        var effects = projectile.SceneObject.GetComponentsInChildren<ParticleEffect>();
        Assert.Equal(2, effects.Count);
        var glow = effects[0].SceneObject;
        var trail = effects[1].SceneObject;
        Assert.Equal("Trail", trail.Name);

        Assert.True(world.RunUntilDestroyed(projectile.SceneObject, 100, 0.01f));
        Assert.True(glow.IsDestroyed);
        Assert.False(trail.IsDestroyed);
        Assert.Null(trail.Transform.Parent);

        // The checks fall 1.9 and 2.05 s after the projectile's end, on either side of the trail's
        // two seconds.
        world.RunSeconds(1.9, 0.01f);
        Assert.False(trail.IsDestroyed);
        world.RunSeconds(0.15, 0.01f);
        Assert.True(trail.IsDestroyed);
    }

    [Fact]
    public void Crossbow_Shot_PlaysItsShootAnimation()
    {
        using var world = new GameplayWorld();
        var holder = new SceneObject("Holder");
        var crossbow = WeaponFigures.BuildCrossbow(holder.Transform, WeaponFigures.PlayerProjectile);
        world.Step();

        // The state is read after one more step, so the animator has had an update since the shot.
        crossbow.ShootForward();
        world.Step();

        Assert.Equal(FigureAnimations.Shoot, crossbow.Animator!.CurrentStateName);
        Assert.Single(Scene.FindObjectsOfType<ProjectileBehaviour>());
    }

    [Fact]
    public void SpaceKey_InADevelopmentBuild_MakesEveryWeaponShootForward()
    {
        using var world = new GameplayWorld();
        world.Player();
        world.Bot(new Vector3(0, 0, 10));
        world.Step();
        Engine.Input.InputState.QueueKey(Engine.Input.Key.Space, true);
        world.Step();
        Assert.Empty(Scene.FindObjectsOfType<ProjectileBehaviour>());

        Engine.Platform.Application.IsDevelopmentBuild = true;
        // Space is released and that step is run before the next press, so the key goes down anew
        // instead of merely staying held. The earlier press, made outside a development build,
        // fired nothing.
        Engine.Input.InputState.QueueKey(Engine.Input.Key.Space, false);
        world.Step();
        Engine.Input.InputState.QueueKey(Engine.Input.Key.Space, true);
        world.Step();

        // One projectile from the player's weapon and one from the bot's.
        Assert.Equal(2, Scene.FindObjectsOfType<ProjectileBehaviour>().Count);
    }
}
