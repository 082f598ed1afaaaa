using Engine.Core;
using Engine.Timing;

namespace Engine.Animation;

/// <summary>
/// The animation phase: every enabled animator produces its pose, then every enabled IK
/// constraint applies, each list in the order its members were enabled.
/// </summary>
internal static class AnimationSystem
{
    private static readonly List<PoseAnimator> _animators = [];
    private static readonly List<TwoBoneIK> _constraints = [];
    private static readonly Action _step = Step;
    private static bool _registered;

    static AnimationSystem() => ProcessState.OnReset(() =>
    {
        _animators.Clear();
        _constraints.Clear();
        _registered = false;
    });

    public static void Add(PoseAnimator animator)
    {
        EnsureRegistered();
        if (!_animators.Contains(animator))
        {
            _animators.Add(animator);
        }
    }

    public static void Remove(PoseAnimator animator) => _animators.Remove(animator);

    public static void Add(TwoBoneIK constraint)
    {
        EnsureRegistered();
        if (!_constraints.Contains(constraint))
        {
            _constraints.Add(constraint);
        }
    }

    public static void Remove(TwoBoneIK constraint) => _constraints.Remove(constraint);

    private static void EnsureRegistered()
    {
        if (!_registered)
        {
            _registered = true;
            FrameLoop.AddHandler(FramePhase.Animation, _step);
        }
    }

    private static void Step()
    {
        // Index loops: a pose write can fire hooks that enable or disable animators.
        for (var i = 0; i < _animators.Count; i++)
        {
            try
            {
                _animators[i].Evaluate();
            }
            catch (Exception e)
            {
                Logging.EngineLog.Exception(e);
            }
        }

        for (var i = 0; i < _constraints.Count; i++)
        {
            try
            {
                _constraints[i].Apply();
            }
            catch (Exception e)
            {
                Logging.EngineLog.Exception(e);
            }
        }
    }
}
