using System.Buffers;
using System.Numerics;

namespace Vexmoor.Engine.Navigation;

/// <summary>
/// Turns level boxes into navigation data: rasterise them into solid columns, keep the tops an agent
/// fits on, link neighbouring tops within a step, erode by the agent radius, then look past every
/// edge and wall for jump, drop and climb links.
/// </summary>
public static class NavBuilder
{
    internal static readonly int[] Dx = [1, 0, -1, 0];
    internal static readonly int[] Dz = [0, 1, 0, -1];

    private const float TouchEpsilon = 0.01f;
    private const float Margin = 2f;
    private const long MaxColumns = 1 << 25;

    public static NavData Build(IReadOnlyList<NavBox> boxes, NavBuildSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(boxes);
        var s = settings ?? NavBuildSettings.Default;
        if (!(s.CellSize > 0) || s.AgentRadius < 0 || !(s.AgentHeight > 0))
            throw new ArgumentException("Cell size and agent height must be positive, radius not negative.", nameof(settings));

        var b = new Builder(s);
        return b.Run(boxes);
    }

    private sealed class Builder(NavBuildSettings s)
    {
        private readonly float _cs = s.CellSize;
        private float _ox, _oz;
        private int _w, _d;

        // Solid spans: one sorted linked list per column.
        private int[] _head = [];
        private float[] _sMin = [], _sMax = [];
        private int[] _sSurf = [], _sNext = [];
        private byte[] _sFlags = [];
        private int _sCount, _sFree = -1;
        private const byte Walkable = 1, ClimbableTop = 2;

        private readonly List<Vector4> _planes = [];
        private readonly Dictionary<(int, int, int, int), int> _planeIds = [];

        public NavData Run(IReadOnlyList<NavBox> boxes)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var aabbs = new (Vector3 Min, Vector3 Max)[boxes.Count];
            for (int i = 0; i < boxes.Count; i++)
            {
                var bx = boxes[i];
                if (!float.IsFinite(bx.Center.X + bx.Center.Y + bx.Center.Z + bx.HalfExtents.X + bx.HalfExtents.Y + bx.HalfExtents.Z)
                    || !float.IsFinite(bx.Rotation.X + bx.Rotation.Y + bx.Rotation.Z + bx.Rotation.W) || bx.Rotation.LengthSquared() < 1e-6f
                    || bx.HalfExtents.X < 0 || bx.HalfExtents.Y < 0 || bx.HalfExtents.Z < 0)
                    throw new ArgumentException($"Box {i} has a non-finite or negative size, position or rotation: {bx}.", nameof(boxes));
                aabbs[i] = Aabb(boxes[i], 0);
                min = Vector3.Min(min, aabbs[i].Min);
                max = Vector3.Max(max, aabbs[i].Max);
            }
            if (boxes.Count == 0) { min = Vector3.Zero; max = Vector3.Zero; }

            _ox = MathF.Floor((min.X - Margin) / _cs) * _cs;
            _oz = MathF.Floor((min.Z - Margin) / _cs) * _cs;
            _w = Math.Max(1, (int)MathF.Ceiling((max.X + Margin - _ox) / _cs));
            _d = Math.Max(1, (int)MathF.Ceiling((max.Z + Margin - _oz) / _cs));
            if ((long)_w * _d > MaxColumns)
                throw new ArgumentException($"Level geometry spans {_w} x {_d} cells; at most {MaxColumns} fit. Use larger cells or smaller ground boxes.", nameof(boxes));
            _head = ArrayPool<int>.Shared.Rent(_w * _d);
            Array.Fill(_head, -1, 0, _w * _d);

            long estimate = 16;
            foreach (var (mn, mx) in aabbs)
                estimate += (long)((mx.X - mn.X) / _cs + 2) * (long)((mx.Z - mn.Z) / _cs + 2);
            Grow((int)Math.Min(estimate, 1 << 26));

