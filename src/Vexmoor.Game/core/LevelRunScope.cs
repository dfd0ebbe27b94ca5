using Vexmoor.Engine;
using Vexmoor.Engine.Tweening;

namespace Vexmoor;

/// <summary>
/// One level from its build on Home to the next build. What a moment of the run starts (delayed calls, tweens,
/// offers and their countdowns, advertisement answers, climbs) is tied to it, and closing the run stops all of
/// it, however the level was left. The outcome is decided once: the first ending counts.
/// </summary>
public sealed class LevelRunScope
{
    private readonly List<Tween> _tweens = [];
    private readonly List<Action> _closers = [];
    private bool _refusalLogged;

    public LevelRunScope(int level) => Level = level;

    /// <summary>The stored level number when the run was built.</summary>
    public int Level { get; }

    /// <summary>None while the level is undecided; then WillLose, Lose or Win.</summary>
    public Game.States Outcome { get; private set; } = Game.States.None;

    public bool IsOver => Outcome != Game.States.None;

    /// <summary>True once the level was left; nothing of the run acts any more.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Takes <paramref name="ending"/> as the level's outcome when it is the first one (a death may still become the loss).</summary>
    public bool TryEnd(Game.States ending)
    {
        bool first = !IsClosed && (Outcome == Game.States.None || (Outcome == Game.States.WillLose && ending == Game.States.Lose));
        if (first)
        {
            Outcome = ending;
            return true;
        }
        Refuse(ending);
        return false;
    }

    /// <summary>Notes an ending that came too late or from the wrong state; logged once per run.</summary>
    public void Refuse(Game.States ending)
    {
        if (_refusalLogged) return;
        _refusalLogged = true;
        Log.Info($"[Game] level {Level}: {ending} ignored, the level is {(IsOver ? "over (" + Outcome + ")" : "not being played")}; later ones are ignored quietly");
    }

    /// <summary>The tween stops when the run closes, without completing.</summary>
    public Tween Own(Tween tween)
    {
        if (IsClosed) tween.Kill();
        else _tweens.Add(tween);
        return tween;
    }

    /// <summary>Runs <paramref name="undo"/> when the run closes (at once if it has).</summary>
    public void OnClose(Action undo)
    {
        if (IsClosed) undo();
        else _closers.Add(undo);
    }

    /// <summary><paramref name="action"/>, dropped once the run has closed.</summary>
    public Action Bind(Action action) => () =>
    {
        if (!IsClosed) action();
    };

    public Action<T> Bind<T>(Action<T> action) => value =>
    {
        if (!IsClosed) action(value);
    };

    /// <summary>Stops everything the run started, newest first.</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        foreach (Tween t in _tweens) t.Kill();
        _tweens.Clear();
        for (int i = _closers.Count - 1; i >= 0; i--) _closers[i]();
        _closers.Clear();
    }
}
