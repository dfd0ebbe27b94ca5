using System.Collections;

namespace Vexmoor.Engine;

/// <summary>
/// Base of every component. Lifecycle hooks run only for objects in a scene: creation once when the object is
/// first active, enable/disable with activation, start once before the first physics step or frame, then physics
/// step, frame and late frame while active and enabled. Only the hooks a class overrides are called each frame.
/// </summary>
public abstract class Component
{
    [ConfigField] private bool _enabled = true;
    private List<TimerEntry>? _timers;

    internal SceneObject? AttachedObject;
    internal bool Created;
    internal bool Started;
    internal bool Live;
    internal bool PendingStart;
    internal long Sequence;

    protected Component() => TypeInfo = ComponentTypeInfo.Of(GetType());

    internal ComponentTypeInfo TypeInfo { get; }

    public SceneObject Object => AttachedObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => Object.Transform;

    /// <summary>The runtime of the object's scene; throws for a component of a template.</summary>
    public Runtime Runtime => AttachedObject?.Scene?.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{AttachedObject?.Name}' is not in a scene");

    public bool InScene => AttachedObject?.Scene is not null;

    public GameClock Time => Runtime.Time;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True between the enable and disable steps.</summary>
    public bool IsActiveAndEnabled => Live;

    public string Name => Object.Name;

    public string Tag => Object.Tag;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (AttachedObject is { Scene: not null, ActiveInHierarchy: true } && Created && !IsDestroyed)
            {
                if (value) Lifecycle.Enable(this);
                else Lifecycle.Disable(this);
            }
        }
    }

    public T? Get<T>() where T : class => Object.Get<T>();

    public T? FindInChildren<T>(bool includeInactive = false) where T : class => Object.FindInChildren<T>(includeInactive);

    public List<T> FindAllInChildren<T>(bool includeInactive = false) where T : class => Object.FindAllInChildren<T>(includeInactive);

    public T? FindInParents<T>() where T : class => Object.FindInParents<T>();

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnLateFrame() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroyed() { }

    protected internal virtual void OnQuit() { }

    protected internal virtual void OnPause(bool paused) { }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds, never inside this call.</summary>
    public void After(float delay, Action action, bool realTime = false) =>
        AddTimer(TimerEntry.Delayed(this, action, delay, realTime));

    /// <summary>Starts a routine at once; it runs until its first yield (null: one frame; a <see cref="Wait"/>: seconds).</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(routine);
        TimerEntry entry = TimerEntry.ForRoutine(this, handle);
        AddTimer(entry);
        Runtime.Scheduler.Advance(entry);
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || _timers is null) return;
        foreach (TimerEntry t in _timers)
            if (t.Routine == routine) t.Cancel();
    }

    public void StopAllRoutines()
    {
        if (_timers is null) return;
        foreach (TimerEntry t in _timers)
            if (t.Routine is not null) t.Cancel();
    }

    /// <summary>Calls this component's parameterless method <paramref name="method"/> after a delay in game time.</summary>
    public void InvokeLater(string method, float delay) =>
        AddTimer(TimerEntry.ByName(this, TypeInfo.Method(method), delay, -1f));

    /// <summary>Calls the method after a delay, then every <paramref name="interval"/> seconds of game time.</summary>
    public void InvokeRepeating(string method, float delay, float interval)
    {
        if (interval <= 0f) throw new ArgumentOutOfRangeException(nameof(interval), interval, "a repeat interval must be above 0");
        AddTimer(TimerEntry.ByName(this, TypeInfo.Method(method), delay, interval));
    }

    /// <summary>Cancels pending by-name calls of <paramref name="method"/>, or all of them when null.</summary>
    public void CancelInvoke(string? method = null)
    {
        if (_timers is null) return;
        foreach (TimerEntry t in _timers)
            if (t.MethodName is not null && (method is null || t.MethodName == method)) t.Cancel();
    }

    public bool IsInvoking(string method)
    {
        if (_timers is null) return false;
        foreach (TimerEntry t in _timers)
            if (!t.Cancelled && t.MethodName == method) return true;
        return false;
    }

    private void AddTimer(TimerEntry entry)
    {
        if (!Live && !(Created && AttachedObject!.ActiveInHierarchy))
            throw new InvalidOperationException($"{GetType().Name} on '{AttachedObject?.Name}' is not active: its timers would never run");
        _timers ??= [];
        _timers.RemoveAll(t => t.Cancelled);
        _timers.Add(entry);
        Runtime.Scheduler.Add(entry);
    }

    /// <summary>Drops every pending timer and routine of this component.</summary>
    internal void CancelTimers()
    {
        if (_timers is null) return;
        foreach (TimerEntry t in _timers) t.Cancel();
        _timers.Clear();
    }

    public override string ToString() => $"{GetType().Name} on '{AttachedObject?.Name}'";
}
