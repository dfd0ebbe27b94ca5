using System.Numerics;

namespace Vexmoor.Engine.Navigation;

public sealed partial class NavData
{
    /// <summary>Longest rectangle side, in cells: long thin ones make the search's distance estimates crude.</summary>
    private const int MaxRectCells = 48;

    internal struct Rect
    {
        public int X0, Z0, X1, Z1, Surf, Origin, EdgeStart, EdgeCount;
    }

    internal struct Edge
    {
        public int To;
        public NavLinkKind Kind;
        // Walk: the shared border, left and right as seen crossing it. Links: a representative link's start
        // and end, its travel cost, and the range in GroupLinks of all links between the same two rectangles.
        public Vector3 Left, Right;
        public float Cost;
        public int LinkStart, LinkCount;
    }

    private readonly List<Rect> _rects = [];
    private Edge[] _edges = [];
    private readonly List<(int From, Edge Edge)> _edgeScratch = [];
    private readonly PathFinder _finder;
    private readonly List<(int From, int To, NavLinkKind Kind, int Link)> _linkScratch = [];
    private int[] _groupLinks = [];

    internal int[] GroupLinks => _groupLinks;
    internal NavLink LinkAt(int index) => _links[index];

    internal IReadOnlyList<Rect> Rects => _rects;
    internal Edge[] Edges => _edges;

    private bool Free(int span, int surf) => span >= 0 && SpanKeep[span] && !SpanBlocked[span] && SpanRect[span] < 0 && SpanSurf[span] == surf;

    internal void RebuildGraph()
    {
        MarkObstacles();
        Array.Fill(SpanRect, -1);
        _rects.Clear();
        var con = SpanCon;
        for (int i = 0; i < SpanCount; i++)
        {
            int surf = SpanSurf[i];
            if (!Free(i, surf)) continue;
            int w = 1;
            for (int cur = i; w < MaxRectCells && Free(con[cur * 4], surf); w++) cur = con[cur * 4];
            int h = 1;
            for (int row = i; h < MaxRectCells; h++)
            {
                int below = row, c = con[row * 4 + 1];
                int first = c;
                bool ok = true;
                for (int k = 0; k < w; k++)
                {
                    if (!Free(c, surf)) { ok = false; break; }
                    if (k == w - 1) break;
                    int nb = con[below * 4], nc = con[c * 4];
                    if (nb < 0 || nc < 0 || con[nb * 4 + 1] != nc) { ok = false; break; }
                    below = nb; c = nc;
                }
                if (!ok) break;
                row = first;
            }
            int id = _rects.Count;
            int col = SpanCol[i];
            _rects.Add(new Rect { X0 = col % Width, Z0 = col / Width, X1 = col % Width + w - 1, Z1 = col / Width + h - 1, Surf = surf, Origin = i });
            int rowStart = i;
            for (int r = 0; r < h; r++)
            {
                int c = rowStart;
                for (int k = 0; k < w; k++)
                {
                    SpanRect[c] = id;
                    if (k < w - 1) c = con[c * 4];
                }
                if (r < h - 1) rowStart = con[rowStart * 4 + 1];
            }
        }

        _edgeScratch.Clear();
        for (int r = 0; r < _rects.Count; r++) AddBorderEdges(r);
        // Links between the same two rectangles search as one edge; the path picks the best of them.
        _linkScratch.Clear();
        for (int li = 0; li < _links.Length; li++)
        {
            var l = _links[li];
            int a = SpanRect[l.StartSpan], b = SpanRect[l.EndSpan];
            if (a < 0 || b < 0 || a == b) continue;
            _linkScratch.Add((a, b, l.Kind, li));
        }
        _linkScratch.Sort();
        if (_groupLinks.Length < _linkScratch.Count) _groupLinks = new int[_linkScratch.Count];
        for (int i = 0; i < _linkScratch.Count;)
        {
            var (a, b, kind, _) = _linkScratch[i];
            int j = i;
            while (j < _linkScratch.Count && _linkScratch[j].From == a && _linkScratch[j].To == b && _linkScratch[j].Kind == kind)
            {
                _groupLinks[j] = _linkScratch[j].Link;
                j++;
            }
            var rep = _links[_linkScratch[(i + j) / 2].Link];
            _edgeScratch.Add((a, new Edge
            {
                To = b, Kind = kind, Left = rep.Start, Right = rep.End,
                Cost = Vector3.Distance(rep.Start, rep.End) * LinkCost(kind), LinkStart = i, LinkCount = j - i,
            }));
            i = j;
        }

        var counts = new int[_rects.Count + 1];
        foreach (var (from, _) in _edgeScratch) counts[from + 1]++;
        for (int r = 0; r < _rects.Count; r++) counts[r + 1] += counts[r];
        _edges = new Edge[_edgeScratch.Count];
        var fill = (int[])counts.Clone();
        foreach (var (from, e) in _edgeScratch) _edges[fill[from]++] = e;
        for (int r = 0; r < _rects.Count; r++)
        {
            var rc = _rects[r];
            rc.EdgeStart = counts[r];
            rc.EdgeCount = counts[r + 1] - counts[r];
            _rects[r] = rc;
        }
        _finder.Resize(_rects.Count);
        Version++;
    }