            for (int i = 0; i < boxes.Count; i++) Rasterise(boxes[i], aabbs[i]);
            var data = Compact();
            Connect(data);
            Erode(data);
            data.SetLinks(FindLinks(data));
            ReturnScratch();
            data.RebuildGraph();
            return data;
        }

        internal static (Vector3 Min, Vector3 Max) Aabb(in NavBox b, float grow)
        {
            var m = Matrix4x4.CreateFromQuaternion(b.Rotation);
            var h = b.HalfExtents;
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            e += new Vector3(grow, 0, grow);
            return (b.Center - e, b.Center + e);
        }

        // Scratch arrays come from the shared pool: level loads rebuild often and they are large.
        private void Grow(int capacity)
        {
            Regrow(ref _sMin, capacity);
            Regrow(ref _sMax, capacity);
            Regrow(ref _sSurf, capacity);
            Regrow(ref _sNext, capacity);
            Regrow(ref _sFlags, capacity);
        }

        private void Regrow<T>(ref T[] array, int capacity)
        {
            var bigger = ArrayPool<T>.Shared.Rent(capacity);
            Array.Copy(array, bigger, Math.Min(array.Length, _sCount));
            if (array.Length > 0) ArrayPool<T>.Shared.Return(array);
            array = bigger;
        }

        private void ReturnScratch()
        {
            ArrayPool<int>.Shared.Return(_head);
            ArrayPool<float>.Shared.Return(_sMin);
            ArrayPool<float>.Shared.Return(_sMax);
            ArrayPool<int>.Shared.Return(_sSurf);
            ArrayPool<int>.Shared.Return(_sNext);
            ArrayPool<byte>.Shared.Return(_sFlags);
            _head = []; _sMin = []; _sMax = []; _sSurf = []; _sNext = []; _sFlags = [];
        }

        private void Rasterise(in NavBox box, (Vector3 Min, Vector3 Max) aabb)
        {
            var rot = Quaternion.Normalize(box.Rotation);
            var inv = Quaternion.Conjugate(rot);
            var up = Vector3.Transform(Vector3.UnitY, inv);
            var h = box.HalfExtents;
            int x0 = Math.Max(0, (int)MathF.Floor((aabb.Min.X - _ox) / _cs));
            int x1 = Math.Min(_w - 1, (int)MathF.Floor((aabb.Max.X - _ox) / _cs));
            int z0 = Math.Max(0, (int)MathF.Floor((aabb.Min.Z - _oz) / _cs));
            int z1 = Math.Min(_d - 1, (int)MathF.Floor((aabb.Max.Z - _oz) / _cs));
            if (x0 > x1 || z0 > z1) return;

            // The local point under a cell centre moves by a fixed step per cell.
            var stepX = Vector3.Transform(new Vector3(_cs, 0, 0), inv);
            var stepZ = Vector3.Transform(new Vector3(0, 0, _cs), inv);
            var rowStart = Vector3.Transform(new Vector3(_ox + (x0 + 0.5f) * _cs, 0, _oz + (z0 + 0.5f) * _cs) - box.Center, inv);
            const float Parallel = 1e-7f;
            bool px = MathF.Abs(up.X) < Parallel, py = MathF.Abs(up.Y) < Parallel, pz = MathF.Abs(up.Z) < Parallel;
            float ix = px ? 0 : 1 / up.X, iy = py ? 0 : 1 / up.Y, iz = pz ? 0 : 1 / up.Z;

            // The top face is the one the upward line leaves through; it is the same face over the whole
            // footprint unless the box is tilted past its diagonal, which level boxes are not.
            int cachedAxis = -1;
            int surf = -1;
            byte flags = 0;
            for (int z = z0; z <= z1; z++, rowStart += stepZ)
            {
                var o = rowStart;
                int col = x0 + z * _w;
                for (int x = x0; x <= x1; x++, col++, o += stepX)
                {
                    float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
                    int axis = 1;
                    if (px) { if (o.X < -h.X || o.X > h.X) continue; }
                    else
                    {
                        float a = (-h.X - o.X) * ix, b = (h.X - o.X) * ix;
                        if (a > b) (a, b) = (b, a);
                        t0 = a; t1 = b; axis = 0;
                    }
                    if (pz) { if (o.Z < -h.Z || o.Z > h.Z) continue; }
                    else
                    {
                        float a = (-h.Z - o.Z) * iz, b = (h.Z - o.Z) * iz;
                        if (a > b) (a, b) = (b, a);
                        if (a > t0) t0 = a;
                        if (b < t1) { t1 = b; axis = 2; }
                    }
                    if (py) { if (o.Y < -h.Y || o.Y > h.Y) continue; }
                    else
                    {
                        float a = (-h.Y - o.Y) * iy, b = (h.Y - o.Y) * iy;
                        if (a > b) (a, b) = (b, a);
                        if (a > t0) t0 = a;
                        if (b < t1) { t1 = b; axis = 1; }
                    }
                    if (t1 < t0) continue;
                    if (axis != cachedAxis)
                    {
                        cachedAxis = axis;
                        var nLocal = axis switch
                        {
                            0 => new Vector3(MathF.Sign(up.X), 0, 0),
                            1 => new Vector3(0, MathF.Sign(up.Y), 0),
                            _ => new Vector3(0, 0, MathF.Sign(up.Z)),
                        };
                        var n = Vector3.Normalize(Vector3.Transform(nLocal, rot));
                        var p = box.Center + Vector3.Transform(nLocal * h, rot);
                        bool walk = n.Y >= MathF.Cos(s.MaxSlope * MathF.PI / 180f) - 1e-5f;
                        surf = PlaneId(n, Vector3.Dot(n, p));
                        flags = (byte)((walk ? Walkable : 0) | (box.Climbable ? ClimbableTop : 0));
                    }
                    AddSolid(col, t0, t1, surf, flags);
                }
            }
        }

