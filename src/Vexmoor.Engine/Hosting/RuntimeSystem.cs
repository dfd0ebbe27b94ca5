namespace Vexmoor.Engine;

/// <summary>
/// An engine facility driven by the frame loop (physics, UI, tweens, constraints...). Hooks run in frame order;
/// within a hook, lower <see cref="Order"/> first.
/// </summary>
public abstract class RuntimeSystem
{
    protected RuntimeSystem(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    public virtual int Order => 0;

    /// <summary>Step 1: pointer input of this frame is in <see cref="Runtime.Pointer"/>.</summary>
    protected internal virtual void OnInput() { }

    /// <summary>Once per physics step, after every component's physics step.</summary>
    protected internal virtual void OnPhysicsSimulate(float dt) { }

    /// <summary>Step 6, after timers.</summary>
    protected internal virtual void OnTweens() { }

    /// <summary>Step 7, after every component's late frame.</summary>
    protected internal virtual void OnConstraints() { }

    /// <summary>Step 8, after deferred destructions.</summary>
    protected internal virtual void OnFrameEnd() { }

    protected internal virtual void OnPause(bool paused) { }

    protected internal virtual void OnQuit() { }
}
