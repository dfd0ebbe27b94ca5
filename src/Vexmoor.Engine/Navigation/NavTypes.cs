using System.Numerics;

namespace Vexmoor.Engine.Navigation;

/// <summary>A world-space oriented box of level geometry, as the builder sees it.</summary>
public readonly record struct NavBox(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation, bool Climbable = false)
{
    public static NavBox FromMinMax(Vector3 min, Vector3 max, bool climbable = false) =>
        new((min + max) * 0.5f, (max - min) * 0.5f, Quaternion.Identity, climbable);
}

/// <summary>How a path reaches a corner.</summary>
public enum NavLinkKind : byte
{
    Walk = 0,
    Jump = 1,
    Drop = 2,
    Climb = 3,
}

/// <summary>The link kinds an agent or a query may use. Walking is always allowed.</summary>
[Flags]
public enum NavLinkKinds
{
    None = 0,
    Jump = 1 << 1,
    Drop = 1 << 2,
    Climb = 1 << 3,
    All = Jump | Drop | Climb,
}

public enum NavPathStatus
{
    /// <summary>The path reaches the requested end.</summary>
    Complete,
    /// <summary>The end cannot be reached; the path stops at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: no data, or the start is not near the mesh.</summary>
    Invalid,
}

/// <summary>One corner of a path. <see cref="Kind"/> says how the segment leading into it is travelled.</summary>
public readonly record struct NavCorner(Vector3 Position, NavLinkKind Kind, int Link = -1);

/// <summary>The result of a nearest-point query.</summary>
public readonly record struct NavHit(bool Found, Vector3 Position, float Distance);

/// <summary>A jump, drop or climb connection between two walkable places, found at build time.</summary>
/// <remarks>
/// <see cref="EdgeTop"/> and <see cref="EdgeBottom"/> are where the link meets the edge or the wall, at the start
/// and the end height. An agent travelling a climb or a drop goes start, edge top, edge bottom, end, the way a
/// body would, never through the wall.
/// </remarks>
public readonly record struct NavLink(NavLinkKind Kind, Vector3 Start, Vector3 End, Vector3 EdgeTop, Vector3 EdgeBottom)
{
    internal int StartSpan { get; init; }
    internal int EndSpan { get; init; }

    public static NavLinkKinds MaskOf(NavLinkKind kind) => kind switch
    {
        NavLinkKind.Jump => NavLinkKinds.Jump,
        NavLinkKind.Drop => NavLinkKinds.Drop,
        NavLinkKind.Climb => NavLinkKinds.Climb,
        _ => NavLinkKinds.None,
    };
}

/// <summary>A reusable path: queries fill it in place so steady play allocates nothing.</summary>
public sealed class NavPath
{
    private readonly List<NavCorner> _corners = new(16);

    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public IReadOnlyList<NavCorner> Corners => _corners;
    public int Count => _corners.Count;
    public NavCorner this[int i] => _corners[i];
    public Vector3 End => _corners.Count > 0 ? _corners[^1].Position : default;

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1].Position, _corners[i].Position);
            return sum;
        }
    }

    public bool UsesLink(NavLinkKind kind)
    {
        foreach (var c in _corners) if (c.Kind == kind) return true;
        return false;
    }

    public void Clear()
    {
        _corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    public void CopyFrom(NavPath other)
    {
        _corners.Clear();
        _corners.AddRange(other._corners);
        Status = other.Status;
    }

    /// <summary>Sets an explicit path (for agents given a path by the game).</summary>
    public void Set(IEnumerable<NavCorner> corners, NavPathStatus status)
    {
        _corners.Clear();
        _corners.AddRange(corners);
        Status = status;
    }

    internal void Add(NavCorner c)
    {
        // Funnel output can repeat a point where a link starts exactly at a portal corner.
        if (_corners.Count > 0 && c.Kind == NavLinkKind.Walk && Vector3.DistanceSquared(_corners[^1].Position, c.Position) < 1e-8f) return;
        _corners.Add(c);
    }
}

/// <summary>What the navigation data is built for: one agent size and the reach of its links.</summary>
public sealed record NavBuildSettings
{
    /// <summary>Grid cell edge, metres. Finer cells follow edges more closely and cost more to build.</summary>
    public float CellSize { get; init; } = 0.25f;
    public float AgentRadius { get; init; } = 0.5f;
    public float AgentHeight { get; init; } = 2f;
    /// <summary>Height difference walked over without a link.</summary>
    public float StepHeight { get; init; } = 0.4f;
    /// <summary>Steepest walkable top, degrees.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Widest gap a jump link crosses (edge to edge). Units jump about 6.7 m on the flat; stay under 5.</summary>
    public float MaxJumpDistance { get; init; } = 5f;
    /// <summary>Highest landing above the take-off; a jump's apex is about 1.8 m.</summary>
    public float MaxJumpUp { get; init; } = 1f;
    /// <summary>Lowest landing below the take-off for a jump across a gap.</summary>
    public float MaxJumpDown { get; init; } = 4f;
    /// <summary>Deepest drop straight down from an edge.</summary>
    public float MaxDropHeight { get; init; } = 12f;
    /// <summary>Climbs start only where the top is more than this above the foot (the game's own rule).</summary>
    public float ClimbMinHeight { get; init; } = 1.5f;
    public float ClimbMaxHeight { get; init; } = 20f;
    /// <summary>Links along one edge are kept at least this far apart.</summary>
    public float LinkSpacing { get; init; } = 1f;

    /// <summary>Path cost of a link per metre of its length, relative to walking.</summary>
    public float JumpCost { get; init; } = 1.5f;
    public float DropCost { get; init; } = 1.2f;
    public float ClimbCost { get; init; } = 2f;

    public static NavBuildSettings Default { get; } = new();
}
