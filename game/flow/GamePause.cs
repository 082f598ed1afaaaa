using Engine.Core;
using Engine.Timing;
using Springshot.Game.Audio;

namespace Springshot.Game.Flow;

/// <summary>
/// Play frozen behind the pause menu: the time scale is saved and set to 0, and the game's own
/// real-time effects (fades, the score count) are held through <see cref="IsHeld"/>; the sound
/// plays on at its normal pitch. A time scale
/// asked for while paused (slow motion starting or ending) becomes the one restored at
/// <see cref="Resume"/>. The navigation's waits and the back button keep running in real time.
/// </summary>
public static class GamePause
{
    private static float _savedTimeScale = 1f;

    static GamePause() => ProcessState.OnReset(() =>
    {
        IsPaused = false;
        _savedTimeScale = 1f;
    });

    public static bool IsPaused { get; private set; }

    /// <summary>A cached query for <see cref="Engine.Tweening.Tween.HeldWhile"/>.</summary>
    public static Func<bool> IsHeld { get; } = () => IsPaused;

    /// <summary>Freezes game time, keeping the current scale for <see cref="Resume"/>; a second call does nothing.</summary>
    public static void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        _savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        IsPaused = true;
        GameAudio.PlaysAtNormalPitch = true;
    }

    /// <summary>Puts back the time scale of the moment of pausing (or the last one asked for since); does nothing when not paused.</summary>
    public static void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        GameAudio.PlaysAtNormalPitch = false;
        Time.TimeScale = _savedTimeScale;
    }

    /// <summary>Sets the time scale now, or, while paused, the one <see cref="Resume"/> restores.</summary>
    public static void SetTimeScale(float scale)
    {
        if (IsPaused)
        {
            _savedTimeScale = scale;
        }
        else
        {
            Time.TimeScale = scale;
        }
    }
}
