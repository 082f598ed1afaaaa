/*
 * Drives a player through a headless physics world to check its reactions to contact, jumping and
 * a velocity stop. The contact tests subscribe to the static CollisionEntered event, drop the
 * player and step until a contact arrives. The jump test follows one dust object through reuse,
 * movement and destruction.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Springshot.Game.Figures;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Characters;

public sealed class PlayerTests
{
    [Fact]
    public void Player_LandingOnATrampoline_ReportsTheContactAndFiresTheLandingTrigger()
    {
        using var world = new GameplayWorld();
        GameplayWorld.Wall(new Vector3(0, -0.25f, 0), new Vector3(3, 0.5f, 3), "Trampoline");
        var contacts = new List<(PlayerBehaviour Player, string Tag)>();
        // The handler is added before the player exists, so the very first contact is recorded.
        PlayerBehaviour.CollisionEntered.Add((p, c) => contacts.Add((p, c.OtherTag)));
        var player = world.Player(new Vector3(0, 1.5f, 0));

        Assert.True(world.RunUntil(() => contacts.Count > 0, 120));

        Assert.Equal([(player, "Trampoline")], contacts);
        // The contact only sets the trigger; one more step lets the animator act on it and enter
        // the landing state.
        world.Step();
        Assert.Equal(FigureAnimations.Landing, player.CharacterAnimator.Animator.CurrentStateName);
    }

    [Fact]
    public void Player_TouchingPlainGround_ReportsTheContactWithoutLanding()
    {
        using var world = new GameplayWorld();
        GameplayWorld.Ground();
        var tags = new List<string>();
        PlayerBehaviour.CollisionEntered.Add((_, c) => tags.Add(c.OtherTag));
        var player = world.Player(new Vector3(0, 0.5f, 0));

        Assert.True(world.RunUntil(() => tags.Count > 0, 120));

        Assert.Equal([SceneObject.DefaultTag], tags);
        // The trigger is read straight after the contact, before a further step could consume it.
        Assert.False(player.CharacterAnimator.Animator.IsTriggerSet(CharacterAnimator.JumpEndParameter));
    }

    [Fact]
    public void Jump_Twice_ReplaysOneDustEffectAtThePlayersFeetThatGoesWithThePlayer()
    {
        using var world = new GameplayWorld();
        var player = world.Player(new Vector3(0, 0, 0));
        // A kinematic body ignores gravity, which keeps the player at exactly the positions the
        // dust is compared with.
        player.Rigidbody.IsKinematic = true;
        world.Step();

        player.Jump();
        // Single also fails if a jump leaves two dust objects, so the repeated lookup below proves
        // reuse as well as identity.
        var dust = Scene.RootObjects.Single(o => o.Name == "JumpDust");
        world.RunFrames(3);
        Assert.True(dust.GetComponent<ParticleEffect>()!.ParticleCount > 0);

        // Moving the player between the jumps shows that the second one replays the dust at the
        // new feet position, not at the old one.
        player.Rigidbody.Position = new Vector3(0, 4, 3);
        world.RunSeconds(1);
        player.Jump();

        Assert.Same(dust, Scene.RootObjects.Single(o => o.Name == "JumpDust"));
        Assert.Equal(new Vector3(0, 4, 3), dust.Transform.Position);
        Assert.True(dust.GetComponent<ParticleEffect>()!.IsPlaying);
        Assert.True(player.CharacterAnimator.Animator.GetBool(CharacterAnimator.IsJumpingParameter));

        Scene.Destroy(player.SceneObject);
        // The dust is a root object, not a child of the player, so its removal has to be checked
        // separately.
        world.RunFrames(2);
        Assert.True(dust.IsDestroyed);
    }

    [Fact]
    public void StopVelocity_OfAFallingPlayer_StopsItsBody()
    {
        using var world = new GameplayWorld();
        var player = world.Player(new Vector3(0, 10, 0));
        world.RunSeconds(0.5);
        // The body must really be falling first, otherwise the zero checks below would pass
        // without StopVelocity doing anything.
        Assert.True(player.Rigidbody.Velocity.Y < -3);

        player.StopVelocity();

        Assert.Equal(Vector3.Zero, player.Rigidbody.Velocity);
        Assert.Equal(Vector3.Zero, player.Rigidbody.AngularVelocity);
    }
}
