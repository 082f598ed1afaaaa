/*
 * Turns a LevelDefinition into a tree of scene objects and wires the references between them.
 * Build makes the root, player, tracker and camera, then calls BuildChapter once per chapter in
 * level order, and the scenery and confetti follow. BuildChapter picks the component for the
 * chapter's kind, sets what all kinds share, and adds the contents through the small helpers at
 * the end. The definition is taken as already checked: an end chapter must have its End setup, a
 * swing transition its Chain, and the level at least one chapter, as LevelFile.Parse ensures.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Springshot.Game.Audio;
using Springshot.Game.Flow;
using Springshot.Game.Gameplay;
using Springshot.Game.Effects;
using Springshot.Game.Figures;
using Springshot.Game.Props;

namespace Springshot.Game.Levels;

/// <summary>
/// Builds the object tree of a level from its checked definition: the level root with its
/// <see cref="LevelBehaviour"/>, the player, its tracker and follow camera, one object per chapter
/// (its start target, trampolines, bots, barrels, walls, platforms, transition, chain and, for the
/// end chapter, the camera rig with the guns) and the confetti. It runs inside a template build,
/// so every hook waits until the tree is whole and instantiated.
/// </summary>
public static class LevelBuilder
{
    /// <summary>The tag of walls a player's shot breaks.</summary>
    public const string DestructibleTag = "Destructible";

    /// <summary>How high above its own position the player figure holds a chain it hangs from (its swing grip).</summary>
    public const float PlayerReach = 2.05f;

    public static SceneObject Build(LevelDefinition level)
    {
        var root = new SceneObject(InGameController.LevelPathPrefix + level.Name);
        var behaviour = root.AddComponent<LevelBehaviour>();
        behaviour.Health = level.Health;
        behaviour.Title = level.Title;
        // Meadow has no arm of its own: it falls to the default, as would a newly added world
        // until it is given a theme here.
        behaviour.Music = level.World switch
        {
            World.Harbor => MusicTheme.Harbor,
            World.Summit => MusicTheme.Summit,
            World.Canyon => MusicTheme.Canyon,
            World.Rooftop => MusicTheme.Rooftop,
            _ => MusicTheme.Meadow,
        };
        behaviour.Skybox = new SkyboxMaterial($"Sky {level.Name}")
        {
            TopColor = level.Sky.Top,
            HorizonColor = level.Sky.Horizon,
            BottomColor = level.Sky.Bottom,
        };

        // The root stays at the origin, so level positions are local positions under it.
        var player = CharacterFigures.BuildPlayer(root.Transform, level.PlayerStart);
        behaviour.PlayerBehaviour = player;
        var tracker = AddPoint(root.Transform, "Player Tracker", level.PlayerStart);
        // A child of the tracker, so it travels with it at a fixed offset. With the default offset
        // the camera looks 1.2 above and 2 ahead of the tracker.
        var look = AddPoint(tracker, "Look Point", level.PlayerStart + level.TrackerLookOffset);
        behaviour.PlayerTracker = tracker;
        behaviour.PlayerVirtualVirtualCamera = BuildFollowCamera(root.Transform, level, tracker, look);
        behaviour.PlayerCameraFieldOfView = level.Camera.FieldOfView;

        for (var i = 0; i < level.Chapters.Count; i++)
        {
            // Appended in definition order, so an index in this list matches the index in
            // level.Chapters.
            behaviour.Chapters.Add(BuildChapter(root.Transform, level, i));
        }

        // After the checks only the first chapter can lack a start target, so the fallback serves
        // a level with a single chapter. The scenery runs 20 past the last start: a player start
        // at z 0 and a last target at z 45 give 0 to 65.
        var courseEnd = level.Chapters[^1].StartTarget?.Z ?? level.PlayerStart.Z;
        WorldScenery.Build(root.Transform, level.World, level.PlayerStart.Z, courseEnd + 20);

        if (level.Confetti is { } confetti)
        {
            EffectTemplates.BuildConfetti(root.Transform, confetti.Position, confetti.Spread);
        }

        return root;
    }

    private static VirtualCamera BuildFollowCamera(Transform parent, LevelDefinition level, Transform tracker, Transform look)
    {
        var cameraObject = new SceneObject("Player Camera");
        cameraObject.Transform.SetParent(parent, worldPositionStays: false);
        // Placed where the follow offset will hold it, since the tracker also begins at the
        // player's start; the camera then has no distance to catch up at first.
        cameraObject.Transform.Position = level.PlayerStart + level.Camera.Offset;
        var camera = cameraObject.AddComponent<VirtualCamera>();
        camera.Follow = tracker;
        camera.LookAt = look;
        camera.FollowOffset = level.Camera.Offset;
        camera.PositionDamping = level.Camera.Damping;
        // Rotation gets half the position damping, so the default of 0.12 becomes 0.06.
        camera.RotationDamping = level.Camera.Damping * 0.5f;
        camera.FieldOfView = level.Camera.FieldOfView;
        camera.Priority = 10;
        var framing = cameraObject.AddComponent<FollowCameraFraming>();
        framing.Camera = camera;
        framing.Player = tracker;
        // The same offset as FollowOffset above, kept as the authored value for the framing
        // component. A change to one needs the other changed too.
        framing.AuthoredOffset = level.Camera.Offset;
        return camera;
    }

    private static ChapterBehaviourBase BuildChapter(Transform parent, LevelDefinition level, int index)
    {
        var definition = level.Chapters[index];
        var chapterObject = new SceneObject(definition.Name);
        chapterObject.Transform.SetParent(parent, worldPositionStays: false);
        var start = definition.StartTarget ?? level.PlayerStart;
        // The chapter object must be in place before anything is added under it. ToLocal converts
        // against this position, and moving the chapter afterwards would carry all its children
        // away from their authored places.
        chapterObject.Transform.Position = start;

        // The component is created first because the settings below are written to it through the
        // base class. A kind without an arm throws, naming the file and the chapter, instead of
        // leaving a chapter without behaviour.
        ChapterBehaviourBase chapter = definition.Kind switch
        {
            ChapterKind.Trampoline => BuildTrampolineChapter(chapterObject, definition),
            ChapterKind.Swing => chapterObject.AddComponent<SwingChapter>(),
            ChapterKind.End => BuildEndChapter(chapterObject, definition),
            _ => throw new ArgumentOutOfRangeException(nameof(level), definition.Kind, $"{level.File}: chapters[{index}]: no builder for the chapter kind"),
        };

        chapter.ChapterStartTarget = AddPoint(chapterObject.Transform, "Start Target", start);
        chapter.EnableCrossHair = definition.CrossHair.Enabled;
        chapter.EnableLaserCrossHair = definition.CrossHair.Laser;
        chapter.CrossHairSize = definition.CrossHair.Size;
        chapter.LaserCrossHairLength = definition.CrossHair.LaserLength;

        var bots = new List<BotBehaviour>(definition.Bots.Count);
        foreach (var bot in definition.Bots)
        {
            bots.Add(BuildBot(chapterObject.Transform, bot));
        }

        chapter.ChapterBots = bots;
        foreach (var barrel in definition.Barrels)
        {
            // The factory returns the barrel's component, so the blast radius from the level file
            // is set on it directly.
            CharacterFigures.BuildBarrel(chapterObject.Transform, ToLocal(chapterObject.Transform, barrel.Position)).ExplodeHitRadius = barrel.Radius;
        }

        foreach (var wall in definition.Walls)
        {
            // AddBlock returns the collider, so the tag lands on the object that holds the
            // collider, not on its visual child. The tag is all that sets a wall apart from a
            // platform here, besides the name.
            AddBlock(chapterObject.Transform, "Wall", wall).SceneObject.Tag = DestructibleTag;
        }

        foreach (var platform in definition.Platforms)
        {
            AddBlock(chapterObject.Transform, "Platform", platform);
        }

        foreach (var trampoline in definition.Trampolines)
        {
            // Half the authored size is passed, so a size of 2.4 becomes 1.2. Unlike bots and
            // barrels, the position goes in without conversion by ToLocal.
            LevelProps.BuildTrampoline(chapterObject.Transform, trampoline.Position, trampoline.Size * 0.5f);
        }

        // Without a transition the property keeps its initial value. That is the normal case for
        // the last chapter, which the level checks forbid to have one.
        if (definition.Transition is { } transition)
        {
            chapter.ChapterTransition = BuildTransition(chapterObject, transition);
        }

        return chapter;
    }

    private static TrampolineChapter BuildTrampolineChapter(SceneObject chapterObject, ChapterDefinition definition)
    {
        var chapter = chapterObject.AddComponent<TrampolineChapter>();
        chapter.EnableSlowMotion = definition.SlowMotion.Enabled;
        chapter.SlowMotionDistance = definition.SlowMotion.Distance;
        chapter.SlowMotionTargetTime = definition.SlowMotion.TimeScale;
        chapter.TrampolineJumpOffset = definition.JumpOffset;
        chapter.PlayerMoveSpeed = definition.MoveSpeed;
        return chapter;
    }

    private static EndChapter BuildEndChapter(SceneObject chapterObject, ChapterDefinition definition)
    {
        // Set by LevelFile for each chapter of kind End, and only for those, so this method must
        // not be called for another kind.
        var setup = definition.End!;
        var chapter = chapterObject.AddComponent<EndChapter>();
        var final = setup.FinalCamera;
        // The rotation comes from the direction between the two points. It cannot be zero for a
        // level read from a file, because ReadShot rejects points closer than 0.1.
        var rig = LevelProps.BuildEndCameraRig(chapterObject.Transform, final.Position, Euler.LookRotation(final.LookAt - final.Position, Vector3.UnitY), WeaponFigures.FirstPersonProjectile);
        rig.FinalCamera.FieldOfView = final.FieldOfView;
        var complete = setup.CompleteCamera;
        rig.LevelCompleteCamera.Transform.SetPositionAndRotation(complete.Position, Euler.LookRotation(complete.LookAt - complete.Position, Vector3.UnitY));
        rig.LevelCompleteCamera.FieldOfView = complete.FieldOfView;
        rig.ApplyTo(chapter);
        chapter.ShootDelay = setup.ShootDelay;
        chapter.GunAnimationSpeed = setup.GunAnimationSpeed;
        return chapter;
    }

    private static BotBehaviour BuildBot(Transform parent, BotDefinition bot)
    {
        if (bot.Kind == BotKind.Plain)
        {
            return CharacterFigures.BuildBot(parent, ToLocal(parent, bot.Position), bot.Facing);
        }

        var ai = CharacterFigures.BuildAiBot(parent, ToLocal(parent, bot.Position), bot.Facing);
        // Only AI bots have an agent to set. LevelFile does not read a speed for plain bots and
        // stores 0 for them.
        ai.NavMeshAgent.Speed = bot.Speed;
        return ai;
    }

    private static ChapterTransitionBase BuildTransition(SceneObject chapterObject, TransitionDefinition transition)
    {
        if (transition.Kind == TransitionKind.Jump)
        {
            // A jump carries no settings of its own, so an empty holder with the component is
            // enough; grab point, chain and duration are used only by the swing below.
            var holder = new SceneObject("Jump Transition");
            holder.Transform.SetParent(chapterObject.Transform, worldPositionStays: false);
            return holder.AddComponent<JumpTransition>();
        }

        var anchor = transition.Chain!.Anchor;
        // The length the chain has to cover, from the anchor down to the player's grip. With the
        // anchor at y 10 and the grab point at y 5, the grip is at 7.05 and the drop is 2.95. The
        // level checks keep the anchor at least 3 above the grab point, so the drop is 0.95 or
        // more.
        var drop = anchor.Y - (transition.GrabPoint.Y + PlayerReach);
        // The drop is rounded to whole links, so links times the offset differs from it by at most
        // half an offset, unless the minimum of two links takes over.
        var links = Math.Max(2, (int)MathF.Round(drop / LevelProps.GameChainOffset));
        var swing = LevelProps.BuildSwing(chapterObject.Transform, anchor, links, LevelProps.GameChainOffset, PlayerReach);
        swing.SwingDuration = transition.SwingDuration;
        return swing;
    }

    /// <summary>The figure factories place in the parent's space; level positions are world positions.</summary>
    private static Vector3 ToLocal(Transform parent, Vector3 world) => parent.InverseTransformPoint(world);

    private static Transform AddPoint(Transform parent, string name, Vector3 position)
    {
        var point = new SceneObject(name).Transform;
        point.SetParent(parent, worldPositionStays: false);
        // Set after parenting, as a world position. Parenting without keeping the world position
        // would otherwise take the same numbers as local ones and shift the point by the parent's
        // place.
        point.Position = position;
        return point;
    }

    private static BoxCollider AddBlock(Transform parent, string name, BlockDefinition block)
    {
        var box = new SceneObject(name);
        box.Transform.SetParent(parent, worldPositionStays: false);
        box.Transform.Position = block.Position;
        var collider = box.AddComponent<BoxCollider>();
        // The size goes on the collider while the object itself stays unscaled. Only the visual
        // child is scaled, because a scale on this object would multiply the collider's size as
        // well: a side of 3 would become 9.
        collider.Size = block.Size;
        var visual = new SceneObject(name + " Visual");
        visual.Transform.SetParent(box.Transform, worldPositionStays: false);
        visual.Transform.LocalScale = block.Size;
        visual.AddComponent<MeshRenderer>().UsePrimitive(PrimitiveKind.Box).SharedMaterial = new Material(block.Color, name);
        return collider;
    }
}
