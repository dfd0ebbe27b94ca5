using System.Collections;

namespace Vexmoor.Engine;

/// <summary>Runs the due delayed callbacks, routine steps and by-name calls once per frame.</summary>
internal sealed class Scheduler(Runtime runtime)
{
    private readonly List<TimerEntry> _entries = [];

    public int PendingCount => _entries.Count;

    public void Add(TimerEntry entry) => _entries.Add(entry);

    public void RunDue()
    {
        GameClock clock = runtime.Time;
        // Entries added while running wait for a later frame.
        int count = _entries.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            TimerEntry e = _entries[i];
            if (e.Cancelled) { anyDone = true; continue; }
            if (!e.IsDue(clock)) continue;
            if (e.Routine is not null) Advance(e);
            else if (e.Action is not null)
            {
                e.Cancel();
                runtime.Invoke(e.Owner, e.Action);
            }
            else
            {
                if (e.Interval > 0f) e.Reschedule(e.Interval, false);
                else e.Cancel();
                runtime.Invoke(e.Owner, e.Method!);
            }
            anyDone |= e.Cancelled;
        }
        if (anyDone) _entries.RemoveAll(static e => e.Cancelled);
    }

    /// <summary>Runs a routine until its next wait.</summary>
    public void Advance(TimerEntry e)
    {
        Routine r = e.Routine!;
        while (!e.Cancelled && r.Stack.Count > 0)
        {
            IEnumerator step = r.Stack.Peek();
            bool more;
            try
            {
                more = step.MoveNext();
            }
            catch (Exception ex)
            {
                e.Cancel();
                runtime.ReportCallbackError(e.Owner, ex);
                return;
            }
            if (!more)
            {
                r.Stack.Pop();
                continue;
            }
            switch (step.Current)
            {
                case Wait w:
                    e.Reschedule(w.SecondsToWait, w.RealTime);
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    e.Reschedule(0f, false);
                    return;
            }
        }
        e.Cancel();
    }

    public void Clear()
    {
        foreach (TimerEntry e in _entries) e.Cancel();
        _entries.Clear();
    }
}
