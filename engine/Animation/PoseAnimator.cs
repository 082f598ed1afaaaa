using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Timing;

namespace Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimationGraph"/> on the bones below its object, once per frame in the
/// animation phase (after tweens, before the after-all-updates hooks, so a behaviour can still
/// turn a bone afterwards). Each frame it first fires the first transition whose conditions hold
/// (from-any-state ones first; a fired transition consumes its triggers), then advances the state
/// time on game time and writes every bone that any clip of the graph moves: the rest
/// rotation times the clip rotation, the rest position plus the clip offset, cross-faded while a
/// transition runs. Rest poses are the bones' local poses when the animator first runs. A disabled
/// animator leaves the bones where they are. An unknown parameter, or one used as the wrong kind,
/// is logged once per name and ignored.
/// </summary>
public sealed class PoseAnimator : Behaviour
{
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private AnimationGraph? _graph;
    private bool[] _values = [];
    private Transform[] _bones = [];
    private Quaternion[] _restRotations = [];
    private Vector3[] _restPositions = [];
    private int[][] _trackOfBone = [];
    private bool _bound;

    private GraphState? _previous;
    private float _previousTime;
    private float _fadeElapsed;
    private float _fadeDuration;

    /// <summary>The state machine; setting it starts over at its entry state with default parameters.</summary>
    public AnimationGraph? Graph
    {
        get => _graph;
        set
        {
            _graph = value;
            _bound = false;
            CurrentState = null;
            _previous = null;
            _values = new bool[value?.ParameterCount ?? 0];
            for (var i = 0; i < _values.Length; i++)
            {
                _values[i] = value!.GetParameter(i).Default;
            }
        }
    }

    /// <summary>Multiplies the playback speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Plays on real time, unaffected by the time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    public GraphState? CurrentState { get; private set; }

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Seconds the current state has played (speed applied).</summary>
    public float StateTime { get; private set; }

    /// <summary>Share of the current clip played (above 1 for a looping clip past its first cycle).</summary>
    public float ClipProgress => CurrentState is { Clip.Length: > 0 } s ? StateTime / s.Clip.Length : 1f;

    public bool IsFading => _previous is not null;

    /// <summary>The bones this animator writes, once it has run.</summary>
    public IReadOnlyList<Transform> Bones => _bones;

    public void SetBool(string name, bool value)
    {
        if (TryParameter(name, ParameterKind.Bool, out var index))
        {
            _values[index] = value;
        }
    }

    public bool GetBool(string name) => TryParameter(name, ParameterKind.Bool, out var index) && _values[index];

    /// <summary>Sets a trigger; it stays set until a transition testing it fires.</summary>
    public void SetTrigger(string name)
    {
        if (TryParameter(name, ParameterKind.Trigger, out var index))
        {
            _values[index] = true;
        }
    }

    public void ClearTrigger(string name)
    {
        if (TryParameter(name, ParameterKind.Trigger, out var index))
        {
            _values[index] = false;
        }
    }

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => TryParameter(name, ParameterKind.Trigger, out var index) && _values[index];

    public bool HasParameter(string name) => _graph is not null && _graph.TryGetParameter(name, out _);

    /// <summary>Switches to a state at once, from its start. An unknown state is logged once and ignored.</summary>
    public void SwitchTo(string stateName) => FadeTo(stateName, 0f);

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>.</summary>
    public void FadeTo(string stateName, float seconds)
    {
        var state = _graph?.FindState(stateName);
        if (state is null)
        {
            ReportOnce("state:" + stateName, $"Animator on {SafeName}: no state '{stateName}'; ignored.");
            return;
        }

        Enter(state, seconds);
    }

    protected override void OnEnable() => AnimationSystem.Add(this);

    protected override void OnDisable() => AnimationSystem.Remove(this);

    internal void Evaluate()
    {
        if (_graph is null || _graph.States.Count == 0)
        {
            return;
        }

        if (!_bound)
        {
            Bind();
        }

        if (CurrentState is null)
        {
            Enter(_graph.EntryState ?? _graph.States[0], 0);
        }

        var dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime) * (float.IsFinite(Speed) ? Speed : 0);
        if (_previous is null)
        {
            TryTransitions();
        }

        StateTime += dt * CurrentState!.Speed;
        if (_previous is not null)
        {
            _previousTime += dt * _previous.Speed;
            _fadeElapsed += Math.Abs(dt);
            if (_fadeElapsed >= _fadeDuration)
            {
                _previous = null;
            }
        }

