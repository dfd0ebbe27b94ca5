using System.Numerics;
using System.Reflection;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Storage;

namespace Vexmoor.Engine;

/// <summary>
/// One running game world: the active scene, its clock, its systems and the frame loop that drives them.
/// Hosts (headless or windowed) call <see cref="RunFrame"/> once per frame. Several runtimes may live in one process;
/// code that has no component at hand finds its own through <see cref="Current"/>.
/// </summary>
public sealed class Runtime
{
    /// <summary>At most this many physics steps per frame; time beyond them is dropped, never replayed later.</summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    // Set while this thread runs a runtime's frame, scene change or clone; the ambient one covers calls from outside.
    [ThreadStatic] private static Runtime? _running;
    private static readonly AsyncLocal<Runtime?> _ambient = new();

    private PreferenceStore? _preferences;

    private readonly List<RuntimeSystem> _systemList = [];

    // Hooks iterate this snapshot, so a system added from inside a hook (a click creating the tween system) is safe.
    private RuntimeSystem[] _systems = [];
    private readonly Dictionary<Type, RuntimeSystem> _systemsByType = [];
    private readonly List<Component> _startQueue = [];
    private readonly CallbackList _physicsStep = new();
    private readonly CallbackList _frame = new();
    private readonly CallbackList _lateFrame = new();
    private readonly List<object> _destroyQueue = [];
    private long _sequence;
    private double _physicsAccumulator;

    public Runtime()
    {
        Scene = new Scene(this);
        Scheduler = new Scheduler(this);
    }

    /// <summary>
    /// The runtime whose code runs on this thread: the one running a frame, changing its scene or cloning, else the
    /// one made ambient by <see cref="MakeCurrent"/> on this async flow; null when neither.
    /// </summary>
    public static Runtime? Current => _running ?? _ambient.Value;

    public GameClock Time { get; } = new();

    /// <summary>This game's random generator; every draw the game makes comes from it.</summary>
    public EngineRandom Random { get; set; } = new(EngineRandom.DefaultSeed);

    /// <summary>This game's preferences; the process's store in the data folder unless one is given.</summary>
    public PreferenceStore Preferences
    {
        get => _preferences ??= PreferenceStore.Default;
        set => _preferences = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Scene Scene { get; }

    public PointerInput Pointer { get; } = new();

    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 2340;

    public bool IsQuitting { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>When set, an exception thrown by a component hook propagates out of the frame (tests); otherwise it is reported and play goes on.</summary>
    public bool RethrowCallbackErrors { get; set; }

    /// <summary>Exceptions raised by component hooks and timers so far.</summary>
    public int CallbackErrorCount { get; private set; }

    /// <summary>Raised for every exception a component hook or timer throws.</summary>
    public event Action<Component, Exception>? CallbackFailed;

    internal Scheduler Scheduler { get; }

    internal long NextSequence() => ++_sequence;

    /// <summary>
    /// Makes this runtime <see cref="Current"/> on this async flow until disposed, for callers that drive the game
    /// from outside its frames (tests pressing buttons, tools reading state).
    /// </summary>
    public IDisposable MakeCurrent()
    {
        Runtime? previous = _ambient.Value;
        _ambient.Value = this;
        return new AmbientScope(previous);
    }

    private Running Enter()
    {
        Runtime? previous = _running;
        _running = this;
        return new Running(previous);
    }

    private readonly struct Running(Runtime? previous) : IDisposable
    {
        public void Dispose() => _running = previous;
    }

    private sealed class AmbientScope(Runtime? previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _ambient.Value = previous;
        }
    }

    public T? GetSystem<T>() where T : RuntimeSystem => _systemsByType.TryGetValue(typeof(T), out RuntimeSystem? s) ? (T)s : null;

    public T GetOrAddSystem<T>(Func<Runtime, T> make) where T : RuntimeSystem
    {
        if (_systemsByType.TryGetValue(typeof(T), out RuntimeSystem? s)) return (T)s;
        T system = make(this);
        _systemsByType[typeof(T)] = system;
        _systemList.Add(system);
        _systemList.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _systems = [.. _systemList];
        return system;
    }

    /// <summary>A new empty object in the active scene, at the root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        if (parent is null) AddToScene(obj);
        return obj;
    }

