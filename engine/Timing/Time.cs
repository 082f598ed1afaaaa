using Engine.Core;

namespace Engine.Timing;

/// <summary>
/// Frame timing, read by everything that moves. Values change only inside the frame loop.
/// Inside a fixed step <see cref="DeltaTime"/> answers the fixed step length.
/// </summary>
public static class Time
{
    /// <summary>The physics step outside slow motion.</summary>
    public const float DefaultFixedDeltaTime = 0.01f;

    private static float _timeScale = 1;
    private static float _fixedDeltaTime = DefaultFixedDeltaTime;

    static Time() => ProcessState.OnReset(ResetState);

    /// <summary>Scaled seconds of the current frame (the fixed step length inside a fixed step).</summary>
    public static float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Unscaled seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds of the current frame, also inside a fixed step.</summary>
    public static float FrameDeltaTime { get; internal set; }

    /// <summary>Game time multiplier, 0 or more. 0 freezes game time and fixed steps.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0;
    }

    /// <summary>Length of one fixed (physics) step in game seconds; must be positive.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (float.IsFinite(value) && value > 0)
            {
                _fixedDeltaTime = value;
            }
        }
    }

    /// <summary>Longest real delta one frame may consume; longer frames are clamped to it.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames the host should aim for per second; -1 means as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Frames completed since the engine started.</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Unscaled seconds since the engine started, as fed to the frame loop.</summary>
    public static double UnscaledTime => EngineClock.RealTimeSinceStart;

    /// <summary>True while the loop runs the fixed-step phase.</summary>
    public static bool InFixedStep { get; internal set; }

    private static void ResetState()
    {
        _timeScale = 1;
        _fixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = 1f / 3f;
        TargetFrameRate = -1;
        FrameCount = 0;
        GameTime = 0;
        UnscaledDeltaTime = 0;
        FrameDeltaTime = 0;
        InFixedStep = false;
    }
}