        WritePose();
    }

    private void TryTransitions()
    {
        var current = CurrentState!;
        var any = _graph!.TransitionsFromAny;
        for (var i = 0; i < any.Count; i++)
        {
            var transition = any[i];
            if ((transition.MayRestartTarget || transition.To != current) && Holds(transition))
            {
                Fire(transition);
                return;
            }
        }

        var own = current.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (Holds(own[i]))
            {
                Fire(own[i]);
                return;
            }
        }
    }

    private bool Holds(GraphTransition transition)
    {
        if (transition.ExitTime is { } exit && ClipProgress < exit)
        {
            return false;
        }

        var conditions = transition.ConditionIndices;
        if (conditions.Length == 0 && transition.ExitTime is null)
        {
            // Without conditions or exit time a transition would fire every frame; treat it as off.
            return false;
        }

        var list = transition.Conditions;
        for (var i = 0; i < conditions.Length; i++)
        {
            var kind = _graph!.GetParameter(conditions[i]).Kind;
            var value = _values[conditions[i]];
            if (kind == ParameterKind.Trigger ? !value : value != list[i].Value)
            {
                return false;
            }
        }

        return true;
    }

    private void Fire(GraphTransition transition)
    {
        var conditions = transition.ConditionIndices;
        for (var i = 0; i < conditions.Length; i++)
        {
            if (_graph!.GetParameter(conditions[i]).Kind == ParameterKind.Trigger)
            {
                _values[conditions[i]] = false;
            }
        }

        Enter(transition.To, transition.FadeSeconds);
    }

    private void Enter(GraphState state, float fadeSeconds)
    {
        if (CurrentState is not null && fadeSeconds > 0 && float.IsFinite(fadeSeconds))
        {
            _previous = CurrentState;
            _previousTime = StateTime;
            _fadeElapsed = 0;
            _fadeDuration = fadeSeconds;
        }
        else
        {
            _previous = null;
        }

        CurrentState = state;
        StateTime = 0;
    }

    private void WritePose()
    {
        var current = CurrentState!;
        var currentTracks = _trackOfBone[current.Index];
        var currentClipTime = current.Clip.ClipTime(StateTime);
        var previous = _previous;
        var previousTracks = previous is null ? null : _trackOfBone[previous.Index];
        var previousClipTime = previous?.Clip.ClipTime(_previousTime) ?? 0;
        var fade = previous is null ? 1f : FadeWeight(_fadeElapsed / _fadeDuration);
        for (var b = 0; b < _bones.Length; b++)
        {
            var bone = _bones[b];
            if (bone.IsDestroyed)
            {
                continue;
            }

            var pose = Sample(current.Clip, currentTracks[b], currentClipTime);
            if (previousTracks is not null)
            {
                pose = BonePose.Lerp(Sample(previous!.Clip, previousTracks[b], previousClipTime), pose, fade);
            }

            bone.LocalRotation = _restRotations[b] * pose.Rotation;
            bone.LocalPosition = _restPositions[b] + pose.Offset;
        }
    }

    private static float FadeWeight(float t) => Math.Clamp(t, 0f, 1f);

    private static BonePose Sample(PoseClip clip, int track, float clipTime) =>
        track < 0 ? BonePose.Rest : clip.Tracks[track].Sample(clipTime);

    private void Bind()
    {
        _bound = true;
        var bones = new List<Transform>();
        var paths = new List<string>();
        foreach (var state in _graph!.States)
        {
            foreach (var track in state.Clip.Tracks)
            {
                if (paths.Contains(track.BonePath))
                {
                    continue;
                }

                var bone = FindBone(Transform, track.BonePath);
                if (bone is null)
                {
                    ReportOnce("bone:" + track.BonePath, $"Animator on {SafeName}: no bone '{track.BonePath}' below it for clip {state.Clip.Name}; track ignored.");
                    continue;
                }

                if (!bones.Contains(bone))
                {
                    bones.Add(bone);
                    paths.Add(track.BonePath);
                }
            }
        }

        _bones = [.. bones];
        _restRotations = new Quaternion[_bones.Length];
        _restPositions = new Vector3[_bones.Length];
        for (var i = 0; i < _bones.Length; i++)
        {
            _restRotations[i] = _bones[i].LocalRotation;
            _restPositions[i] = _bones[i].LocalPosition;
        }

        _trackOfBone = new int[_graph.States.Count][];
        foreach (var state in _graph.States)
        {
            var map = new int[_bones.Length];
            Array.Fill(map, -1);
            var tracks = state.Clip.Tracks;
            for (var t = 0; t < tracks.Count; t++)
            {
                var index = paths.IndexOf(tracks[t].BonePath);
                if (index >= 0)
                {
                    map[index] = t;
                }
            }

            _trackOfBone[state.Index] = map;
        }
    }

    /// <summary>A bone by name anywhere below (depth first), or by a path of names each found below the last.</summary>
    internal static Transform? FindBone(Transform root, string path)
    {
        var current = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var found = FindBelow(current, part);
            if (found is null)
            {
                return null;
            }

            current = found;
        }

        return current == root ? null : current;
    }

    private static Transform? FindBelow(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }

        foreach (var child in parent.Children)
        {
            var found = FindBelow(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private bool TryParameter(string name, ParameterKind kind, out int index)
    {
        index = -1;
        if (_graph is null)
        {
            ReportOnce("param:" + name, $"Animator on {SafeName}: no graph, parameter '{name}' ignored.");
            return false;
        }

        if (!_graph.TryGetParameter(name, out index))
        {
            ReportOnce("param:" + name, $"Animator on {SafeName}: graph {_graph.Name} has no parameter '{name}'; ignored.");
            return false;
        }

        if (_graph.GetParameter(index).Kind != kind)
        {
            ReportOnce("kind:" + name, $"Animator on {SafeName}: parameter '{name}' is a {_graph.GetParameter(index).Kind}, not a {kind}; ignored.");
            return false;
        }

        return true;
    }

    private string SafeName => IsDestroyed ? "a destroyed object" : Name;

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key))
        {
            EngineLog.Warning(message);
        }
    }
}
