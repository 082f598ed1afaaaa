/*
 * Builds the scene that chapter tests run in. Constructing the world starts the engine and adds
 * the controllers, canvas and ground; the static factories then add objects to that engine, so a
 * world must exist before they are called. The usual order is player and bots, then chapters, then
 * the level that ties them together, after which the test begins a chapter itself. Pointer calls
 * only queue input, which takes effect when the host steps. Disposing the world disposes the host.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;

namespace Game.Tests.Gameplay;

/// <summary>
/// A fresh engine with what the chapter and transition tests need: a small player and bots built
/// from the real character components (no art), a level holding chapters, the input controller
/// behind a full-screen raycast catcher, a cross-hair template, and a pointer driven through the
/// engine's input queue.
/// </summary>
internal sealed class ChapterWorld : IDisposable
{
    /// <summary>
    /// Portrait size. The pointer methods use its centre, (270, 480), when no position is given.
    /// </summary>
    public const int ScreenWidth = 540;
    public const int ScreenHeight = 960;

    /// <summary>
    /// The field initializer runs before the constructor's body, so the engine is up when the first
    /// scene object is made.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public ChapterWorld()
    {
        // The size is reported before the canvas exists, so the UI is laid out for this screen
        // from the start.
        _host.FakePlatform!.ReportScreenSize(ScreenWidth, ScreenHeight);
        new SceneObject("In Game").AddComponent<InGameController>();
        var assets = new SceneObject("Assets").AddComponent<AssetController>();
        assets.CrosshairPrefab = new Template("Cross Hair", static () =>
        {
            var crossHair = new SceneObject("Cross Hair");
            crossHair.AddComponent<MeshRenderer>().UsePrimitive(PrimitiveKind.Sphere).SharedMaterial = new Material(Color.Red);
            return crossHair;
        });

        var canvas = new SceneObject("Canvas", new RectTransform()).AddComponent<Canvas>();
        // The rect transform is handed to the scene object's constructor so that the catcher is a
        // UI element from its creation.
        var rect = new RectTransform();
        var catcher = new SceneObject("Raycast Catcher", rect);
        rect.SetParent(canvas.Transform, worldPositionStays: false);
        rect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var image = catcher.AddComponent<Image>();
        Input = catcher.AddComponent<InputController>();
        // The controller is told which image catches the pointer; tests also reach the catcher
        // through this property, for example to switch it off.
        Input.RaycastCatcher = image;

        // The box is 1 thick and centred at −5.5, so its top lies at y = −5. Objects at y = 0
        // start 5 above it, and a test that needs a floor at zero must add its own.
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -5.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    }

    public HeadlessHost Host => _host;

    public InputController Input { get; }

    /// <summary>The projectile every test weapon fires: a small sphere that sweeps ahead of itself.</summary>
    public static Template Projectile { get; } = new("Test Projectile", static () =>
    {
        var projectile = new SceneObject("Projectile");
        var body = projectile.AddComponent<Rigidbody>();
        // Without gravity the shot is not pulled off its line, so a test can aim straight at its
        // target.
        body.UseGravity = false;
        projectile.AddComponent<SphereCollider>().Radius = 0.1f;
        projectile.AddComponent<ProjectileBehaviour>().RaycastStart = projectile.Transform;
        return projectile;
    });

    /// <summary>
    /// Declares the parameters that the character animator sets, but adds no states, so these
    /// figures accept animation calls without having clips. Lasting conditions are bools and
    /// one-time events are triggers. A parameter added to the animator for use here has to be added
    /// to the matching list.
    /// </summary>
    public static AnimationGraph Graph()
    {
        var graph = new AnimationGraph();
        foreach (var name in new[]
        {
            CharacterAnimator.IsJumpingParameter, CharacterAnimator.IsRunningParameter, CharacterAnimator.IsShootingFinalParameter,
            CharacterAnimator.IsDancingParameter, CharacterAnimator.IsDancingBotParameter,
        })
        {
            graph.AddBool(name);
        }

        foreach (var name in new[]
        {
            CharacterAnimator.JumpEndParameter, CharacterAnimator.ShootParameter, CharacterAnimator.SwingParameter,
            CharacterAnimator.HitParameter, CharacterAnimator.RollJumpParameter,
        })
        {
            graph.AddTrigger(name);
        }

        return graph;
    }

    /// <summary>A player facing +z: a dynamic capsule on the "Player" layer, spine at 1.2, weapon at chest height.</summary>
    public static PlayerBehaviour Player(Vector3 position)
    {
        var root = new SceneObject("Player") { Layer = PhysicsLayers.PlayerLayer };
        root.Transform.Position = position;
        var body = root.AddComponent<Rigidbody>();
        // Physics may move the player but not tip the capsule over.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        // Half of the 1.8 height puts the capsule's bottom at the object's origin, so a player's
        // position is where its feet are.
        capsule.Center = new Vector3(0, 0.9f, 0);
        var player = root.AddComponent<PlayerBehaviour>();
        player.Rigidbody = body;
        // Rig fills in the animator, the weapon and the links between them. The swing IK added
        // afterwards gets no constraints or grip here.
        Rig(player, capsule);
        var swingIK = root.AddComponent<SwingIK>();
        player.SwingIK = swingIK;
        return player;
    }

    /// <summary>A bot facing −z on the "Bot" layer; its collider is on the bot's own object, so sight rays find it.</summary>
    public static T Bot<T>(Vector3 position) where T : BotBehaviour, new()
    {
        var root = new SceneObject("Bot") { Layer = PhysicsLayers.BotLayer };
        // Half a turn about the y axis makes the bot face −z, towards a player who looks along +z.
        root.Transform.SetPositionAndRotation(position, Euler.ToQuaternion(0, 180, 0));
        // A kinematic body is not pulled down by gravity, so a bot placed in the air, say at y =
        // 10, stays there as a target.
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var bot = root.AddComponent<T>();
        // Only the AI kind of bot has a navigation agent to fill in; other bots go without one.
        if (bot is AIBotBehaviour aiBot)
        {
            aiBot.NavMeshAgent = root.AddComponent<Engine.Agents.NavigationAgent>();
        }

        Rig(bot, capsule);
        return bot;
    }

    /// <summary>Builds a level of the given chapters (in play order) around the player and initializes them.</summary>
    public static LevelBehaviour Level(PlayerBehaviour player, params ChapterBehaviourBase[] chapters)
    {
        var level = new SceneObject("Level").AddComponent<LevelBehaviour>();
        // Player and chapter list are set before the loop, because Init receives the level and may
        // read them from it. No chapter is begun here; that is left to the caller.
        level.PlayerBehaviour = player;
        level.Chapters = [.. chapters];
        foreach (var chapter in chapters)
        {
            chapter.Init(level);
        }

        return level;
    }

    /// <summary>A chapter configured before its creation hook runs, as a level template would make it.</summary>
    public static T Chapter<T>(string name, Vector3 startTarget, Action<T>? configure = null) where T : ChapterBehaviourBase, new()
    {
        var chapterObject = new SceneObject(name);
        // On an inactive object the component's creation hook waits. The start target and the
        // caller's settings can therefore be in place before SetActive(true) below lets the hook
        // run.
        chapterObject.SetActive(false);
        // The start target is an object of its own, not a child of the chapter, so startTarget is
        // a world position.
        var target = new SceneObject(name + " Start");
        target.Transform.Position = startTarget;
        var chapter = chapterObject.AddComponent<T>();
        chapter.ChapterStartTarget = target.Transform;
        configure?.Invoke(chapter);
        chapterObject.SetActive(true);
        return chapter;
    }

    /// <summary>
    /// The event is only queued, so the host must step before the game sees the press.
    /// </summary>
    public void Press(float x = ScreenWidth * 0.5f, float y = ScreenHeight * 0.5f) => InputState.QueuePointer(new Vector2(x, y), down: true);

    /// <summary>
    /// No button state is passed, so a press that is held stays held and the move acts as a drag.
    /// </summary>
    public void MoveTo(float x, float y) => InputState.QueuePointer(new Vector2(x, y));

    public void Release(float x = ScreenWidth * 0.5f, float y = ScreenHeight * 0.5f) => InputState.QueuePointer(new Vector2(x, y), down: false);

    /// <summary>A press and a release in one frame: a tap.</summary>
    public void Tap()
    {
        // Both events are queued before the single step, which puts them into the same frame.
        Press();
        Release();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the parts that player and bots share. The model hangs under the root and carries the
    /// spine and an empty ragdoll root; the weapon hangs under the root as well, with the muzzle as
    /// its child. Since the weapon is not under the spine, turning the spine does not tilt it.
    /// </summary>
    private static void Rig(CharacterBehaviour character, CapsuleCollider capsule)
    {
        var root = character.SceneObject;
        var model = new SceneObject("Model");
        model.Transform.SetParent(root.Transform, worldPositionStays: false);
        var spine = new SceneObject("Spine");
        spine.Transform.SetParent(model.Transform, worldPositionStays: false);
        spine.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var ragdollRoot = new SceneObject("Ragdoll");
        ragdollRoot.Transform.SetParent(model.Transform, worldPositionStays: false);
        var poseAnimator = model.AddComponent<PoseAnimator>();
        poseAnimator.Graph = Graph();
        var ragdoll = model.AddComponent<RagdollBehaviour>();
        // The ragdoll root has no children, so these figures have the component but no limbs to
        // fall apart.
        ragdoll.Parent = ragdollRoot.Transform;
        ragdoll.Animator = poseAnimator;
        var animator = model.AddComponent<CharacterAnimator>();
        animator.Animator = poseAnimator;
        animator.CapsuleCollider = capsule;
        animator.RagdollBehaviour = ragdoll;
        animator.Spine = spine.Transform;

        var weaponObject = new SceneObject("Weapon");
        weaponObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        // With the muzzle 0.2 further on, shots start 0.45 + 0.2 = 0.65 ahead of the root. That is
        // clear of the shooter's own capsule, whose radius is at most 0.35, even with the
        // projectile's radius of 0.1.
        weaponObject.Transform.LocalPosition = new Vector3(0, 1.2f, 0.45f);
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.SetParent(weaponObject.Transform, worldPositionStays: false);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.2f);
        var weapon = weaponObject.AddComponent<WeaponBehaviour>();
        weapon.ProjectileGameObject = Projectile;
        weapon.ProjectileStart = muzzle.Transform;

        character.CharacterAnimator = animator;
        character.WeaponBehaviour = weapon;
        // The link goes both ways: the character holds the weapon, and the weapon knows who fires
        // it.
        weapon.SetAttacker(character);
    }
}

/// <summary>Records values at each physics step, after the behaviours made before it have had theirs.</summary>
internal sealed class PhysicsProbe : Behaviour
{
    /// <summary>
    /// Called once per physics step; while it is null the probe does nothing.
    /// </summary>
    public Action? OnStep { get; set; }

    protected override void OnPhysicsStep() => OnStep?.Invoke();
}
