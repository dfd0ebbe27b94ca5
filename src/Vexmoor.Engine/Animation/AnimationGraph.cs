namespace Vexmoor.Engine.Animation;

public enum ParameterKind
{
    Float,
    Bool,
    Trigger,
}

public sealed record ParameterDefinition(string Name, ParameterKind Kind, float DefaultValue, int Index);

public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set (a taken transition consumes its triggers).</summary>
    If,
    IfNot,
    Greater,
    Less,
}

public sealed record TransitionCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    internal int Index { get; set; } = -1;
    internal ParameterKind Kind { get; set; }
}

/// <summary>A named time in a state's cycle (0 to 1) at which the controller calls <see cref="Function"/>.</summary>
public sealed record AnimationEventDefinition(float NormalizedTime, string Function, int IntParameter = 0);

/// <summary>
/// A move from one state (or from any state) to <see cref="Target"/>, taken when every condition holds and, with an
/// exit time, once the source state has played that far (in cycles). <see cref="Duration"/> is the cross-fade in
/// seconds of the target state's time.
/// </summary>
public sealed class StateTransition
{
    private readonly List<TransitionCondition> _conditions = [];

    internal StateTransition(string target, float duration)
    {
        Target = target;
        Duration = duration;
    }

    public string Target { get; }

    public float Duration { get; }

    public float? ExitTime { get; private set; }

    public IReadOnlyList<TransitionCondition> Conditions => _conditions;

    internal int TargetIndex { get; set; } = -1;

    internal HashSet<string>? Excluded { get; private set; }

    internal int[] ExcludedIndices { get; set; } = [];

    /// <summary>For a transition from any state: never taken while one of these states plays.</summary>
    public StateTransition NotFrom(params string[] states)
    {
        Excluded ??= new HashSet<string>(StringComparer.Ordinal);
        Excluded.UnionWith(states);
        return this;
    }

    public StateTransition When(string parameter, bool value)
    {
        _conditions.Add(new TransitionCondition(parameter, value ? ConditionMode.If : ConditionMode.IfNot));
        return this;
    }

    public StateTransition WhenTriggered(string trigger)
    {
        _conditions.Add(new TransitionCondition(trigger, ConditionMode.If));
        return this;
    }

    public StateTransition WhenGreater(string parameter, float threshold)
    {
        _conditions.Add(new TransitionCondition(parameter, ConditionMode.Greater, threshold));
        return this;
    }

    public StateTransition WhenLess(string parameter, float threshold)
    {
        _conditions.Add(new TransitionCondition(parameter, ConditionMode.Less, threshold));
        return this;
    }

    /// <summary>Only after the source state has played <paramref name="normalizedTime"/> cycles (1 = its end).</summary>
    public StateTransition AfterExitTime(float normalizedTime = 1f)
    {
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>A state of a graph: a motion, its playback speed, its events and its outgoing transitions.</summary>
public sealed class AnimationStateDefinition
{
    private readonly List<StateTransition> _transitions = [];
    private readonly List<AnimationEventDefinition> _events = [];

    internal AnimationStateDefinition(string name, Motion motion, int index)
    {
        Name = name;
        Motion = motion;
        Index = index;
    }

    public string Name { get; }

    public Motion Motion { get; }

    public int Index { get; }

    public float Speed { get; private set; } = 1f;

    /// <summary>A float parameter that scales the speed: speed × (1 + scale × value).</summary>
    public string? SpeedParameter { get; private set; }

    public float SpeedParameterScale { get; private set; }

    internal int SpeedParameterIndex { get; set; } = -1;

    public IReadOnlyList<StateTransition> Transitions => _transitions;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEventDefinition> Events => _events;

    public AnimationStateDefinition WithSpeed(float speed)
    {
        Speed = speed;
        return this;
    }

    public AnimationStateDefinition WithSpeedParameter(string parameter, float scale)
    {
        SpeedParameter = parameter;
        SpeedParameterScale = scale;
        return this;
    }

    public AnimationStateDefinition WithEvent(float normalizedTime, string function, int intParameter = 0)
    {
        if (normalizedTime is < 0f or > 1f) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "event times are 0 to 1 of a cycle");
        _events.Add(new AnimationEventDefinition(normalizedTime, function, intParameter));
        _events.Sort(static (a, b) => a.NormalizedTime.CompareTo(b.NormalizedTime));
        return this;
    }

    public StateTransition To(string target, float duration)
    {
        var t = new StateTransition(target, duration);
        _transitions.Add(t);
        return t;
    }
}

/// <summary>
/// The shared definition behind animation controllers: parameters, states, transitions and events. Build it once,
/// then <see cref="Freeze"/> it (the controller does that on first use); every figure using it shares it.
/// </summary>
public sealed class AnimationGraph(string name)
{
    private readonly List<ParameterDefinition> _parameters = [];
    private readonly Dictionary<string, ParameterDefinition> _parametersByName = new(StringComparer.Ordinal);
    private readonly List<AnimationStateDefinition> _states = [];
    private readonly Dictionary<string, AnimationStateDefinition> _statesByName = new(StringComparer.Ordinal);
    private readonly List<StateTransition> _anyState = [];