        private int PlaneId(Vector3 n, float dist)
        {
            var key = ((int)MathF.Round(n.X * 1000), (int)MathF.Round(n.Y * 1000), (int)MathF.Round(n.Z * 1000), (int)MathF.Round(dist * 1000));
            if (_planeIds.TryGetValue(key, out int id)) return id;
            id = _planes.Count;
            _planes.Add(new Vector4(n, dist));
            _planeIds.Add(key, id);
            return id;
        }

        private void AddSolid(int col, float mn, float mx, int surf, byte flags)
        {
            int prev = -1, cur = _head[col];
            while (cur != -1)
            {
                if (_sMin[cur] > mx + TouchEpsilon) break;
                if (_sMax[cur] < mn - TouchEpsilon) { prev = cur; cur = _sNext[cur]; continue; }
                if (_sMin[cur] < mn) mn = _sMin[cur];
                if (_sMax[cur] > mx + TouchEpsilon) { mx = _sMax[cur]; surf = _sSurf[cur]; flags = _sFlags[cur]; }
                else if (_sMax[cur] >= mx - TouchEpsilon)
                {
                    // Level tops meeting at one height: keep the walkable one, and climbable if either is.
                    if ((flags & Walkable) == 0 && (_sFlags[cur] & Walkable) != 0) { surf = _sSurf[cur]; mx = _sMax[cur]; }
                    flags |= _sFlags[cur];
                }
                int next = _sNext[cur];
                _sNext[cur] = _sFree;
                _sFree = cur;
                if (prev == -1) _head[col] = next; else _sNext[prev] = next;
                cur = next;
            }
            int idx;
            if (_sFree != -1) { idx = _sFree; _sFree = _sNext[idx]; }
            else
            {
                if (_sCount == _sMin.Length) Grow(_sMin.Length * 2);
                idx = _sCount++;
            }
            _sMin[idx] = mn; _sMax[idx] = mx; _sSurf[idx] = surf; _sFlags[idx] = flags; _sNext[idx] = cur;
            if (prev == -1) _head[col] = idx; else _sNext[prev] = idx;
        }

