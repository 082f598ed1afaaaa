using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Routines;
using Engine.Timing;
using Springshot.Game.Flow;

namespace Springshot.Game.Gameplay;

/// <summary>
/// A short shake of the view on explosions and on hits the player takes. It sits on the main
/// camera and moves it after the camera brain has placed it (at the end of the frame), so the
/// next frame starts from the brain's pose again and nothing drifts. The shake fades out over its
/// time, is the same on every run (a sum of sines, not a random source), and the player's
/// <see cref="PlayerData.Vibration"/> setting turns every shake off.
/// </summary>
public sealed class ScreenShake : Behaviour
{
    private static ScreenShake? _instance;
    private float _strength;
    private float _duration;
    private float _left;
    private float _time;

    static ScreenShake() => ProcessState.OnReset(() => _instance = null);

    /// <summary>How far the view moves at the start of the running shake (0 when none runs).</summary>
    public float CurrentStrength => _left > 0 ? _strength * (_left / _duration) : 0;

    /// <summary>Shakes the view by up to <paramref name="strength"/> units, fading over <paramref name="seconds"/>; a weaker shake does not cut a stronger one short.</summary>
    public static void Play(float strength, float seconds)
    {
        if (_instance is not { } shake || PlayerData.Instance is { Vibration: false } || seconds <= 0)
        {
            return;
        }

        if (strength >= shake.CurrentStrength)
        {
            shake._strength = strength;
            shake._duration = seconds;
            shake._left = seconds;
        }
    }

    protected override void OnCreate() => _instance = this;

    // Owned routines stop when the behaviour is disabled, so each enabling starts the shaker again.
    protected override void OnEnable() => StartRoutine(ShakeAfterTheBrain());

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private IEnumerator ShakeAfterTheBrain()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (_left <= 0)
            {
                continue;
            }

            // Real time: a shake in slow motion lasts as long as one outside it.
            _time += Time.UnscaledDeltaTime;
            var amount = CurrentStrength;
            _left -= Time.UnscaledDeltaTime;
            var offset = new Vector3(MathF.Sin(_time * 71) + (0.5f * MathF.Sin(_time * 113)), MathF.Sin(_time * 89) + (0.5f * MathF.Cos(_time * 131)), 0) * (amount / 2.13f);
            Transform.Position += Vector3.Transform(offset, Transform.Rotation);
        }
    }
}