    public string Name { get; } = name;

    public int BoneCount { get; set; } = HumanBones.Count;

    public bool IsFrozen { get; private set; }

    public string? DefaultState { get; set; }

    public IReadOnlyList<ParameterDefinition> Parameters => _parameters;

    public IReadOnlyList<AnimationStateDefinition> States => _states;

    /// <summary>Transitions checked from every state, before the state's own, in the order added.</summary>
    public IReadOnlyList<StateTransition> AnyStateTransitions => _anyState;

    public AnimationGraph Float(string name, float defaultValue = 0f) => AddParameter(name, ParameterKind.Float, defaultValue);

    public AnimationGraph Bool(string name, bool defaultValue = false) => AddParameter(name, ParameterKind.Bool, defaultValue ? 1f : 0f);

    public AnimationGraph Trigger(string name) => AddParameter(name, ParameterKind.Trigger, 0f);

    public AnimationStateDefinition State(string name, Motion motion)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(motion);
        if (_statesByName.ContainsKey(name)) throw new ArgumentException($"graph '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimationStateDefinition(name, motion, _states.Count);
        _states.Add(s);
        _statesByName[name] = s;
        DefaultState ??= name;
        return s;
    }

    /// <summary>A transition that can leave any state except its own target.</summary>
    public StateTransition FromAnyState(string target, float duration)
    {
        ThrowIfFrozen();
        var t = new StateTransition(target, duration);
        _anyState.Add(t);
        return t;
    }

    public ParameterDefinition? FindParameter(string name) => _parametersByName.GetValueOrDefault(name);

    public AnimationStateDefinition? FindState(string name) => _statesByName.GetValueOrDefault(name);

    public bool HasState(string name) => _statesByName.ContainsKey(name);

    /// <summary>Checks every name the graph uses and resolves it to an index; no change is allowed afterwards.</summary>
    public AnimationGraph Freeze()
    {
        if (IsFrozen) return this;
        if (_states.Count == 0) throw new InvalidOperationException($"graph '{Name}' has no state");
        if (DefaultState is null || !_statesByName.ContainsKey(DefaultState))
            throw new InvalidOperationException($"graph '{Name}': default state '{DefaultState}' does not exist");
        foreach (AnimationStateDefinition s in _states)
        {
            s.Motion.Bind(this);
            if (s.SpeedParameter is not null) s.SpeedParameterIndex = RequireParameter(s.SpeedParameter, ParameterKind.Float, s.Name);
            foreach (StateTransition t in s.Transitions) BindTransition(t, s.Name);
        }
        foreach (StateTransition t in _anyState) BindTransition(t, "any state");
        IsFrozen = true;
        return this;
    }

    internal int RequireParameter(string name, ParameterKind kind, string user)
    {
        if (!_parametersByName.TryGetValue(name, out ParameterDefinition? p))
            throw new InvalidOperationException($"graph '{Name}': '{user}' uses parameter '{name}', which does not exist");
        if (p.Kind != kind)
            throw new InvalidOperationException($"graph '{Name}': '{user}' needs '{name}' to be a {kind}, it is a {p.Kind}");
        return p.Index;
    }

    private void BindTransition(StateTransition t, string from)
    {
        if (!_statesByName.TryGetValue(t.Target, out AnimationStateDefinition? target))
            throw new InvalidOperationException($"graph '{Name}': a transition from {from} goes to '{t.Target}', which does not exist");
        t.TargetIndex = target.Index;
        if (t.Excluded is not null)
        {
            var excluded = new List<int>();
            foreach (string e in t.Excluded)
                excluded.Add(_statesByName.TryGetValue(e, out AnimationStateDefinition? x) ? x.Index
                    : throw new InvalidOperationException($"graph '{Name}': a transition from {from} excludes '{e}', which does not exist"));
            t.ExcludedIndices = [.. excluded];
        }
        foreach (TransitionCondition c in t.Conditions)
        {
            if (!_parametersByName.TryGetValue(c.Parameter, out ParameterDefinition? p))
                throw new InvalidOperationException($"graph '{Name}': a transition from {from} tests '{c.Parameter}', which does not exist");
            bool fits = c.Mode switch
            {
                ConditionMode.If or ConditionMode.IfNot => p.Kind != ParameterKind.Float,
                _ => p.Kind == ParameterKind.Float,
            };
            if (!fits) throw new InvalidOperationException($"graph '{Name}': condition {c.Mode} does not apply to {p.Kind} '{p.Name}'");
            c.Index = p.Index;
            c.Kind = p.Kind;
        }
    }

    private AnimationGraph AddParameter(string name, ParameterKind kind, float value)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parametersByName.ContainsKey(name)) throw new ArgumentException($"graph '{Name}' already has a parameter '{name}'", nameof(name));
        var p = new ParameterDefinition(name, kind, value, _parameters.Count);
        _parameters.Add(p);
        _parametersByName[name] = p;
        return this;
    }

    private void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"graph '{Name}' is in use and can no longer change");
    }
}
