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
public sealed class GraphState
{
    internal GraphState(string name, PoseClip clip, float speed, int index)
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

    internal List<GraphTransition> Transitions { get; } = [];
}

/// <summary>
/// A transition to <see cref="To"/> that fires when all conditions hold (and, with an exit time,
/// once the source state has played that share of its clip); it cross-fades over
/// <see cref="FadeSeconds"/>. A transition from any state is tested before the current state's own.
/// </summary>
public sealed class GraphTransition
{
    internal GraphTransition(GraphState? from, GraphState to, TransitionCondition[] conditions, float fadeSeconds, float? exitTime)
    {
        From = from;
        To = to;
        Conditions = conditions;
        FadeSeconds = fadeSeconds;
        ExitTime = exitTime;
    }

    /// <summary>Null for a transition from any state.</summary>
    public GraphState? From { get; }

    public GraphState To { get; }

    public IReadOnlyList<TransitionCondition> Conditions { get; }

    public float FadeSeconds { get; }

    /// <summary>Share of the source clip (1 = its length) after which the transition may fire; null: any time.</summary>
    public float? ExitTime { get; }

    /// <summary>A from-any-state transition may restart its own target state only when this is set.</summary>
    public bool MayRestartTarget { get; init; }

    internal int[] ConditionIndices { get; set; } = [];
}

/// <summary>
/// The definition of a state machine: parameters, states with clips, transitions. One graph
/// may drive many animators; each keeps its own parameter values and state. The first state added
/// is the entry state unless <see cref="EntryState"/> says otherwise.
/// </summary>
public sealed class AnimationGraph
{
    private readonly List<(string Name, ParameterKind Kind, bool Default)> _parameters = [];
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<GraphState> _states = [];
    private readonly List<GraphTransition> _anyState = [];

    public string Name { get; init; } = "Graph";

    public IReadOnlyList<GraphState> States => _states;

    public GraphState? EntryState { get; set; }

    public int ParameterCount => _parameters.Count;

    public AnimationGraph AddBool(string name, bool defaultValue = false) => AddParameter(name, ParameterKind.Bool, defaultValue);

    public AnimationGraph AddTrigger(string name) => AddParameter(name, ParameterKind.Trigger, false);

    public GraphState AddState(string name, PoseClip clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"Animation graph {Name} already has a state '{name}'.", nameof(name));
        }

        var state = new GraphState(name, clip, float.IsFinite(speed) ? speed : 1f, _states.Count);
        _states.Add(state);
        EntryState ??= state;
        return state;
    }

    public GraphState? FindState(string name)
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

    /// <summary>Adds a transition between two states; conditions must name parameters of this graph.</summary>
    public GraphTransition AddTransition(GraphState from, GraphState to, float fadeSeconds, params TransitionCondition[] conditions) =>
        AddTransition(from, to, fadeSeconds, null, conditions);

    public GraphTransition AddTransition(GraphState from, GraphState to, float fadeSeconds, float? exitTime, params TransitionCondition[] conditions)
    {
        ArgumentNullException.ThrowIfNull(from);
        var transition = Build(from, to, fadeSeconds, exitTime, conditions, mayRestartTarget: false);
        from.Transitions.Add(transition);
        return transition;
    }

    /// <summary>A transition from whichever state plays (tested first, in the order added).</summary>
    public GraphTransition AddTransitionFromAny(GraphState to, float fadeSeconds, bool mayRestartTarget, params TransitionCondition[] conditions)
    {
        var transition = Build(null, to, fadeSeconds, null, conditions, mayRestartTarget);
        _anyState.Add(transition);
        return transition;
    }

    internal IReadOnlyList<GraphTransition> TransitionsFromAny => _anyState;

    internal (string Name, ParameterKind Kind, bool Default) GetParameter(int index) => _parameters[index];

    internal bool TryGetParameter(string name, out int index) => _parameterIndex.TryGetValue(name, out index);

    private GraphTransition Build(GraphState? from, GraphState to, float fadeSeconds, float? exitTime, TransitionCondition[] conditions, bool mayRestartTarget)
    {
        ArgumentNullException.ThrowIfNull(to);
        if ((from is not null && !_states.Contains(from)) || !_states.Contains(to))
        {
            throw new ArgumentException($"Animation graph {Name}: a transition joins states of another graph.");
        }

        var indices = new int[conditions.Length];
        for (var i = 0; i < conditions.Length; i++)
        {
            if (!_parameterIndex.TryGetValue(conditions[i].Parameter, out indices[i]))
            {
                throw new ArgumentException($"Animation graph {Name}: transition to {to.Name} tests unknown parameter '{conditions[i].Parameter}'.");
            }
        }

        return new GraphTransition(from, to, conditions, float.IsFinite(fadeSeconds) ? Math.Max(0, fadeSeconds) : 0, exitTime)
        {
            MayRestartTarget = mayRestartTarget,
            ConditionIndices = indices,
        };
    }

    private AnimationGraph AddParameter(string name, ParameterKind kind, bool defaultValue)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_parameterIndex.ContainsKey(name))
        {
            throw new ArgumentException($"Animation graph {Name} already has a parameter '{name}'.", nameof(name));
        }

        _parameterIndex[name] = _parameters.Count;
        _parameters.Add((name, kind, defaultValue));
        return this;
    }
}