    /// <summary>Brings detached root objects into the scene together; creation steps run by execution group across all of them.</summary>
    public void AddToScene(params SceneObject[] roots)
    {
        using Running _ = Enter();
        foreach (SceneObject r in roots)
        {
            if (r.Scene is not null) throw new InvalidOperationException($"'{r.Name}' is already in a scene");
            if (r.Transform.Parent is not null) throw new InvalidOperationException($"'{r.Name}' is not a root object");
        }
        Lifecycle.AttachToScene(roots, Scene);
    }

    /// <summary>Destroys every root not kept across loads, then adds the new roots.</summary>
    public void ReplaceScene(params SceneObject[] roots)
    {
        using Running _ = Enter();
        foreach (SceneObject r in Scene.RootList.ToArray())
            if (!r.KeepAcrossLoads) Lifecycle.DestroyObject(r);
        AddToScene(roots);
    }

    /// <summary>Clones a template under <paramref name="parent"/> (keeping its local placement), or at the scene root.</summary>
    public SceneObject Clone(SceneObject template, Transform? parent = null)
    {
        using Running _ = Enter();
        SceneObject copy = Cloner.CopyTree(template);
        Place(copy, parent);
        return copy;
    }

    /// <summary>Clones a template at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using Running _ = Enter();
        SceneObject copy = Cloner.CopyTree(template);
        if (parent is not null) copy.Transform.AttachTo(parent, keepWorld: false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        Place(copy, null, alreadyParented: parent is not null);
        return copy;
    }

    private void Place(SceneObject copy, Transform? parent, bool alreadyParented = false)
    {
        if (parent is not null && !alreadyParented) copy.Transform.AttachTo(parent, keepWorld: false);
        Transform? p = copy.Transform.Parent;
        Scene? target = p is null ? Scene : p.Object.Scene;
        if (target is not null) Lifecycle.AttachToScene([copy], target);
        else if (p is not null) Lifecycle.RefreshActivation(copy);
    }

