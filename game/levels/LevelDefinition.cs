using System.Numerics;
using Engine.Rendering;
using Springshot.Game.Props;

namespace Springshot.Game.Levels;

/// <summary>
/// One level as authored in <c>content/levels/&lt;name&gt;.json</c>, after <see cref="LevelFile"/> has
/// checked it. All positions are in the level's own space, which is world space once the level is
/// instantiated at the origin. A level runs along +z: the player faces +z, jumps fly along +z.
/// </summary>
public sealed record LevelDefinition
{
    /// <summary>The file it came from (for messages).</summary>
    public required string File { get; init; }

    /// <summary>The level's name in the level list ("1" for Level_1.json's template "Levels/Level_1").</summary>
    public required string Name { get; init; }

    public string Title { get; init; } = "";

    public int Health { get; init; } = 3;

    /// <summary>The setting the level plays in: its ground, scenery and music.</summary>
    public World World { get; init; } = World.Meadow;

    public required SkyDefinition Sky { get; init; }

    public required Vector3 PlayerStart { get; init; }

    /// <summary>Where the tracker's look point sits relative to the player (the camera looks there).</summary>
    public Vector3 TrackerLookOffset { get; init; } = new(0, 1.2f, 2);

    public required CameraDefinition Camera { get; init; }

    public required IReadOnlyList<ChapterDefinition> Chapters { get; init; }

    public ConfettiDefinition? Confetti { get; init; }
}

public sealed record SkyDefinition(Color Top, Color Horizon, Color Bottom);

/// <summary>The player's follow camera: it sits at the tracker + <see cref="Offset"/> and looks at the tracker's look point.</summary>
public sealed record CameraDefinition(Vector3 Offset, float FieldOfView, float Damping);

public enum ChapterKind
{
    Trampoline,
    Swing,
    End,
}

public enum BotKind
{
    Plain,
    Ai,
}

/// <summary>A placed bot; <see cref="Facing"/> is the yaw in degrees (0 faces +z, 180 faces the player coming along +z).</summary>
public sealed record BotDefinition(BotKind Kind, Vector3 Position, float Facing, float Speed);

public sealed record BarrelDefinition(Vector3 Position, float Radius);

/// <summary>A box of scenery with a collider: a ledge a bot stands on, a wall, a floor.</summary>
public sealed record BlockDefinition(Vector3 Position, Vector3 Size, Color Color);

public sealed record TrampolineDefinition(Vector3 Position, float Size);

public sealed record CrossHairDefinition(bool Enabled, float Size, bool Laser, float LaserLength);

public sealed record SlowMotionDefinition(bool Enabled, float Distance, float TimeScale);

public enum TransitionKind
{
    Jump,
    Swing,
}

/// <summary>A chain hanging from <see cref="Anchor"/> straight down to where the player, standing at the grab point, holds it above its head.</summary>
public sealed record ChainDefinition(Vector3 Anchor);

public sealed record TransitionDefinition(TransitionKind Kind, Vector3 GrabPoint, ChainDefinition? Chain, float SwingDuration);

/// <summary>A camera pose: position and the point it looks at.</summary>
public sealed record ShotDefinition(Vector3 Position, Vector3 LookAt, float FieldOfView);

/// <summary>The end chapter's set-up: the first-person shoot-out camera (the guns sit low in its view), the level-complete camera, the firing rate.</summary>
public sealed record EndSetupDefinition(
    ShotDefinition FinalCamera,
    ShotDefinition CompleteCamera,
    float ShootDelay,
    float GunAnimationSpeed);

public sealed record ChapterDefinition
{
    public required string Name { get; init; }

    public required ChapterKind Kind { get; init; }

    /// <summary>Where the player is when this chapter starts (null only for the first chapter: the player starts there).</summary>
    public Vector3? StartTarget { get; init; }

    public required CrossHairDefinition CrossHair { get; init; }

    public IReadOnlyList<BotDefinition> Bots { get; init; } = [];

    public IReadOnlyList<BarrelDefinition> Barrels { get; init; } = [];

    /// <summary>Walls tagged "Destructible": a player's shot breaks them.</summary>
    public IReadOnlyList<BlockDefinition> Walls { get; init; } = [];

    public IReadOnlyList<BlockDefinition> Platforms { get; init; } = [];

    public IReadOnlyList<TrampolineDefinition> Trampolines { get; init; } = [];

    public SlowMotionDefinition SlowMotion { get; init; } = new(true, 1, 0.3f);

    public float JumpOffset { get; init; } = 1;

    public float MoveSpeed { get; init; } = 6;

    public TransitionDefinition? Transition { get; init; }

    public EndSetupDefinition? End { get; init; }
}

/// <summary>The confetti that celebrates a won level: cannons <see cref="Spread"/> either side of <see cref="Position"/> and a shower above it; none when null.</summary>
public sealed record ConfettiDefinition(Vector3 Position, float Spread);