    private void AddBorderEdges(int r)
    {
        var rc = _rects[r];
        var con = SpanCon;
        // Walk the rectangle's border cells side by side, grouping neighbours that share a rectangle.
        for (int dir = 0; dir < 4; dir++)
        {
            int cell = rc.Origin;
            // Move to the first cell of this side.
            if (dir == 0) for (int k = rc.X0; k < rc.X1; k++) cell = con[cell * 4];
            if (dir == 1) for (int k = rc.Z0; k < rc.Z1; k++) cell = con[cell * 4 + 1];
            int along = dir is 0 or 2 ? 1 : 0;
            int len = dir is 0 or 2 ? rc.Z1 - rc.Z0 + 1 : rc.X1 - rc.X0 + 1;
            int runTo = -1, runStart = 0;
            for (int k = 0; k <= len; k++)
            {
                int to = -1;
                if (k < len)
                {
                    int n = con[cell * 4 + dir];
                    to = n >= 0 ? SpanRect[n] : -1;
                }
                if (to != runTo)
                {
                    if (runTo >= 0) AddPortal(r, rc, dir, runTo, runStart, k);
                    runTo = to;
                    runStart = k;
                }
                if (k < len - 1) cell = con[cell * 4 + along];
            }
        }
    }

    private void AddPortal(int r, in Rect rc, int dir, int to, int from, int until)
    {
        Vector3 a, b;
        if (dir is 0 or 2)
        {
            float x = OriginX + (dir == 0 ? rc.X1 + 1 : rc.X0) * Cell;
            float z0 = OriginZ + (rc.Z0 + from) * Cell, z1 = OriginZ + (rc.Z0 + until) * Cell;
            a = new Vector3(x, HeightOn(rc.Surf, x, z0), z0);
            b = new Vector3(x, HeightOn(rc.Surf, x, z1), z1);
            // a is the low-z end: on the right going +x, on the left going -x.
            if (dir == 0) (a, b) = (b, a);
        }
        else
        {
            float z = OriginZ + (dir == 1 ? rc.Z1 + 1 : rc.Z0) * Cell;
            float x0 = OriginX + (rc.X0 + from) * Cell, x1 = OriginX + (rc.X0 + until) * Cell;
            a = new Vector3(x0, HeightOn(rc.Surf, x0, z), z);
            b = new Vector3(x1, HeightOn(rc.Surf, x1, z), z);
            // a is the low-x end: on the left going +z, on the right going -z.
            if (dir == 3) (a, b) = (b, a);
        }
        _edgeScratch.Add((r, new Edge { To = to, Kind = NavLinkKind.Walk, Left = a, Right = b }));
    }

    private const float Inset = 1e-3f;

    internal Vector3 ClosestInRect(int r, Vector3 p)
    {
        var rc = _rects[r];
        // Kept a hair inside so the point reads as on the mesh, not on the cell beyond.
        float x = Math.Clamp(p.X, OriginX + rc.X0 * Cell + Inset, OriginX + (rc.X1 + 1) * Cell - Inset);
        float z = Math.Clamp(p.Z, OriginZ + rc.Z0 * Cell + Inset, OriginZ + (rc.Z1 + 1) * Cell - Inset);
        return new Vector3(x, HeightOn(rc.Surf, x, z), z);
    }