    /// <summary>Destroys at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is { IsDestroyed: false }) _destroyQueue.Add(obj);
    }

    public void Destroy(Component? component)
    {
        if (component is { IsDestroyed: false }) _destroyQueue.Add(component);
    }

    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null) return;
        using Running _ = Enter();
        Lifecycle.DestroyObject(obj);
        MarkListsDirty();
    }

    public void DestroyImmediate(Component? component)
    {
        if (component is null) return;
        using Running _ = Enter();
        Lifecycle.DestroyComponent(component);
        MarkListsDirty();
    }

    /// <summary>One frame: input, starts, physics steps, frame, timers, tweens, late frame and constraints, destructions.</summary>
    public void RunFrame(float realDelta)
    {
        if (IsQuitting) return;
        using Running _ = Enter();
        Time.BeginFrame(realDelta);

        Pointer.BeginFrame();
        foreach (RuntimeSystem s in _systems) s.OnInput();

        RunStarts();

        _physicsAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        while (_physicsAccumulator >= step - 1e-6 && steps < MaxPhysicsStepsPerFrame)
        {
            Time.InPhysicsStep = true;
            _physicsStep.Run(this, static c => c.OnPhysicsStep());
            foreach (RuntimeSystem s in _systems) s.OnPhysicsSimulate(step);
            Time.InPhysicsStep = false;
            Time.PhysicsTime += step;
            _physicsAccumulator -= step;
            steps++;
            RunStarts();
        }
        if (steps == MaxPhysicsStepsPerFrame && _physicsAccumulator > step) _physicsAccumulator = 0;

        _frame.Run(this, static c => c.OnFrame());
        Scheduler.RunDue();
        foreach (RuntimeSystem s in _systems) s.OnTweens();
        _lateFrame.Run(this, static c => c.OnLateFrame());
        foreach (RuntimeSystem s in _systems) s.OnConstraints();

        RunDeferredDestructions();
        foreach (RuntimeSystem s in _systems) s.OnFrameEnd();
        _physicsStep.Compact();
        _frame.Compact();
        _lateFrame.Compact();
    }

    /// <summary>The application goes to the background or comes back.</summary>
    public void Pause(bool paused)
    {
        if (IsPaused == paused) return;
        using Running _ = Enter();
        IsPaused = paused;
        foreach (Component c in CreatedComponents())
            if (c.TypeInfo.HasPause) Invoke(c, x => x.OnPause(paused));
        foreach (RuntimeSystem s in _systems) s.OnPause(paused);
    }

    /// <summary>Announces the quit to every component, then destroys the scene.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        using Running _ = Enter();
        foreach (Component c in CreatedComponents())
            if (c.TypeInfo.HasQuit) Invoke(c, static x => x.OnQuit());
        IsQuitting = true;
        foreach (RuntimeSystem s in _systems) s.OnQuit();
        foreach (SceneObject r in Scene.RootList.ToArray()) Lifecycle.DestroyObject(r);
        Scheduler.Clear();
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            Component[] batch = [.. _startQueue];
            _startQueue.Clear();
            Array.Sort(batch, static (a, b) => a.TypeInfo.Order != b.TypeInfo.Order ? a.TypeInfo.Order.CompareTo(b.TypeInfo.Order) : a.Sequence.CompareTo(b.Sequence));
            foreach (Component c in batch)
            {
                c.PendingStart = false;
                if (c.Started || c.IsDestroyed) continue;
                if (!c.Live) continue; // queued again when next enabled
                c.Started = true;
                ComponentTypeInfo info = c.TypeInfo;
                if (info.HasPhysicsStep) _physicsStep.Insert(c);
                if (info.HasFrame) _frame.Insert(c);
                if (info.HasLateFrame) _lateFrame.Insert(c);
                Invoke(c, static x => x.OnStart());
            }
        }
    }

    private void RunDeferredDestructions()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            if (_destroyQueue[i] is SceneObject o) Lifecycle.DestroyObject(o);
            else Lifecycle.DestroyComponent((Component)_destroyQueue[i]);
        }
        if (_destroyQueue.Count > 0) MarkListsDirty();
        _destroyQueue.Clear();
    }

    private void MarkListsDirty()
    {
        _physicsStep.MarkDead();
        _frame.MarkDead();
        _lateFrame.MarkDead();
    }

    private List<Component> CreatedComponents()
    {
        var all = new List<Component>();
        foreach (SceneObject r in Scene.RootList) r.FindAllInChildren(all, includeInactive: true);
        all.RemoveAll(static c => !c.Created);
        return all;
    }

    internal void Invoke(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex) when (!RethrowCallbackErrors)
        {
            ReportCallbackError(c, ex);
        }
    }

    internal void Invoke(Component c, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (!RethrowCallbackErrors)
        {
            ReportCallbackError(c, ex);
        }
    }

    internal void Invoke(Component c, MethodInfo method)
    {
        try
        {
            method.Invoke(c, null);
        }
        catch (TargetInvocationException ex) when (!RethrowCallbackErrors && ex.InnerException is not null)
        {
            ReportCallbackError(c, ex.InnerException);
        }
    }

    internal void ReportCallbackError(Component c, Exception ex)
    {
        if (RethrowCallbackErrors) throw new InvalidOperationException($"{c} failed: {ex.Message}", ex);
        CallbackErrorCount++;
        Log.Error($"{c} failed: {ex}");
        CallbackFailed?.Invoke(c, ex);
    }
}
