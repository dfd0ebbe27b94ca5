namespace Vexmoor.App.Autopilot;

/// <summary>What the pilot saw a moment ago: a late player acts on the play as it was, not as it is.</summary>
internal sealed class ViewDelay
{
    private readonly float _delay;
    private readonly List<PlayerView> _kept = [];
    private readonly Stack<PlayerView> _spare = new();

    public ViewDelay(float delay) => _delay = delay;

    /// <summary>
    /// Keeps <paramref name="now"/> and hands back the newest view at least the delay old (the oldest kept while
    /// play is younger than that); <paramref name="now"/> itself when there is no delay.
    /// </summary>
    public PlayerView Seen(PlayerView now)
    {
        if (_delay <= 0f) return now;
        PlayerView copy = _spare.Count > 0 ? _spare.Pop() : new PlayerView();
        copy.CopyFrom(now);
        _kept.Add(copy);
        while (_kept.Count > 1 && _kept[1].RealTime <= now.RealTime - _delay)
        {
            _spare.Push(_kept[0]);
            _kept.RemoveAt(0);
        }
        return _kept[0];
    }

    /// <summary>Play stopped: what was seen of it is forgotten (views hold the level's camera, so none is kept).</summary>
    public void Clear()
    {
        _kept.Clear();
        _spare.Clear();
    }
}
