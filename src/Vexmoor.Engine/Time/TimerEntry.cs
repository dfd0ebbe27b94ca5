using System.Collections;
using System.Reflection;

namespace Vexmoor.Engine;

/// <summary>A pending delayed callback, routine step or by-name call, owned by a component.</summary>
internal sealed class TimerEntry
{
    private TimerEntry(Component owner) => Owner = owner;

    public Component Owner { get; }

    public Action? Action { get; private init; }

    public Routine? Routine { get; private init; }

    public MethodInfo? Method { get; private init; }

    public string? MethodName => Method?.Name;

    public float Interval { get; private init; } = -1f;

    public bool RealTime { get; set; }

    public double Due { get; set; }

    /// <summary>Frame in which the entry was last scheduled: it never runs in that same frame.</summary>
    public long ScheduledFrame { get; set; }

    public bool Cancelled { get; private set; }

    public void Cancel()
    {
        Cancelled = true;
        if (Routine is not null) Routine.IsRunning = false;
    }

    public static TimerEntry Delayed(Component owner, Action action, float delay, bool realTime) =>
        Schedule(new TimerEntry(owner) { Action = action, RealTime = realTime }, delay);

    public static TimerEntry ByName(Component owner, MethodInfo method, float delay, float interval) =>
        Schedule(new TimerEntry(owner) { Method = method, Interval = interval }, delay);

    public static TimerEntry ForRoutine(Component owner, Routine routine) => new(owner) { Routine = routine, Due = double.NegativeInfinity };

    public void Reschedule(float delay, bool realTime)
    {
        RealTime = realTime;
        Schedule(this, delay);
    }

    private static TimerEntry Schedule(TimerEntry e, float delay)
    {
        GameClock clock = e.Owner.Time;
        e.Due = (e.RealTime ? clock.RealTime : clock.GameTime) + Math.Max(0f, delay);
        e.ScheduledFrame = clock.FrameCount;
        return e;
    }

    public bool IsDue(GameClock clock) =>
        clock.FrameCount > ScheduledFrame && (RealTime ? clock.RealTime : clock.GameTime) >= Due - 1e-9;

    public IEnumerator? CurrentRoutineStep => Routine is { Stack.Count: > 0 } r ? r.Stack.Peek() : null;
}