        private NavData Compact()
        {
            int cols = _w * _d;
            var start = new int[cols + 1];
            int n = 0;
            for (int c = 0; c < cols; c++)
            {
                start[c] = n;
                for (int i = _head[c]; i != -1; i = _sNext[i])
                {
                    if ((_sFlags[i] & Walkable) == 0) continue;
                    float ceil = _sNext[i] == -1 ? float.PositiveInfinity : _sMin[_sNext[i]];
                    if (ceil - _sMax[i] >= s.AgentHeight) n++;
                }
            }
            start[cols] = n;
            var data = new NavData(s, _ox, _oz, _w, _d, start, n, [.. _planes]);
            int k = 0;
            for (int c = 0; c < cols; c++)
            {
                for (int i = _head[c]; i != -1; i = _sNext[i])
                {
                    if ((_sFlags[i] & Walkable) == 0) continue;
                    float ceil = _sNext[i] == -1 ? float.PositiveInfinity : _sMin[_sNext[i]];
                    if (ceil - _sMax[i] < s.AgentHeight) continue;
                    data.SpanY[k] = _sMax[i];
                    data.SpanCeil[k] = ceil;
                    data.SpanSurf[k] = _sSurf[i];
                    data.SpanCol[k] = c;
                    k++;
                }
            }
            return data;
        }

        private void Connect(NavData data)
        {
            var con = data.SpanCon;
            Array.Fill(con, -1);
            for (int z = 0; z < _d; z++)
            {
                for (int x = 0; x < _w; x++)
                {
                    int c = x + z * _w;
                    for (int i = data.ColStart[c]; i < data.ColStart[c + 1]; i++)
                    {
                        // Only +x and +z are searched; the reverse links are set at the same time.
                        for (int dir = 0; dir < 2; dir++)
                        {
                            int nx = x + Dx[dir], nz = z + Dz[dir];
                            if (nx >= _w || nz >= _d) continue;
                            int nc = nx + nz * _w;
                            int best = -1;
                            float bestDy = float.MaxValue;
                            for (int j = data.ColStart[nc]; j < data.ColStart[nc + 1]; j++)
                            {
                                float dy = MathF.Abs(data.SpanY[j] - data.SpanY[i]);
                                if (dy > s.StepHeight) continue;
                                float gap = MathF.Min(data.SpanCeil[i], data.SpanCeil[j]) - MathF.Max(data.SpanY[i], data.SpanY[j]);
                                if (gap < s.AgentHeight) continue;
                                if (dy < bestDy) { bestDy = dy; best = j; }
                            }
                            if (best < 0) continue;
                            con[i * 4 + dir] = best;
                            con[best * 4 + dir + 2] = i;
                        }
                    }
                }
            }
        }

