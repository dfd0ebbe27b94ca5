namespace Vexmoor.Engine;

/// <summary>Started components that take one per-frame hook, kept sorted by execution group, then creation order.</summary>
internal sealed class CallbackList
{
    private Component[] _items = new Component[64];
    private int _count;
    private bool _hasDead;

    public int Count => _count;

    public void Insert(Component c)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Before(_items[mid], c)) lo = mid + 1;
            else hi = mid;
        }
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        Array.Copy(_items, lo, _items, lo + 1, _count - lo);
        _items[lo] = c;
        _count++;
    }

    public void MarkDead() => _hasDead = true;

    public void Run(Runtime runtime, Action<Component> hook)
    {
        // Only this list's own phase can insert (starts happen between phases), so the count is stable.
        for (int i = 0; i < _count; i++)
        {
            Component c = _items[i];
            if (c.Live) runtime.Invoke(c, hook);
            else if (c.IsDestroyed) _hasDead = true;
        }
    }

    public void Compact()
    {
        if (!_hasDead) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
            if (!_items[r].IsDestroyed) _items[w++] = _items[r];
        Array.Clear(_items, w, _count - w);
        _count = w;
        _hasDead = false;
    }

    private static bool Before(Component a, Component b)
    {
        int oa = a.TypeInfo.Order, ob = b.TypeInfo.Order;
        return oa != ob ? oa < ob : a.Sequence < b.Sequence;
    }
}
