namespace Engine.Animation;

public enum ParameterKind
{
    Bool,

    /// <summary>Set until a transition that tests it fires, which consumes it.</summary>
    Trigger,
}

/// <summary>One condition of a transition: a bool parameter equal to a value, or a trigger set.</summary>
public readonly record struct TransitionCondition(string Parameter, bool Value = true);

/// <summary>A state of the machine: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, PoseClip clip, float speed, int index)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Index = index;
    }

    public string Name { get; }

    public PoseClip Clip { get; }

    public float Speed { get; }

    internal int Index { get; }

    internal List<AnimatorTransition> Transitions { get; } = [];
}

/// <summary>
/// A transition to <see cref="To"/> that fires when all conditions hold (and, with an exit time,
/// once the source state has played that share of its clip); it cross-fades over
/// <see cref="FadeSeconds"/>. A transition from any state is tested before the current state's own.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, TransitionCondition[] conditions, float fadeSeconds, float? exitTime)
    {
        From = from;
        To = to;
        Conditions = conditions;
        FadeSeconds = fadeSeconds;
        ExitTime = exitTime;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<TransitionCondition> Conditions { get; }

    public float FadeSeconds { get; }

    /// <summary>Share of the source clip (1 = its length) after which the transition may fire; null: any time.</summary>
    public float? ExitTime { get; }

    /// <summary>A from-any-state transition may restart its own target state only when this is set.</summary>
    public bool CanTransitionToSelf { get; init; }

    internal int[] ConditionIndices { get; set; } = [];
}

/// <summary>
/// The definition of a state machine: parameters, states with clips, transitions. One controller
/// may drive many animators; each keeps its own parameter values and state. The first state added
/// is the entry state unless <see cref="EntryState"/> says otherwise.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<(string Name, ParameterKind Kind, bool Default)> _parameters = [];
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorTransition> _anyState = [];

    public string Name { get; init; } = "Controller";

    public IReadOnlyList<AnimatorState> States => _states;

    public AnimatorState? EntryState { get; set; }

    public int ParameterCount => _parameters.Count;

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, ParameterKind.Bool, defaultValue);

    public AnimatorController AddTrigger(string name) => AddParameter(name, ParameterKind.Trigger, false);

    public AnimatorState AddState(string name, PoseClip clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"Controller {Name} already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(name, clip, float.IsFinite(speed) ? speed : 1f, _states.Count);
        _states.Add(state);
        EntryState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var state in _states)
        {
            if (state.Name == name)
            {
                return state;
            }
        }

        return null;
    }

    /// <summary>Adds a transition between two states; conditions must name parameters of this controller.</summary>
    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to, float fadeSeconds, params TransitionCondition[] conditions) =>
        AddTransition(from, to, fadeSeconds, null, conditions);

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to, float fadeSeconds, float? exitTime, params TransitionCondition[] conditions)
    {
        ArgumentNullException.ThrowIfNull(from);
        var transition = Build(from, to, fadeSeconds, exitTime, conditions, canTransitionToSelf: false);
        from.Transitions.Add(transition);
        return transition;
    }

    /// <summary>A transition from whichever state plays (tested first, in the order added).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to, float fadeSeconds, bool canTransitionToSelf, params TransitionCondition[] conditions)
    {
        var transition = Build(null, to, fadeSeconds, null, conditions, canTransitionToSelf);
        _anyState.Add(transition);
        return transition;
    }

    internal IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    internal (string Name, ParameterKind Kind, bool Default) GetParameter(int index) => _parameters[index];

    internal bool TryGetParameter(string name, out int index) => _parameterIndex.TryGetValue(name, out index);

    private AnimatorTransition Build(AnimatorState? from, AnimatorState to, float fadeSeconds, float? exitTime, TransitionCondition[] conditions, bool canTransitionToSelf)
    {
        ArgumentNullException.ThrowIfNull(to);
        if ((from is not null && !_states.Contains(from)) || !_states.Contains(to))
        {
            throw new ArgumentException($"Controller {Name}: a transition joins states of another controller.");
        }

        var indices = new int[conditions.Length];
        for (var i = 0; i < conditions.Length; i++)
        {
            if (!_parameterIndex.TryGetValue(conditions[i].Parameter, out indices[i]))
            {
                throw new ArgumentException($"Controller {Name}: transition to {to.Name} tests unknown parameter '{conditions[i].Parameter}'.");
            }
        }

        return new AnimatorTransition(from, to, conditions, float.IsFinite(fadeSeconds) ? Math.Max(0, fadeSeconds) : 0, exitTime)
        {
            CanTransitionToSelf = canTransitionToSelf,
            ConditionIndices = indices,
        };
    }

    private AnimatorController AddParameter(string name, ParameterKind kind, bool defaultValue)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_parameterIndex.ContainsKey(name))
        {
            throw new ArgumentException($"Controller {Name} already has a parameter '{name}'.", nameof(name));
        }

        _parameterIndex[name] = _parameters.Count;
        _parameters.Add((name, kind, defaultValue));
        return this;
    }
}
