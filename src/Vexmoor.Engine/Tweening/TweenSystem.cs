using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vexmoor.Engine.Tweening;

/// <summary>
/// Runs every tween of one runtime, at the tween step of the frame (after timers, before the late frame). Tweens
/// run on game time unless asked for real time, so a time scale of 0 freezes them. A tween created during this
/// step (a completion action chaining the next leg) gets its first update on the next frame.
/// </summary>
public sealed class TweenSystem : RuntimeSystem
{
    private const int MaxPooledPerType = 1024;

    // Plain objects (a material, a record) carry no runtime; this finds the system that tweens them, for kill by target.
    private static readonly ConditionalWeakTable<object, TweenSystem> PlainTargets = new();

    private readonly List<TweenCore> _active = [];
    private readonly List<TweenCore> _added = [];
    private readonly Dictionary<Type, Stack<TweenCore>> _pool = [];
    private bool _updating;

    public TweenSystem(Runtime runtime) : base(runtime) { }

    public static TweenSystem Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static r => new TweenSystem(r));
    }

    /// <summary>Tweens that have not ended yet.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (TweenCore c in _active) if (c.Status == TweenStatus.Active) n++;
            foreach (TweenCore c in _added) if (c.Status == TweenStatus.Active) n++;
            return n;
        }
    }

    /// <summary>Errors thrown by setters and actions of tweens whose target is not a component (those go to the runtime's report).</summary>
    public int ErrorCount { get; private set; }

    // ---- Creation -------------------------------------------------------------------------------------------

    public Tween To(object? target, Func<float> getter, Action<float> setter, float end, float duration) =>
        Accessor<float, FloatMath>(target, getter, setter, end, duration);

    public Tween To(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Accessor<Vector3, Vector3Math>(target, getter, setter, end, duration);

    public Tween To(object? target, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Accessor<Quaternion, QuaternionMath>(target, getter, setter, end, duration);

    public Tween To(object? target, Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Accessor<Color, ColorMath>(target, getter, setter, end, duration);

    /// <summary>A float tween through static accessors on <paramref name="target"/>: no closure, nothing allocated once the pool is warm.</summary>
    public Tween To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float end, float duration)
        where TTarget : class => Start<TTarget, float, FloatMath>(target, getter, setter, end, duration);

    public Tween To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 end, float duration)
        where TTarget : class => Start<TTarget, Vector3, Vector3Math>(target, getter, setter, end, duration);

    public Tween To<TTarget>(TTarget target, Func<TTarget, Quaternion> getter, Action<TTarget, Quaternion> setter, Quaternion end, float duration)
        where TTarget : class => Start<TTarget, Quaternion, QuaternionMath>(target, getter, setter, end, duration);

    public Tween To<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, Color end, float duration)
        where TTarget : class => Start<TTarget, Color, ColorMath>(target, getter, setter, end, duration);

    /// <summary>Tweens only the alpha of a colour; red, green and blue are read afresh at every write and kept.</summary>
    public Tween ToAlpha(object? target, Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Start<(Func<Color> Get, Action<Color> Set), float, FloatMath>((getter, setter),
            static s => s.Get().A, static (s, a) => s.Set(s.Get() with { A = a }), endAlpha, duration, target);
    }

    public Tween ToAlpha<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, float endAlpha, float duration)
        where TTarget : class
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Start<(TTarget Target, Func<TTarget, Color> Get, Action<TTarget, Color> Set), float, FloatMath>((target, getter, setter),
            static s => s.Get(s.Target).A, static (s, a) => s.Set(s.Target, s.Get(s.Target) with { A = a }), endAlpha, duration, target);
    }

    private Tween Accessor<T, TMath>(object? target, Func<T> getter, Action<T> setter, T end, float duration)
        where T : struct where TMath : ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Start<(Func<T> Get, Action<T> Set), T, TMath>((getter, setter), static s => s.Get(), static (s, v) => s.Set(v), end, duration, target);
    }

    internal Tween Start<TState, T, TMath>(TState state, Func<TState, T> getter, Action<TState, T> setter, T end, float duration)
        where TState : class where T : struct where TMath : ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(state);
        return Start<TState, T, TMath>(state, getter, setter, end, duration, state);
    }

    internal Tween Start<TState, T, TMath>(TState state, Func<TState, T> getter, Action<TState, T> setter, T end, float duration, object? owner)
        where T : struct where TMath : ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckSeconds(duration, nameof(duration));
        ValueTween<TState, T, TMath> core = Rent<ValueTween<TState, T, TMath>>();
        Fill(core, state, getter, setter, end, duration, owner);
        return Launch(core);
    }

    internal Tween Jump<TState>(TState state, Func<TState, Vector3> getter, Action<TState, Vector3> setter, Vector3 end, float height, int jumps, float duration)
        where TState : class
    {
        ArgumentNullException.ThrowIfNull(state);
        CheckSeconds(duration, nameof(duration));
        if (jumps < 1) throw new ArgumentOutOfRangeException(nameof(jumps), jumps, "a jump tween makes at least one jump");
        JumpTween<TState> core = Rent<JumpTween<TState>>();
        Fill(core, state, getter, setter, end, duration, state);
        core.Height = height;
        core.Jumps = jumps;
        return Launch(core);
    }

    private void Fill<TState, T, TMath>(ValueTween<TState, T, TMath> core, TState state, Func<TState, T> getter, Action<TState, T> setter, T end, float duration, object? owner)
        where T : struct where TMath : ITweenMath<T>
    {
        core.Begin(this, duration, owner);
        core.State = state;
        core.Getter = getter;
        core.Setter = setter;
        core.EndSetting = end;
    }

    private TCore Rent<TCore>() where TCore : TweenCore, new() =>
        _pool.TryGetValue(typeof(TCore), out Stack<TweenCore>? stack) && stack.TryPop(out TweenCore? core) ? (TCore)core : new TCore();

    private Tween Launch(TweenCore core)
    {
        (_updating ? _added : _active).Add(core);
        Remember(core.Owner, core);
        return new Tween(core);
    }

    internal static void Remember(object? target, TweenCore core)
    {
        if (target is null or Component or Transform or SceneObject || core.System is null) return;
        PlainTargets.AddOrUpdate(target, core.System);
    }

    internal static TweenSystem? Find(object target) => target switch
    {
        Component c => c.InScene ? c.Runtime.GetSystem<TweenSystem>() : null,
        Transform t => t.Object.Runtime?.GetSystem<TweenSystem>(),
        SceneObject o => o.Runtime?.GetSystem<TweenSystem>(),
        _ => PlainTargets.TryGetValue(target, out TweenSystem? s) ? s : null,
    };

    internal static void CheckSeconds(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "a tween time is a finite number of seconds, 0 or more");
    }

    // ---- Control --------------------------------------------------------------------------------------------

    /// <summary>Kills every tween whose target is <paramref name="target"/>, completing each first when asked; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Counts are taken first: a completion action may start new tweens on the same target, and those live on.
        int n = 0, active = _active.Count, added = _added.Count;
        for (int i = 0; i < active; i++) n += KillIfTarget(_active[i], target, complete);
        for (int i = 0; i < added; i++) n += KillIfTarget(_added[i], target, complete);
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (TweenCore c in _active)
            if (c.Status == TweenStatus.Active && ReferenceEquals(c.Target, target)) return true;
        foreach (TweenCore c in _added)
            if (c.Status == TweenStatus.Active && ReferenceEquals(c.Target, target)) return true;
        return false;
    }

    public void KillAll()
    {
        foreach (TweenCore c in _active) c.Kill();
        foreach (TweenCore c in _added) c.Kill();
    }

    private static int KillIfTarget(TweenCore c, object target, bool complete)
    {
        if (c.Status != TweenStatus.Active || !ReferenceEquals(c.Target, target)) return 0;
        if (complete) c.Complete();
        else c.Kill();
        return 1;
    }

    // ---- Frame ----------------------------------------------------------------------------------------------

    protected internal override void OnTweens() => Update(Runtime.Time.DeltaTime, Runtime.Time.UnscaledDeltaTime);

    protected internal override void OnQuit()
    {
        KillAll();
        Compact();
    }

    internal void Update(float gameDelta, float realDelta)
    {
        _updating = true;
        try
        {
            for (int i = 0; i < _active.Count; i++)
            {
                TweenCore c = _active[i];
                if (c.Status != TweenStatus.Active) continue;
                try
                {
                    c.Advance(c.RealTime ? realDelta : gameDelta);
                }
                catch (Exception ex) when (!Runtime.RethrowCallbackErrors)
                {
                    c.Status = TweenStatus.Finished;
                    Report(c, ex);
                }
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            TweenCore c = _active[r];
            if (c.Status == TweenStatus.Active) _active[w++] = c;
            else Recycle(c);
        }
        _active.RemoveRange(w, _active.Count - w);
        foreach (TweenCore c in _added)
        {
            if (c.Status == TweenStatus.Active) _active.Add(c);
            else Recycle(c);
        }
        _added.Clear();
    }

    private void Recycle(TweenCore c)
    {
        Type type = c.GetType();
        c.Release();
        if (!_pool.TryGetValue(type, out Stack<TweenCore>? stack)) _pool[type] = stack = new Stack<TweenCore>();
        if (stack.Count < MaxPooledPerType) stack.Push(c);
    }

    private void Report(TweenCore c, Exception ex)
    {
        Component? owner = c.Target as Component ?? c.Owner as Component;
        if (owner is not null)
        {
            Runtime.ReportCallbackError(owner, ex);
            return;
        }
        ErrorCount++;
        Console.Error.WriteLine($"tween on {c.Target ?? c.Owner}: {ex}");
    }
}