        private void Erode(NavData data)
        {
            // Chamfer distance in tenths of a cell (10 straight, 14 diagonal), integers so the two raster
            // passes, each waiting on the cell just done, stay short.
            const int Straight = 10, Diagonal = 14, Far = int.MaxValue / 2;
            int n = data.SpanCount;
            var con = data.SpanCon.AsSpan(0, n * 4);
            var rented = ArrayPool<int>.Shared.Rent(Math.Max(1, n));
            var dist = rented.AsSpan(0, n);
            for (int i = 0; i < n; i++)
            {
                var c = con.Slice(i * 4, 4);
                dist[i] = (c[0] | c[1] | c[2] | c[3]) < 0 ? 0 : Far;
            }
            // Spans are stored column by column, columns row by row: index order is a raster scan.
            for (int i = 0; i < n; i++)
            {
                int v = dist[i];
                if (v == 0) continue;
                int a = con[i * 4 + 2], b = con[i * 4 + 3];
                v = Math.Min(v, dist[a] + Straight);
                v = Math.Min(v, dist[b] + Straight);
                int aa = con[a * 4 + 3], bb = con[b * 4 + 0];
                if (aa >= 0) v = Math.Min(v, dist[aa] + Diagonal);
                if (bb >= 0) v = Math.Min(v, dist[bb] + Diagonal);
                dist[i] = v;
            }
            for (int i = n - 1; i >= 0; i--)
            {
                int v = dist[i];
                if (v == 0) continue;
                int a = con[i * 4 + 0], b = con[i * 4 + 1];
                v = Math.Min(v, dist[a] + Straight);
                v = Math.Min(v, dist[b] + Straight);
                int aa = con[a * 4 + 1], bb = con[b * 4 + 2];
                if (aa >= 0) v = Math.Min(v, dist[aa] + Diagonal);
                if (bb >= 0) v = Math.Min(v, dist[bb] + Diagonal);
                dist[i] = v;
            }
            // A border cell's centre lies half a cell inside the edge.
            float need = (s.AgentRadius / _cs - 0.5f) * Straight - 1e-3f;
            for (int i = 0; i < n; i++) data.SpanKeep[i] = dist[i] >= need;
            ArrayPool<int>.Shared.Return(rented);
        }

        // ---- links ----

        private bool SolidIn(int col, float lo, float hi, out int solid)
        {
            for (int i = _head[col]; i != -1; i = _sNext[i])
            {
                if (_sMin[i] > hi) break;
                if (_sMax[i] >= lo) { solid = i; return true; }
            }
            solid = -1;
            return false;
        }

        /// <summary>From a raw span, steps along a direction until a span the agent may stand on.</summary>
        private static int FollowToKept(NavData data, int span, int dir, int maxSteps)
        {
            for (int k = 0; k <= maxSteps && span >= 0; k++)
            {
                if (data.SpanKeep[span]) return span;
                span = data.SpanCon[span * 4 + dir];
            }
            return -1;
        }

