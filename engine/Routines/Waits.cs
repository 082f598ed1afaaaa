namespace Engine.Routines;

/// <summary>
/// Yield to resume after <see cref="Seconds"/> of game time (scaled by the time scale). Holds no
/// state of its own, so one instance can be yielded again and again, by any routine.
/// </summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume after <see cref="Seconds"/> of unscaled real time. Reusable.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume at the first frame at which the condition holds; tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield to resume after every update of this frame (before destructions).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();

    private WaitForEndOfFrame()
    {
    }
}

/// <summary>Yield to resume right after the next physics step (the frame's next fixed step).</summary>
public sealed class WaitForPhysicsStep
{
    public static readonly WaitForPhysicsStep Instance = new();

    private WaitForPhysicsStep()
    {
    }
}

/// <summary>
/// Anything a routine can wait on: the routine resumes at the first routine phase in which
/// <see cref="IsDone"/> is true (an HTTP completion, another routine).
/// </summary>
public interface IYieldable
{
    bool IsDone { get; }
}
