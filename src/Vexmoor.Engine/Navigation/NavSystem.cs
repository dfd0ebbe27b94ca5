using System.Numerics;

namespace Vexmoor.Engine.Navigation;

/// <summary>
/// The runtime's navigation: every built surface's data, the obstacles carved into them, and queries that
/// look across all of them. Agents and obstacles find it on their own.
/// </summary>
public sealed class NavSystem : RuntimeSystem
{
    private readonly List<NavData> _data = [];
    private readonly List<NavObstacle> _obstacles = [];
    private readonly Dictionary<(NavObstacle, NavData), int> _handles = [];
    private readonly NavPath _scratch = new();

    private NavSystem(Runtime runtime) : base(runtime) { }

    public static NavSystem For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static r => new NavSystem(r));
    }

    /// <summary>Data of every enabled surface that has been built.</summary>
    public IReadOnlyList<NavData> Data => _data;

    internal void Register(NavData data)
    {
        if (_data.Contains(data)) return;
        _data.Add(data);
        data.Registered = true;
        foreach (var o in _obstacles) _handles[(o, data)] = data.AddObstacle(o.WorldBox(), o.IsActiveAndEnabled);
    }

    internal void Unregister(NavData data)
    {
        if (!_data.Remove(data)) return;
        data.Registered = false;
        foreach (var o in _obstacles)
        {
            if (_handles.Remove((o, data), out int h)) data.RemoveObstacle(h);
        }
    }

    internal void AddObstacle(NavObstacle o)
    {
        if (_obstacles.Contains(o)) return;
        _obstacles.Add(o);
        var box = o.WorldBox();
        foreach (var d in _data) _handles[(o, d)] = d.AddObstacle(box, true);
    }

    internal void UpdateObstacle(NavObstacle o, bool enabled)
    {
        var box = o.WorldBox();
        foreach (var d in _data)
            if (_handles.TryGetValue((o, d), out int h)) d.SetObstacle(h, box, enabled);
    }

    internal void RemoveObstacle(NavObstacle o)
    {
        if (!_obstacles.Remove(o)) return;
        foreach (var d in _data)
            if (_handles.Remove((o, d), out int h)) d.RemoveObstacle(h);
    }

    /// <summary>The data whose mesh lies nearest to p within maxDistance, with that nearest point.</summary>
    public NavData? DataNear(Vector3 p, float maxDistance, out NavHit hit)
    {
        NavData? best = null;
        hit = default;
        foreach (var d in _data)
        {
            var h = d.SamplePosition(p, maxDistance);
            if (h.Found && (!hit.Found || h.Distance < hit.Distance)) { hit = h; best = d; }
        }
        return best;
    }

    /// <summary>Nearest point on any surface's mesh within maxDistance of p.</summary>
    public NavHit SamplePosition(Vector3 p, float maxDistance)
    {
        DataNear(p, maxDistance, out var hit);
        return hit;
    }

    public bool SamplePosition(Vector3 p, float maxDistance, out NavHit hit)
    {
        DataNear(p, maxDistance, out hit);
        return hit.Found;
    }

    public bool IsOnMesh(Vector3 p, float verticalTolerance = 0.5f)
    {
        foreach (var d in _data) if (d.IsOnMesh(p, verticalTolerance)) return true;
        return false;
    }

    /// <summary>
    /// A path from start to end on the surface under start. Invalid when no surface is near start.
    /// </summary>
    public NavPathStatus CalculatePath(Vector3 start, Vector3 end, NavPath into, NavLinkKinds allowed = NavLinkKinds.All)
    {
        ArgumentNullException.ThrowIfNull(into);
        var data = _data.Count == 1 ? _data[0] : DataNear(start, MaxSnap(), out _);
        if (data is null) { into.Clear(); return NavPathStatus.Invalid; }
        return data.FindPath(start, end, into, allowed);
    }

    private float MaxSnap()
    {
        float m = 0;
        foreach (var d in _data) m = MathF.Max(m, d.PathSnapDistance);
        return m;
    }

    /// <summary>Whether a complete path exists; for quick checks that need no corners.</summary>
    public bool CanReach(Vector3 start, Vector3 end, NavLinkKinds allowed = NavLinkKinds.All) =>
        CalculatePath(start, end, _scratch, allowed) == NavPathStatus.Complete;
}