        private List<NavLink> FindLinks(NavData data)
        {
            var links = new List<NavLink>();
            var kept = new Dictionary<(NavLinkKind, int, int, int), List<Vector3>>();
            int follow = (int)MathF.Ceiling(s.AgentRadius / _cs) + 2;
            int reach = (int)MathF.Ceiling(s.MaxJumpDistance / _cs) + 1;
            var con = data.SpanCon;

            void Add(NavLinkKind kind, int dir, int from, int to, Vector3 edgeTop, Vector3 edgeBottom)
            {
                var a = data.SpanCentre(from);
                var key = (kind, dir, data.SpanSurf[from], data.SpanSurf[to]);
                if (!kept.TryGetValue(key, out var starts)) kept[key] = starts = [];
                float min2 = s.LinkSpacing * s.LinkSpacing;
                foreach (var p in starts) if (Vector3.DistanceSquared(p, a) < min2) return;
                starts.Add(a);
                links.Add(new NavLink(kind, a, data.SpanCentre(to), edgeTop, edgeBottom) { StartSpan = from, EndSpan = to });
            }

            // Links closer than the spacing are dropped anyway: probe every other cell along an edge.
            int stride = Math.Max(1, (int)(s.LinkSpacing / _cs / 2));
            for (int e = 0; e < data.SpanCount; e++)
            {
                if (!data.SpanKeep[e]) continue;
                int ecol = data.SpanCol[e];
                for (int dir = 0; dir < 4; dir++)
                {
                    int n = con[e * 4 + dir];
                    if (n >= 0 && data.SpanKeep[n]) continue;
                    if ((dir is 0 or 2 ? ecol / _w : ecol % _w) % stride != 0) continue;

                    // Walk the eroded band out to the raw edge.
                    int last = e;
                    int steps = 0;
                    bool inner = false;
                    while (con[last * 4 + dir] >= 0 && steps <= follow)
                    {
                        last = con[last * 4 + dir];
                        steps++;
                        if (data.SpanKeep[last]) { inner = true; break; }
                    }
                    if (inner || con[last * 4 + dir] >= 0) continue;

                    int col = data.SpanCol[last];
                    int x = col % _w, z = col / _w;
                    float y = data.SpanY[last];
                    int ex = x + Dx[dir], ez = z + Dz[dir];
                    if (ex < 0 || ez < 0 || ex >= _w || ez >= _d) continue;
                    int ec = ex + ez * _w;
                    // Where the raw edge is, between the last raw cell and the next one.
                    float bx = _ox + (x + 0.5f + 0.5f * Dx[dir]) * _cs;
                    float bz = _oz + (z + 0.5f + 0.5f * Dz[dir]) * _cs;

                    if (SolidIn(ec, y + s.StepHeight + TouchEpsilon, y + s.AgentHeight, out int wall))
                    {
                        if ((_sFlags[wall] & ClimbableTop) == 0) continue;
                        float top = _sMax[wall];
                        float rise = top - y;
                        if (rise < s.ClimbMinHeight || rise > s.ClimbMaxHeight) continue;
                        int t = data.SpanIn(ec, top, 0.05f);
                        if (t < 0) continue;
                        int l = FollowToKept(data, t, dir, follow);
                        if (l < 0) continue;
                        Add(NavLinkKind.Climb, dir, e, l, new Vector3(bx, y, bz), new Vector3(bx, top, bz));
                        continue;
                    }
                    if (SolidIn(ec, y - s.StepHeight, y + s.AgentHeight, out _)) continue;

                    // Straight down from the edge.
                    int drop = -1;
                    for (int j = data.ColStart[ec]; j < data.ColStart[ec + 1]; j++)
                    {
                        float sy = data.SpanY[j];
                        if (sy < y - s.StepHeight && sy >= y - s.MaxDropHeight && data.SpanCeil[j] >= y) drop = j;
                    }
                    if (drop >= 0)
                    {
                        int l = FollowToKept(data, drop, dir, follow);
                        if (l >= 0) Add(NavLinkKind.Drop, dir, e, l, new Vector3(bx, y, bz), new Vector3(bx, data.SpanY[drop], bz));
                    }

                    // Across a gap: the first surface that starts within reach and within the jump's heights.
                    for (int k = 1; k <= reach; k++)
                    {
                        int kx = x + k * Dx[dir], kz = z + k * Dz[dir];
                        if (kx < 0 || kz < 0 || kx >= _w || kz >= _d) break;
                        int kc = kx + kz * _w;
                        if (SolidIn(kc, y + s.MaxJumpUp + TouchEpsilon, y + s.AgentHeight, out _)) break;
                        if (k < 2) continue;
                        int land = -1;
                        float bestDy = float.MaxValue;
                        for (int j = data.ColStart[kc]; j < data.ColStart[kc + 1]; j++)
                        {
                            float dy = data.SpanY[j] - y;
                            if (dy < -s.MaxJumpDown || dy > s.MaxJumpUp) continue;
                            if (con[j * 4 + ((dir + 2) & 3)] >= 0) continue;
                            if (MathF.Abs(dy) < bestDy) { bestDy = MathF.Abs(dy); land = j; }
                        }
                        if (land < 0) continue;
                        if ((k - 1) * _cs > s.MaxJumpDistance + 1e-4f) break;
                        int l = FollowToKept(data, land, dir, follow);
                        if (l >= 0)
                        {
                            float lx = _ox + (kx + 0.5f - 0.5f * Dx[dir]) * _cs;
                            float lz = _oz + (kz + 0.5f - 0.5f * Dz[dir]) * _cs;
                            Add(NavLinkKind.Jump, dir, e, l, new Vector3(bx, y, bz), new Vector3(lx, data.SpanY[land], lz));
                        }
                        break;
                    }
                }
            }
            return links;
        }
    }
}
