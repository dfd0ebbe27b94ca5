using System.Numerics;

namespace Vexmoor.Engine.Navigation;

/// <summary>A* over the rectangles, then a funnel pass per walked stretch. Buffers are reused.</summary>
internal sealed class PathFinder(NavData data)
{
    private float[] _g = [];
    private int[] _parentEdge = [], _parent = [], _seen = [], _heapPos = [], _heap = [];
    private bool[] _closed = [];
    private Vector3[] _pos = [];
    private int _stamp, _heapCount;
    private readonly List<int> _route = new(64);
    private readonly List<(Vector3 Left, Vector3 Right)> _portals = new(64);

    public void Resize(int nodes)
    {
        if (_g.Length >= nodes) return;
        int n = Math.Max(nodes, _g.Length * 2);
        _g = new float[n];
        _parentEdge = new int[n];
        _parent = new int[n];
        _seen = new int[n];
        _heapPos = new int[n];
        _heap = new int[n];
        _closed = new bool[n];
        _pos = new Vector3[n];
        _stamp = 0;
    }

    public NavPathStatus Find(Vector3 start, Vector3 end, NavPath into, NavLinkKinds allowed)
    {
        into.Clear();
        float snap = data.PathSnapDistance;
        int from = data.Nearest(start, snap, out var sp, out _);
        if (from < 0) return into.Status = NavPathStatus.Invalid;
        int goal = data.Nearest(end, snap, out var ep, out _);
        if (goal < 0) ep = end;

        if (++_stamp == int.MaxValue) { Array.Clear(_seen); _stamp = 1; }
        _heapCount = 0;
        Open(from, 0, sp, -1, -1, Vector3.Distance(sp, ep));

        var rects = data.Rects;
        var edges = data.Edges;
        int best = from;
        float bestDistance = float.MaxValue;
        bool reached = false;
        while (_heapCount > 0)
        {
            int u = Pop();
            if (u == goal) { reached = true; break; }
            _closed[u] = true;
            float du = Vector3.DistanceSquared(data.ClosestInRect(u, end), end);
            if (du < bestDistance) { bestDistance = du; best = u; }

            var rc = rects[u];
            var pu = _pos[u];
            float gu = _g[u];
            for (int ei = rc.EdgeStart, last = rc.EdgeStart + rc.EdgeCount; ei < last; ei++)
            {
                ref readonly var e = ref edges[ei];
                int v = e.To;
                if (_seen[v] == _stamp && _closed[v]) continue;
                Vector3 q;
                float cost;
                if (e.Kind == NavLinkKind.Walk)
                {
                    q = Crossing(e.Left, e.Right, pu, ep);
                    cost = Vector3.Distance(pu, q);
                }
                else
                {
                    if ((allowed & NavLink.MaskOf(e.Kind)) == 0) continue;
                    q = e.Right;
                    cost = Vector3.Distance(pu, e.Left) + e.Cost;
                }
                float ng = gu + cost;
                if (_seen[v] == _stamp && ng >= _g[v]) continue;
                Open(v, ng, q, u, ei, ng + Vector3.Distance(q, ep));
            }
        }

        int target;
        Vector3 endPoint;
        NavPathStatus status;
        if (reached) { target = goal; endPoint = ep; status = NavPathStatus.Complete; }
        else { target = best; endPoint = data.ClosestInRect(best, end); status = NavPathStatus.Partial; }

        _route.Clear();
        for (int n = target; n != from; n = _parent[n]) _route.Add(_parentEdge[n]);
        _route.Reverse();

        into.Add(new NavCorner(sp, NavLinkKind.Walk));
        var apex = sp;
        _portals.Clear();
        for (int k = 0; k < _route.Count; k++)
        {
            ref readonly var e = ref edges[_route[k]];
            if (e.Kind == NavLinkKind.Walk) { _portals.Add((e.Left, e.Right)); continue; }
            // Of the links between these two rectangles, take the one that makes the way through shortest.
            var before = _portals.Count > 0 ? Vector3.Lerp(_portals[^1].Left, _portals[^1].Right, 0.5f) : apex;
            Vector3 after;
            if (k + 1 == _route.Count) after = endPoint;
            else
            {
                ref readonly var next = ref edges[_route[k + 1]];
                after = next.Kind == NavLinkKind.Walk ? Crossing(next.Left, next.Right, e.Right, endPoint) : next.Left;
            }
            int chosen = PickLink(e, before, after);
            var link = data.LinkAt(chosen);
            Funnel(apex, link.Start, into);
            into.Add(new NavCorner(link.End, link.Kind, chosen));
            apex = link.End;
            _portals.Clear();
        }
        Funnel(apex, endPoint, into);
        into.Status = status;
        return status;
    }