    /// <summary>The rectangle holding the mesh point nearest to p within maxDistance, or -1.</summary>
    internal int Nearest(Vector3 p, float maxDistance, out Vector3 best, out float bestDistance)
    {
        Refresh();
        best = default;
        bestDistance = float.MaxValue;
        int found = -1;
        if (!(maxDistance >= 0) || _rects.Count == 0) return -1;
        float r2 = maxDistance * maxDistance;
        float span = maxDistance * 2 / Cell + 1;
        if (span * span > _rects.Count * 4f)
        {
            for (int r = 0; r < _rects.Count; r++)
            {
                var q = ClosestInRect(r, p);
                float d2 = Vector3.DistanceSquared(p, q);
                if (d2 <= r2 && d2 < bestDistance) { bestDistance = d2; best = q; found = r; }
            }
        }
        else
        {
            int x0 = Math.Max(0, (int)MathF.Floor((p.X - maxDistance - OriginX) / Cell));
            int x1 = Math.Min(Width - 1, (int)MathF.Floor((p.X + maxDistance - OriginX) / Cell));
            int z0 = Math.Max(0, (int)MathF.Floor((p.Z - maxDistance - OriginZ) / Cell));
            int z1 = Math.Min(Depth - 1, (int)MathF.Floor((p.Z + maxDistance - OriginZ) / Cell));
            for (int z = z0; z <= z1; z++)
            {
                float cz0 = OriginZ + z * Cell;
                float qz = Math.Clamp(p.Z, cz0 + Inset, cz0 + Cell - Inset);
                for (int x = x0; x <= x1; x++)
                {
                    int c = x + z * Width;
                    int end = ColStart[c + 1];
                    if (ColStart[c] == end) continue;
                    float cx0 = OriginX + x * Cell;
                    float qx = Math.Clamp(p.X, cx0 + Inset, cx0 + Cell - Inset);
                    float h2 = (qx - p.X) * (qx - p.X) + (qz - p.Z) * (qz - p.Z);
                    if (h2 > r2) continue;
                    for (int j = ColStart[c]; j < end; j++)
                    {
                        if (SpanRect[j] < 0) continue;
                        float y = HeightOn(SpanSurf[j], qx, qz);
                        float d2 = h2 + (y - p.Y) * (y - p.Y);
                        if (d2 <= r2 && d2 < bestDistance) { bestDistance = d2; best = new Vector3(qx, y, qz); found = SpanRect[j]; }
                    }
                }
            }
        }
        bestDistance = found >= 0 ? MathF.Sqrt(bestDistance) : float.PositiveInfinity;
        return found;
    }

    /// <summary>Nearest point on the mesh within maxDistance of p.</summary>
    public NavHit SamplePosition(Vector3 p, float maxDistance)
    {
        int r = Nearest(p, maxDistance, out var q, out float d);
        return r < 0 ? default : new NavHit(true, q, d);
    }

    /// <summary>The rectangle under p whose surface is within tolerance of p's height, or -1.</summary>
    internal int Locate(Vector3 p, float tolerance)
    {
        Refresh();
        if (!ColumnOf(p.X, p.Z, out int c)) return -1;
        int found = -1;
        float best = float.MaxValue;
        for (int j = ColStart[c]; j < ColStart[c + 1]; j++)
        {
            if (SpanRect[j] < 0) continue;
            float dy = MathF.Abs(HeightOn(SpanSurf[j], p.X, p.Z) - p.Y);
            if (dy <= tolerance && dy < best) { best = dy; found = SpanRect[j]; }
        }
        return found;
    }

    /// <summary>Whether the mesh lies under p within tolerance of its height.</summary>
    public bool IsOnMesh(Vector3 p, float verticalTolerance = 0.5f) => Locate(p, verticalTolerance) >= 0;

    /// <summary>Height of the walkable surface at p's x and z nearest to p's height, eroded edges included.</summary>
    public bool TryGetHeight(Vector3 p, float maxDifference, out float height)
    {
        height = p.Y;
        if (!ColumnOf(p.X, p.Z, out int c)) return false;
        float best = float.MaxValue;
        for (int j = ColStart[c]; j < ColStart[c + 1]; j++)
        {
            float y = HeightOn(SpanSurf[j], p.X, p.Z);
            float dy = MathF.Abs(y - p.Y);
            if (dy <= maxDifference && dy < best) { best = dy; height = y; }
        }
        return best <= maxDifference;
    }

    /// <summary>How far from the mesh a path's start and end may be and still be snapped onto it.</summary>
    public float PathSnapDistance { get; set; } = 1f;

    /// <summary>
    /// Finds a path from start to end over walkable ground and the allowed links, smoothed to its corners.
    /// Complete when it reaches end; Partial when it stops at the reachable point nearest to end;
    /// Invalid when start is not near the mesh.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 end, NavPath into, NavLinkKinds allowed = NavLinkKinds.All)
    {
        ArgumentNullException.ThrowIfNull(into);
        Refresh();
        return _finder.Find(start, end, into, allowed);
    }

    internal float LinkCost(NavLinkKind kind) => kind switch
    {
        NavLinkKind.Jump => Settings.JumpCost,
        NavLinkKind.Drop => Settings.DropCost,
        NavLinkKind.Climb => Settings.ClimbCost,
        _ => 1f,
    };
}
