using System.Collections;
using Engine.Core;
using Engine.Routines;
using Engine.Timing;
using Springshot.Game.Flow;
using TalvexCoroutine;

namespace Springshot.Game.Gameplay;

/// <summary>
/// Slow motion: lowers the time scale, shortens the physics step in proportion, and narrows the
/// player camera's field of view from 60 to 55 degrees at 20 degrees per second of game time.
/// </summary>
public static class SlowMotion
{
    /// <summary>The player camera's field of view outside slow motion, in degrees.</summary>
    public const float DefaultFov = 60f;

    /// <summary>The field of view slow motion narrows to, in degrees.</summary>
    public const float SlowMotionFov = 55f;

    /// <summary>Degrees per second of game time the field of view narrows by.</summary>
    public const float FovSpeed = 20f;

    private static float _targetFov = DefaultFov;

    static SlowMotion() => ProcessState.OnReset(() =>
    {
        SlowMotionStarted.Clear();
        SlowMotionEnded.Clear();
        _targetFov = DefaultFov;
    });

    public static StaticEvent SlowMotionStarted { get; } = new();

    public static StaticEvent SlowMotionEnded { get; } = new();

    /// <summary>The scheduler key of the field-of-view routine.</summary>
    public static string StartSlowMotionKey => "StartSlowMotion";

    /// <summary>The field of view the player camera is given after every frame.</summary>
    public static float TargetFov => _targetFov;

    /// <summary>
    /// Sets the time scale to <paramref name="percent"/> and the physics step to that share of
    /// 0.01 s. The first call of a spell also starts the field-of-view routine and raises
    /// <see cref="SlowMotionStarted"/>; calling it every frame is expected.
    /// </summary>
    public static void Start(float percent)
    {
        if (!CoroutineController.IsCoroutineRunning(StartSlowMotionKey))
        {
            CoroutineController.StartCoroutine(NarrowFieldOfView(), StartSlowMotionKey);
            SlowMotionStarted.Raise();
        }

        GamePause.SetTimeScale(percent);
        Time.FixedDeltaTime = percent * Time.DefaultFixedDeltaTime;
    }

    /// <summary>Ends a spell (raising <see cref="SlowMotionEnded"/> only when one ran) and restores time and view.</summary>
    public static void Stop()
    {
        if (CoroutineController.IsCoroutineRunning(StartSlowMotionKey))
        {
            CoroutineController.StopCoroutine(StartSlowMotionKey);
            SlowMotionEnded.Raise();
        }

        GamePause.SetTimeScale(1f);
        Time.FixedDeltaTime = Time.DefaultFixedDeltaTime;
        _targetFov = DefaultFov;
    }

    /// <summary>Gives the current level's player camera the target field of view; the level calls it after every frame.</summary>
    public static void LateUptade()
    {
        // The narrowing is relative: a level authored with another field of view keeps it outside
        // slow motion and narrows by the same five degrees during it.
        if (InGameController.Instance?.CurrentLevel is LevelBehaviour { PlayerVirtualVirtualCamera: { } camera } level)
        {
            camera.FieldOfView = level.PlayerCameraFieldOfView + (_targetFov - DefaultFov);
        }
    }

    private static IEnumerator NarrowFieldOfView()
    {
        _targetFov = DefaultFov;
        while (_targetFov > SlowMotionFov)
        {
            _targetFov = (_targetFov - (FovSpeed * Time.FixedDeltaTime)).Clamp(SlowMotionFov, DefaultFov);
            yield return WaitForPhysicsStep.Instance;
        }

        // The run stays registered at 55 until Stop, so the per-frame Start calls of one spell
        // neither restart the narrowing nor raise the started event again.
        while (true)
        {
            yield return WaitForPhysicsStep.Instance;
        }
    }
}
