using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Routines;
using Engine.Timing;
using TalvexCoroutine;

namespace Springshot.Game.Gameplay;

/// <summary>
/// Blends the player's two hand IK constraints in (both hands to the chain grip) and out, one
/// equal weight step per physics step over the asked duration.
/// </summary>
public class SwingIK : Behaviour
{
    private Vector3 _leftHandStartPosition;
    private Vector3 _rightHandStartPosition;
    private Transform? _leftHandEffector;
    private Transform? _rightHandEffector;
    private float _currentWeight;
    private TalCoroutine? _runningRoutine;

    /// <summary>Where both hands go when the IK starts: the chain grip (setting).</summary>
    public Transform? TargetPosition { get; set; }

    public TwoBoneIK? LeftIKConstraint { get; set; }

    public TwoBoneIK? RightIKConstraint { get; set; }

    /// <summary>The weight applied to both constraints now.</summary>
    public float CurrentWeight => _currentWeight;

    /// <summary>The left hand effector's position recorded at creation.</summary>
    public Vector3 LeftHandStartPosition => _leftHandStartPosition;

    public Vector3 RightHandStartPosition => _rightHandStartPosition;

    protected override void OnCreate()
    {
        _leftHandEffector = LeftIKConstraint?.Target;
        _rightHandEffector = RightIKConstraint?.Target;
        _leftHandStartPosition = _leftHandEffector?.Position ?? Vector3.Zero;
        _rightHandStartPosition = _rightHandEffector?.Position ?? Vector3.Zero;
        ApplyWeight();
    }

    /// <summary>Moves both hand targets to the grip and blends the IK in over <paramref name="duration"/> seconds.</summary>
    public void StartIK(float duration, Action? onCompleted)
    {
        if (TargetPosition.IsAlive())
        {
            var grip = TargetPosition!.Position;
            if (_leftHandEffector.IsAlive())
            {
                _leftHandEffector!.Position = grip;
            }

            if (_rightHandEffector.IsAlive())
            {
                _rightHandEffector!.Position = grip;
            }
        }

        BlendTo(1f, duration, onCompleted);
    }

    /// <summary>Blends the IK out from the current weight over <paramref name="duration"/> seconds.</summary>
    public void StopIK(float duration, Action? onCompleted) => BlendTo(0f, duration, onCompleted);

    private void BlendTo(float target, float duration, Action? onCompleted)
    {
        if (_runningRoutine is not null)
        {
            CoroutineController.StopCoroutine(_runningRoutine.Key);
            _runningRoutine = null;
        }

        _runningRoutine = CoroutineController.StartCoroutine(Blend(target, duration, onCompleted));
    }

    private IEnumerator Blend(float target, float duration, Action? onCompleted)
    {
        var steps = duration / Time.FixedDeltaTime;
        var step = (target - _currentWeight) / steps;
        // ⌈steps⌉ rounds, but float noise (0.3 / 0.02 = 15.000001) must not add one.
        var rounds = steps > 0 ? (int)MathF.Ceiling(steps - 1e-4f) : 0;
        for (var round = 0; round < rounds; round++)
        {
            _currentWeight += step;
            ApplyWeight();
            yield return WaitForPhysicsStep.Instance;
        }

        _currentWeight = target;
        ApplyWeight();
        _runningRoutine = null;
        onCompleted?.Invoke();
    }

    private void ApplyWeight()
    {
        if (LeftIKConstraint.IsAlive())
        {
            LeftIKConstraint!.Weight = _currentWeight;
        }

        if (RightIKConstraint.IsAlive())
        {
            RightIKConstraint!.Weight = _currentWeight;
        }
    }
}