    private int PickLink(in NavData.Edge e, Vector3 before, Vector3 after)
    {
        var group = data.GroupLinks;
        int best = group[e.LinkStart];
        float bestCost = float.MaxValue;
        float factor = data.LinkCost(e.Kind);
        for (int i = e.LinkStart; i < e.LinkStart + e.LinkCount; i++)
        {
            var l = data.LinkAt(group[i]);
            float c = Vector3.Distance(before, l.Start) + Vector3.Distance(l.Start, l.End) * factor + Vector3.Distance(l.End, after);
            if (c < bestCost) { bestCost = c; best = group[i]; }
        }
        return best;
    }

    /// <summary>Where the straight line from p towards t crosses the portal, kept on the portal.</summary>
    private static Vector3 Crossing(Vector3 a, Vector3 b, Vector3 p, Vector3 t)
    {
        float rx = t.X - p.X, rz = t.Z - p.Z, qx = b.X - a.X, qz = b.Z - a.Z;
        float denom = qx * rz - qz * rx;
        float s;
        if (MathF.Abs(denom) < 1e-6f)
        {
            float len2 = qx * qx + qz * qz;
            s = len2 > 0 ? ((t.X - a.X) * qx + (t.Z - a.Z) * qz) / len2 : 0;
        }
        else s = ((p.X - a.X) * rz - (p.Z - a.Z) * rx) / denom;
        s = Math.Clamp(s, 0f, 1f);
        return Vector3.Lerp(a, b, s);
    }

    private static float Cross(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    /// <summary>Pulls the string from apex through the collected portals to end, adding the corners after apex.</summary>
    private void Funnel(Vector3 apex, Vector3 end, NavPath into)
    {
        _portals.Add((end, end));
        var left = apex;
        var right = apex;
        int apexIndex = -1, leftIndex = -1, rightIndex = -1;
        for (int i = 0; i < _portals.Count; i++)
        {
            var (l, r) = _portals[i];
            // Moving the right side towards the left narrows the funnel; past the left side, the left is a corner.
            if (Cross(apex, right, r) >= 0)
            {
                if (Same(apex, right) || Cross(apex, left, r) < 0) { right = r; rightIndex = i; }
                else
                {
                    apex = left; apexIndex = leftIndex;
                    into.Add(new NavCorner(apex, NavLinkKind.Walk));
                    right = apex; rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross(apex, left, l) <= 0)
            {
                if (Same(apex, left) || Cross(apex, right, l) > 0) { left = l; leftIndex = i; }
                else
                {
                    apex = right; apexIndex = rightIndex;
                    into.Add(new NavCorner(apex, NavLinkKind.Walk));
                    left = apex; leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        into.Add(new NavCorner(end, NavLinkKind.Walk));
    }

    private void Open(int v, float g, Vector3 pos, int parent, int edge, float f)
    {
        bool inHeap = _seen[v] == _stamp;
        if (!inHeap)
        {
            _seen[v] = _stamp;
            _closed[v] = false;
            _heapPos[v] = _heapCount;
            _heap[_heapCount++] = v;
        }
        _g[v] = g;
        _pos[v] = pos;
        _parent[v] = parent;
        _parentEdge[v] = edge;
        SetF(v, f);
        Up(_heapPos[v]);
    }

    // f values live beside the heap so the heap compares without recomputing.
    private float[] _f = [];

    private void SetF(int v, float f)
    {
        if (_f.Length < _g.Length) _f = new float[_g.Length];
        _f[v] = f;
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapPos[_heap[0]] = 0;
            Down(0);
        }
        _heapPos[top] = -1;
        return top;
    }

    private void Up(int i)
    {
        int v = _heap[i];
        float f = _f[v];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pv = _heap[p];
            if (_f[pv] <= f) break;
            _heap[i] = pv; _heapPos[pv] = i;
            i = p;
        }
        _heap[i] = v; _heapPos[v] = i;
    }

    private void Down(int i)
    {
        int v = _heap[i];
        float f = _f[v];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _f[_heap[c + 1]] < _f[_heap[c]]) c++;
            if (_f[_heap[c]] >= f) break;
            _heap[i] = _heap[c]; _heapPos[_heap[c]] = i;
            i = c;
        }
        _heap[i] = v; _heapPos[v] = i;
    }
}
