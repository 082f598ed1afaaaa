/*
 * Runs real figures in a gameplay world and checks what code adds on top of their animation: the
 * spine's look, the hit flash and the ragdoll. The look and flash tests compare against a
 * reference, either a second bot or the materials noted beforehand, so that the playing clip does
 * not disturb the result. The ragdoll tests cover both sides of the switch: animator on with
 * kinematic bodies, then animator off with bodies that fall.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Tests.Gameplay.Characters;
using Springshot.Game.Figures;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay.Animation;

public sealed class AnimationTests
{
    /// <summary>
    /// Negative pitch looks up and positive looks down. The target is offset from the model's own
    /// origin, so 0.5 up and 10 ahead gives −atan(0.5 / 10) = −2.862°, while a target straight
    /// above would need −90° and stops at −45°.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, -45f)]
    [InlineData(0f, 0.5f, 10f, -2.862f)]
    [InlineData(3f, -10f, 1f, 45f)]
    public void LookTo_TargetAboveOrBelow_PitchesTheSpineClampedTo45(float right, float up, float ahead, float expectedPitch)
    {
        using var world = new GameplayWorld();
        var looking = world.Bot(new Vector3(0, 0, 0));
        var still = world.Bot(new Vector3(5, 0, 0));
        world.Step();

        var body = looking.CharacterAnimator.Transform;
        looking.LookTo(body.Position + (body.Right * right) + (body.Up * up) + (body.Forward * ahead));
        // The look shows in the spine only after a frame has run, so the step must come between
        // LookTo and the measurement.
        world.Step();

        // The same animation runs on both, so the difference between the spines is the look alone.
        var turn = Quaternion.Inverse(still.Spine.LocalRotation) * looking.Spine.LocalRotation;
        var pitch = Euler.SignedAngle(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, turn), Vector3.UnitX);
        Assert.Equal(expectedPitch, pitch, 0.05f);
    }

    /// <summary>
    /// If the look were multiplied onto the previous frame's result instead of the fresh animation
    /// pose, the spine would turn further with each frame.
    /// </summary>
    [Fact]
    public void LookRotation_AfterManyFrames_DoesNotAccumulate()
    {
        using var world = new GameplayWorld();
        var bot = world.Bot(Vector3.Zero);
        world.Step();
        bot.LookTo(bot.Transform.Position + new Vector3(0, 100, 1));
        world.Step();
        var once = bot.Spine.Rotation;

        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // the 0.9999 below allows a difference of about 1.6°.
        world.RunFrames(96);

        // Idle loops in 1.6 s, so 96 frames later the animation is back where it was.
        Assert.True(Quaternion.Dot(once, bot.Spine.Rotation) > 0.9999f);
    }

    /// <summary>
    /// The second hit lands while the flash material is still on. If it took that material for the
    /// figure's own, the figure would stay in the hit colour for good.
    /// </summary>
    [Fact]
    public void HitFeedback_TwoHitsAFiftiethApart_BothRestoreTheOwnMaterials()
    {
        using var world = new GameplayWorld();
        var bot = world.Bot(Vector3.Zero);
        var renderers = bot.CharacterAnimator.MeshRenderers;
        // ToList fixes the materials now; a lazy query would read the renderers again at the end
        // and compare them with themselves.
        var own = renderers.Select(r => r.SharedMaterial).ToList();
        Assert.Equal(5, renderers.Count);

        bot.HitFeedback();
        world.RunSeconds(0.05, 0.01f);
        bot.HitFeedback();
        world.RunSeconds(0.03, 0.01f);
        // This is 0.08 s after the first hit and 0.03 s after the second, and the flash is still
        // on.
        Assert.All(renderers, r => Assert.Same(FigureMaterials.Hit, r.SharedMaterial));

        // By now 0.13 s have passed since the second hit, and the materials must be back.
        world.RunSeconds(0.1, 0.01f);
        Assert.Equal(own, renderers.Select(r => r.SharedMaterial));
    }

    [Fact]
    public void HitFeedback_ChildMeshInactiveAtCreation_NeverFlashes()
    {
        using var world = new GameplayWorld();
        var hidden = new Material(Color.Green, "Hidden");
        var shown = new Material(Color.Blue, "Shown");
        var hit = new Material(Color.White, "Hit");
        var template = new Template("FlashTest", () =>
        {
            var root = new SceneObject("Model");
            var animator = root.AddComponent<CharacterAnimator>();
            animator.HitMaterial = hit;
            foreach (var (name, material, active) in new[] { ("Shown", shown, true), ("Hidden", hidden, false) })
            {
                var child = new SceneObject(name);
                child.Transform.SetParent(root.Transform, false);
                child.AddComponent<SkinnedMeshRenderer>().SharedMaterial = material;
                // The child is switched off inside the template, so it is already inactive when
                // the instance is created.
                child.SetActive(active);
            }

            return root;
        });
        var model = Scene.Instantiate(template);
        var hiddenChild = model.Transform.Children.Single(c => c.Name == "Hidden").SceneObject;
        // Turning the child on before the hit shows that its state at creation decides, not its
        // state when the hit comes.
        hiddenChild.SetActive(true);

        model.GetComponent<CharacterAnimator>()!.HitFeedback();

        Assert.Same(hit, model.Transform.Children.Single(c => c.Name == "Shown").SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial);
        Assert.Same(hidden, hiddenChild.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// While the figure lives, the animator moves the bones, so the bodies must not react to forces
    /// and the colliders must not touch anything. ToggleRagdoll has to flip all three together, or
    /// animation and physics would fight over the same bones.
    /// </summary>
    [Fact]
    public void Ragdoll_OfALivingFigure_IsKinematicWithoutCollision()
    {
        using var world = new GameplayWorld();
        var player = world.Player();
        var ragdoll = player.CharacterAnimator.RagdollBehaviour;
        world.Step();

        Assert.Equal(11, ragdoll.RagdollBodies.Count);
        Assert.Equal(11, ragdoll.RagdollColliders.Count);
        Assert.All(ragdoll.RagdollBodies, b => Assert.True(b.IsKinematic));
        Assert.All(ragdoll.RagdollColliders, c => Assert.False(c.Enabled));
        Assert.True(player.CharacterAnimator.Animator.Enabled);

        ragdoll.ToggleRagdoll(true);
        Assert.All(ragdoll.RagdollBodies, b => Assert.False(b.IsKinematic));
        Assert.All(ragdoll.RagdollColliders, c => Assert.True(c.Enabled));
        Assert.False(player.CharacterAnimator.Animator.Enabled);
    }

    [Fact]
    public void DeadPlayer_OnTheGround_FallsAsOneBodyAndComesToRest()
    {
        using var world = new GameplayWorld();
        // The slab is 1 thick and centred at −0.5, so its top is at y = 0, just below the player's
        // start at 0.05.
        GameplayWorld.Wall(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var player = world.Player(new Vector3(0, 0.05f, 0));
        world.RunSeconds(0.3);

        player.Die();
        world.RunSeconds(3);

        // The check relies on the order of the list: the first body is taken as the hips.
        var hips = player.CharacterAnimator.RagdollBehaviour.RagdollBodies[0];
        var head = player.CharacterAnimator.RagdollBehaviour.RagdollBodies.Single(b => b.Name == "Head");
        // The lower bounds catch a body that sinks through the floor, the upper ones a body that
        // is still standing.
        Assert.InRange(hips.Position.Y, 0.05f, 0.6f);
        Assert.InRange(head.Position.Y, 0.05f, 0.8f);
        // Joints hold the body together: the head stays a neck's length from the spine.
        Assert.InRange(Vector3.Distance(head.Position, player.Spine.Position), 0.5f, 0.75f);
        Assert.True(hips.Velocity.Length() < 0.5f, $"hips still moving at {hips.Velocity}");
    }
}
