using System.Numerics;

namespace Vexmoor.Engine.Navigation;

/// <summary>
/// Built navigation data for one agent size: walkable cells on a height grid, grouped into flat
/// rectangles that the path search walks between, plus jump, drop and climb links. Main thread only.
/// </summary>
public sealed partial class NavData
{
    internal readonly float OriginX, OriginZ, Cell;
    internal readonly int Width, Depth;

    // Walkable spans, column by column. A span is the open top of a solid column.
    internal readonly int[] ColStart;
    internal readonly float[] SpanY, SpanCeil;
    internal readonly int[] SpanSurf, SpanCol, SpanCon;
    internal readonly bool[] SpanKeep, SpanBlocked;
    internal readonly int[] SpanRect;
    internal readonly Vector4[] Planes;

    private NavLink[] _links = [];
    private readonly List<Obstacle> _obstacles = [];
    private bool _dirty;

    /// <summary>Set while a navigation system serves this data to agents.</summary>
    internal bool Registered;

    private struct Obstacle
    {
        public NavBox Box;
        public bool Enabled, Live;
    }

    internal NavData(NavBuildSettings settings, float ox, float oz, int w, int d, int[] colStart, int spans, Vector4[] planes)
    {
        Settings = settings;
        OriginX = ox; OriginZ = oz; Cell = settings.CellSize; Width = w; Depth = d;
        ColStart = colStart;
        SpanY = new float[spans];
        SpanCeil = new float[spans];
        SpanSurf = new int[spans];
        SpanCol = new int[spans];
        SpanCon = new int[spans * 4];
        SpanKeep = new bool[spans];
        SpanBlocked = new bool[spans];
        SpanRect = new int[spans];
        Planes = planes;
        _finder = new PathFinder(this);
    }

    public NavBuildSettings Settings { get; }
    public int SpanCount => SpanY.Length;
    /// <summary>Number of flat rectangles the walkable area is cut into (the search graph's nodes).</summary>
    public int RegionCount { get { Refresh(); return _rects.Count; } }
    public IReadOnlyList<NavLink> Links => _links;
    /// <summary>Bumped whenever obstacles change the walkable area; agents re-plan on a change.</summary>
    public int Version { get; private set; }
    public bool IsEmpty { get { Refresh(); return _rects.Count == 0; } }

    internal void SetLinks(List<NavLink> links) => _links = [.. links];

    internal Vector3 SpanCentre(int span)
    {
        int c = SpanCol[span];
        return new Vector3(OriginX + (c % Width + 0.5f) * Cell, SpanY[span], OriginZ + (c / Width + 0.5f) * Cell);
    }

    internal int SpanIn(int col, float y, float tolerance)
    {
        for (int j = ColStart[col]; j < ColStart[col + 1]; j++)
            if (MathF.Abs(SpanY[j] - y) <= tolerance) return j;
        return -1;
    }

    internal float HeightOn(int surf, float x, float z)
    {
        var p = Planes[surf];
        return (p.W - p.X * x - p.Z * z) / p.Y;
    }

    private bool ColumnOf(float x, float z, out int col)
    {
        int cx = (int)MathF.Floor((x - OriginX) / Cell), cz = (int)MathF.Floor((z - OriginZ) / Cell);
        col = cx + cz * Width;
        return cx >= 0 && cz >= 0 && cx < Width && cz < Depth;
    }

    // ---- obstacles ----

    /// <summary>Registers a box that blocks the area under it while enabled. Returns its handle.</summary>
    public int AddObstacle(NavBox box, bool enabled = true)
    {
        _obstacles.Add(new Obstacle { Box = box, Enabled = enabled, Live = true });
        if (enabled) _dirty = true;
        return _obstacles.Count - 1;
    }

    public void SetObstacle(int handle, NavBox box, bool enabled)
    {
        var o = _obstacles[handle];
        if (!o.Live) throw new InvalidOperationException("The obstacle was removed.");
        if (o.Enabled == enabled && (!enabled || o.Box == box)) return;
        o.Box = box;
        o.Enabled = enabled;
        _obstacles[handle] = o;
        _dirty = true;
    }

    public void RemoveObstacle(int handle)
    {
        var o = _obstacles[handle];
        if (!o.Live) return;
        if (o.Enabled) _dirty = true;
        _obstacles[handle] = default;
    }

    /// <summary>Applies pending obstacle changes now; queries do it on their own when needed.</summary>
    public void Refresh()
    {
        if (!_dirty) return;
        _dirty = false;
        RebuildGraph();
    }

    private void MarkObstacles()
    {
        Array.Clear(SpanBlocked);
        var s = Settings;
        foreach (var o in _obstacles)
        {
            if (!o.Live || !o.Enabled) continue;
            // Grown by the radius: the agent's centre keeps that far from it, as from any wall.
            var inv = Quaternion.Conjugate(Quaternion.Normalize(o.Box.Rotation));
            var h = o.Box.HalfExtents;
            var (mn, mx) = AabbOf(o.Box, s.AgentRadius);
            int x0 = Math.Max(0, (int)MathF.Floor((mn.X - OriginX) / Cell)), x1 = Math.Min(Width - 1, (int)MathF.Floor((mx.X - OriginX) / Cell));
            int z0 = Math.Max(0, (int)MathF.Floor((mn.Z - OriginZ) / Cell)), z1 = Math.Min(Depth - 1, (int)MathF.Floor((mx.Z - OriginZ) / Cell));
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int c = x + z * Width;
                    if (ColStart[c] == ColStart[c + 1]) continue;
                    var centre = new Vector3(OriginX + (x + 0.5f) * Cell, 0, OriginZ + (z + 0.5f) * Cell);
                    // Nearest point of the box footprint's outline to the cell, in the box's own frame.
                    var local = Vector3.Transform(centre - o.Box.Center, inv);
                    float lx = Math.Clamp(local.X, -h.X, h.X), lz = Math.Clamp(local.Z, -h.Z, h.Z);
                    float ddx = local.X - lx, ddz = local.Z - lz;
                    if (ddx * ddx + ddz * ddz > s.AgentRadius * s.AgentRadius + 1e-6f) continue;
                    for (int j = ColStart[c]; j < ColStart[c + 1]; j++)
                        if (mx.Y >= SpanY[j] - 0.01f && mn.Y <= SpanY[j] + s.AgentHeight) SpanBlocked[j] = true;
                }
            }
        }
    }

    internal static (Vector3 Min, Vector3 Max) AabbOf(in NavBox b, float grow)
    {
        var m = Matrix4x4.CreateFromQuaternion(b.Rotation);
        var h = b.HalfExtents;
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z) + new Vector3(grow, 0, grow);
        return (b.Center - e, b.Center + e);
    }
}
