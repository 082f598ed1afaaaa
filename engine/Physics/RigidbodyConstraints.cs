namespace Engine.Physics;

/// <summary>
/// Axes a body may not move along or turn about, in world axes. The values are fixed: content and
/// gameplay store them as numbers (96 freezes rotation about y and z, 80 about x and z).
/// </summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a force or torque given to a body is turned into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, acting over one physics step (mass matters).</summary>
    Force,

    /// <summary>An instant impulse in newton-seconds (mass matters).</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,

    /// <summary>A continuous acceleration acting over one physics step (mass ignored).</summary>
    Acceleration,
}
