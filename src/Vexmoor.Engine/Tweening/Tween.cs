namespace Vexmoor.Engine.Tweening;

/// <summary>
/// A handle on a running tween. The default handle is empty; every operation on an empty handle, or on one whose
/// tween has ended, does nothing, so game code can keep handles in fields and kill them without checks.
/// Settings return the handle, for chaining; they take effect at once, except the relative flag, which is read
/// when the tween takes its start value.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    private TweenCore? Live => _core is not null && _core.Version == _version && _core.Status == TweenStatus.Active ? _core : null;

    /// <summary>False once the tween has completed, been killed, or lost its target.</summary>
    public bool IsActive => Live is not null;

    /// <summary>Active and not paused (a tween still in its delay counts as playing).</summary>
    public bool IsPlaying => Live is { Paused: false };

    /// <summary>True once the delay is over and the start value has been read.</summary>
    public bool HasStarted => Live is { Started: true };

    /// <summary>What kill-by-target matches: the transform, body or object the tween was made for, unless changed.</summary>
    public object? Target => Live?.Target;

    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Loops run to the end so far.</summary>
    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    public Tween SetDuration(float seconds)
    {
        TweenSystem.CheckSeconds(seconds, nameof(seconds));
        if (Live is { } c) c.Duration = seconds;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the start value is read and the tween begins; only before it has begun.</summary>
    public Tween SetDelay(float seconds)
    {
        TweenSystem.CheckSeconds(seconds, nameof(seconds));
        if (Live is { Started: false } c) c.Delay = c.DelayLeft = seconds;
        return this;
    }

    /// <summary>How many times the tween runs: 1 once, -1 (any negative) endlessly; 0 counts as 1.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(loops, 1);
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>The end value is a change added to the start value (for rotations, a turn about the start's own axes).</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { Started: false } c) c.Relative = relative;
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale (a paused game still animates it).</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (Live is { } c) c.RealTime = realTime;
        return this;
    }

    /// <summary>Changes what kill-by-target matches. A destroyed target (component, transform, object) stops the tween.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c)
        {
            c.Target = target;
            TweenSystem.Remember(target, c);
        }
        return this;
    }

    /// <summary>Runs once when the tween reaches its end or is completed; never when it is killed.</summary>
    public Tween OnComplete(Action? action)
    {
        if (Live is { } c) c.Completed = action;
        return this;
    }

    /// <summary>Runs after every update that wrote a value.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Live is { } c) c.Updated = action;
        return this;
    }

    public Tween Pause()
    {
        if (Live is { } c) c.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Live is { } c) c.Paused = false;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, jumps to the end first as <see cref="Complete"/> does.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } c) return;
        if (complete) c.Complete();
        else c.Kill();
    }

    /// <summary>Jumps to the final value (the start value after an even number of yoyo loops) and runs the completion action once.</summary>
    public void Complete() => Live?.Complete();

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
