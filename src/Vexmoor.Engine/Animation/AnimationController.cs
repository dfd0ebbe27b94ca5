using System.Collections.Concurrent;
using System.Reflection;

namespace Vexmoor.Engine.Animation;

/// <summary>What an animation event carries to its listeners.</summary>
public readonly record struct AnimationEvent(string Function, int IntParameter, string State, float NormalizedTime);

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on a skeleton: float, bool and trigger parameters, states by name,
/// cross-faded transitions, a playback speed and events. Runs after the game's frame step (execution group 1000),
/// so parameters set this frame show in this frame's pose. A disabled controller (or one on an inactive object)
/// keeps the pose it had. Enabling it again restarts it: the default state, every parameter at its default and no
/// trigger pending, so a unit brought back to life never replays what was asked of it while it lay dead.
/// Events call a method of that name taking an int (or nothing) on every component of the controller's object,
/// and raise <see cref="EventRaised"/>.
/// </summary>
[ExecutionOrder(1000)]
public sealed class AnimationController : Component, IMotionContext
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    /// <summary>The shared definition (not copied by cloning: clones share it).</summary>
    public AnimationGraph? graph;

    /// <summary>The skeleton to drive; the one on this object (or below it) when not set.</summary>
    public Skeleton? skeleton;

    /// <summary>Playback speed of every state (1 = as authored).</summary>
    public float speed = 1f;

    private float[] _values = [];
    private AnimationGraph? _boundGraph;
    private readonly HashSet<string> _warned = [];
    private readonly Stack<Pose> _pool = new();
    private Pose? _pose;
    private Pose? _fromPose;
    private int _state = -1;
    private float _time;
    private int _fromState = -1;
    private float _fromTime;
    private float _fadeElapsed;
    private float _fadeDuration;
    private Dictionary<string, Action<int>[]>? _receivers;
    private int _receiverComponentCount = -1;
    private bool _restartOnEnable;

    /// <summary>Raised for every animation event, after the by-name calls.</summary>
    public event Action<AnimationController, AnimationEvent>? EventRaised;

    /// <summary>Where warnings about unknown parameters and states go (once per name and controller).</summary>
    public static Action<string> WarningSink { get; set; } = static m => Console.Error.WriteLine(m);

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    /// <summary>The state playing (the target state during a cross-fade); null before the first update.</summary>
    public string? CurrentState => Bind() && _state >= 0 ? _boundGraph!.States[_state].Name : null;

    /// <summary>The state fading out, or null.</summary>
    public string? PreviousState => Bind() && _fromState >= 0 && IsInTransition ? _boundGraph!.States[_fromState].Name : null;

    public bool IsInTransition => _fromState >= 0 && _fadeElapsed < _fadeDuration;

    /// <summary>Weight of the current state in the blend: 1 outside transitions.</summary>
    public float CurrentWeight => IsInTransition ? _fadeElapsed / _fadeDuration : 1f;

    /// <summary>Cycles played in the current state (1.5 = halfway through its second loop).</summary>
    public float NormalizedTime => _time;

    /// <summary>The pose written last (null before the first update).</summary>
    public Pose? LastPose => _pose;

    public bool HasParameter(string name) => Bind() && _boundGraph!.FindParameter(name) is not null;

    public bool HasState(string name) => Bind() && _boundGraph!.HasState(name);

    public void SetBool(string name, bool value) => Set(name, ParameterKind.Bool, value ? 1f : 0f);

    public void SetFloat(string name, float value) => Set(name, ParameterKind.Float, value);

    public void SetTrigger(string name) => Set(name, ParameterKind.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, ParameterKind.Trigger, 0f);

    public bool GetBool(string name) => Get(name, ParameterKind.Bool) != 0f;

    public float GetFloat(string name) => Get(name, ParameterKind.Float);

    /// <summary>True while a trigger is set and no transition has used it yet.</summary>
    public bool IsTriggerSet(string name) => Get(name, ParameterKind.Trigger) != 0f;

    /// <summary>Switches to a state at once, from its start (or <paramref name="normalizedTime"/>).</summary>
    public void Play(string state, float normalizedTime = 0f) => CrossFade(state, 0f, normalizedTime);

    /// <summary>Fades into a state over <paramref name="duration"/> seconds, from its start.</summary>
    public void CrossFade(string state, float duration, float normalizedTime = 0f)
    {
        if (!Bind()) return;
        AnimationStateDefinition? s = _boundGraph!.FindState(state);
        if (s is null)
        {
            Warn($"state '{state}' does not exist");
            return;
        }
        Enter(s.Index, duration, normalizedTime);
    }

    /// <summary>Advances the graph by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>) and writes the pose.</summary>
    public void Advance(float deltaTime)
    {
        if (!Bind()) return;
        Skeleton? target = skeleton ??= Get<Skeleton>() ?? FindInChildren<Skeleton>(includeInactive: true);
        if (_state < 0) Enter(_boundGraph!.FindState(_boundGraph.DefaultState!)!.Index, 0f, 0f);

        float dt = MathF.Max(0f, deltaTime * speed);
        float before = _time, fromBefore = _fromTime;
        _time += dt * CyclesPerSecond(_state);
        bool fading = IsInTransition;
        if (fading)
        {
            _fromTime += dt * CyclesPerSecond(_fromState);
            _fadeElapsed += dt;
        }

        // Events follow the state that dominates the blend.
        if (fading && _fadeElapsed < _fadeDuration * 0.5f) FireEvents(_fromState, fromBefore, _fromTime);
        else FireEvents(_state, before, _time);

        CheckTransitions();
        Evaluate();
        if (target is not null) target.Apply(_pose!);
    }

    protected internal override void OnCreate() => Bind();

    // The methods the events call are looked up with the level, once the object has its components, not at a unit's
    // first footstep in play.
    protected internal override void OnStart()
    {
        if (!Bind()) return;
        IReadOnlyList<AnimationStateDefinition> states = _boundGraph!.States;
        for (int i = 0; i < states.Count; i++)
        {
            IReadOnlyList<AnimationEventDefinition> events = states[i].Events;
            for (int k = 0; k < events.Count; k++) Receivers(events[k].Function);
        }
    }

    protected internal override void OnEnable()
    {
        if (_restartOnEnable) Restart();
        _restartOnEnable = false;
    }

    protected internal override void OnDisable() => _restartOnEnable = true;

    /// <summary>Back to the default state with every parameter at its default; the pose changes at the next update.</summary>
    public void Restart()
    {
        if (!Bind()) return;
        foreach (ParameterDefinition p in _boundGraph!.Parameters) _values[p.Index] = p.DefaultValue;
        _state = -1;
        _fromState = -1;
        _fadeElapsed = _fadeDuration = 0f;
        _time = _fromTime = 0f;
    }

    protected internal override void OnFrame() => Advance(Time.DeltaTime);

    private bool Bind()
    {
        if (_boundGraph is not null && ReferenceEquals(_boundGraph, graph)) return true;
        if (graph is null) return false;
        graph.Freeze();
        _boundGraph = graph;
        _values = new float[graph.Parameters.Count];
        foreach (ParameterDefinition p in graph.Parameters) _values[p.Index] = p.DefaultValue;
        _pose = new Pose(graph.BoneCount);
        _fromPose = new Pose(graph.BoneCount);
        _pool.Clear();
        _state = -1;
        _fromState = -1;
        return true;
    }

    private float CyclesPerSecond(int state)
    {
        AnimationStateDefinition s = _boundGraph!.States[state];
        float k = s.Speed;
        if (s.SpeedParameterIndex >= 0) k *= 1f + s.SpeedParameterScale * _values[s.SpeedParameterIndex];
        float length = s.Motion.Length(this);
        return length > 1e-6f ? k / length : 0f;
    }

    private void Enter(int state, float fade, float normalizedTime)
    {
        if (_state >= 0 && fade > 0f)
        {
            // Fading out of a fade keeps whichever side weighs more, so a quick re-decision never pops.
            if (IsInTransition && CurrentWeight < 0.5f)
            {
                (_state, _time) = (_fromState, _fromTime);
            }
            _fromState = _state;
            _fromTime = _time;
            _fadeElapsed = 0f;
            _fadeDuration = fade;
        }
        else
        {
            _fromState = -1;
            _fadeElapsed = 0f;
            _fadeDuration = 0f;
        }
        _state = state;
        _time = normalizedTime;
    }

    private void CheckTransitions()
    {
        AnimationGraph g = _boundGraph!;
        // Index loops: these run for every figure every frame and must not allocate enumerators.
        IReadOnlyList<StateTransition> any = g.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            StateTransition t = any[i];
            if (t.TargetIndex == _state || Array.IndexOf(t.ExcludedIndices, _state) >= 0) continue;
            if (Holds(t, _time)) { Take(t); return; }
        }
        // A state may be left while it is still fading in: a bool switched back at once is honoured at once.
        IReadOnlyList<StateTransition> own = g.States[_state].Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i], _time)) { Take(own[i]); return; }
    }

    private bool Holds(StateTransition t, float time)
    {
        if (t.ExitTime is { } exit && time < exit) return false;
        IReadOnlyList<TransitionCondition> conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            TransitionCondition c = conditions[i];
            float v = _values[c.Index];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(StateTransition t)
    {
        for (int i = 0; i < t.Conditions.Count; i++)
            if (t.Conditions[i].Kind == ParameterKind.Trigger) _values[t.Conditions[i].Index] = 0f;
        Enter(t.TargetIndex, t.Duration, 0f);
    }

    private void Evaluate()
    {
        AnimationGraph g = _boundGraph!;
        g.States[_state].Motion.Sample(_time, this, _pose!);
        if (IsInTransition)
        {
            g.States[_fromState].Motion.Sample(_fromTime, this, _fromPose!);
            _pose!.Blend(_fromPose!, _pose, _fadeElapsed / _fadeDuration);
        }
    }

    private void FireEvents(int state, float from, float to)
    {
        if (state < 0 || to <= from) return;
        AnimationStateDefinition s = _boundGraph!.States[state];
        IReadOnlyList<AnimationEventDefinition> events = s.Events;
        if (events.Count == 0) return;
        if (!s.Motion.Loops)
        {
            // A clip that does not loop has one pass; an event at its very end fires when the end is reached.
            float a = MathF.Min(from, 1f), b = MathF.Min(to, 1f);
            for (int i = 0; i < events.Count; i++)
            {
                AnimationEventDefinition e = events[i];
                if ((e.NormalizedTime >= a && e.NormalizedTime < b) || (e.NormalizedTime >= 1f && to >= 1f && from < 1f))
                    Raise(s, e);
            }
            return;
        }
        // Looping: every crossing of cycle k + t in [from, to), at most a few cycles per update.
        float start = MathF.Max(from, to - 4f);
        for (float k = MathF.Floor(start); k < to; k += 1f)
            for (int i = 0; i < events.Count; i++)
            {
                float at = k + events[i].NormalizedTime;
                if (at >= start && at < to) Raise(s, events[i]);
            }
    }

    private void Raise(AnimationStateDefinition state, AnimationEventDefinition e)
    {
        if (AttachedObject is not null)
        {
            Action<int>[] calls = Receivers(e.Function);
            for (int i = 0; i < calls.Length; i++) calls[i](e.IntParameter);
        }
        EventRaised?.Invoke(this, new AnimationEvent(e.Function, e.IntParameter, state.Name, e.NormalizedTime));
    }

    private Action<int>[] Receivers(string function)
    {
        IReadOnlyList<Component> components = Object.Components;
        if (_receivers is null || _receiverComponentCount != components.Count)
        {
            _receivers = [];
            _receiverComponentCount = components.Count;
        }
        if (_receivers.TryGetValue(function, out Action<int>[]? calls)) return calls;
        var list = new List<Action<int>>();
        foreach (Component c in components)
        {
            if (c == this) continue;
            MethodInfo? m = MethodCache.GetOrAdd((c.GetType(), function), static key => FindReceiver(key.Item1, key.Item2));
            if (m is null) continue;
            Component target = c;
            if (m.GetParameters().Length == 1) list.Add(m.CreateDelegate<Action<int>>(target));
            else
            {
                Action plain = m.CreateDelegate<Action>(target);
                list.Add(_ => { if (!target.IsDestroyed) plain(); });
            }
        }
        calls = [.. list];
        _receivers[function] = calls;
        return calls;
    }

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, [typeof(int)])
                ?? t.GetMethod(name, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    private void Set(string name, ParameterKind kind, float value)
    {
        if (!Bind()) return;
        ParameterDefinition? p = _boundGraph!.FindParameter(name);
        if (p is null) { Warn($"parameter '{name}' does not exist"); return; }
        if (p.Kind != kind) { Warn($"parameter '{name}' is a {p.Kind}, not a {kind}"); return; }
        _values[p.Index] = value;
    }

    private float Get(string name, ParameterKind kind)
    {
        if (!Bind()) return 0f;
        ParameterDefinition? p = _boundGraph!.FindParameter(name);
        if (p is null || p.Kind != kind) { Warn($"parameter '{name}' is not a {kind}"); return 0f; }
        return _values[p.Index];
    }

    private void Warn(string message)
    {
        if (_warned.Add(message)) WarningSink($"[Animation] {AttachedObject?.Name ?? "controller"} ({graph?.Name}): {message}");
    }

    float IMotionContext.GetFloat(int parameter) => _values[parameter];

    bool IMotionContext.GetBool(int parameter) => _values[parameter] != 0f;

    Pose IMotionContext.RentPose() => _pool.Count > 0 ? _pool.Pop() : new Pose(_boundGraph!.BoneCount);

    void IMotionContext.ReturnPose(Pose pose) => _pool.Push(pose);
}
