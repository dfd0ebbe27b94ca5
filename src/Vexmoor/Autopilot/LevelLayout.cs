using System.Numerics;

namespace Vexmoor.App.Autopilot;

/// <summary>A box to keep away from, on the ground plane: centre and half sizes along X and Z.</summary>
public readonly record struct Hazard(Vector2 Centre, Vector2 Half, float Y, string Kind);

/// <summary>A building's flat top: centre and half sizes on the ground plane, and its height.</summary>
public readonly record struct Roof(Vector2 Centre, Vector2 Half, float Top)
{
    public bool Holds(Vector2 p, float margin) =>
        MathF.Abs(p.X - Centre.X) <= Half.X - margin && MathF.Abs(p.Y - Centre.Y) <= Half.Y - margin;

    public Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, Centre - Half, Centre + Half);
}

/// <summary>A cannon: where it stands and how near a runner must come before it starts shooting.</summary>
public readonly record struct Cannon(Vector3 Position, float Reach);

/// <summary>
/// What the level's published file tells a player about its layout: the route (its waypoints, then the finish),
/// the roofs, and where the traps and blocks stand. Read from the file, never from the built level.
/// </summary>
public sealed class LevelLayout
{
    // What a runner keeps away from: the traps, and the blocks, which kill nobody but hold a runner that meets
    // one stuck behind it (it cannot climb them).
    private static readonly HashSet<string> KeepAway = new(StringComparer.OrdinalIgnoreCase)
    {
        "obstacle", "trueKill", "piston", "roll", "cannon", "water", "block",
    };

    private LevelLayout(LevelData data)
    {
        Data = data;
        var route = new List<Vector3>(data.Waypoints);
        route.Add(data.Finish.Position);
        route.Add(data.Finish.EndSpot);
        Route = route;
        var lengths = new float[route.Count];
        for (int i = 1; i < route.Count; i++) lengths[i] = lengths[i - 1] + Flat(route[i] - route[i - 1]).Length();
        RouteLengths = lengths;
        Hazards = [.. data.Pieces.Where(p => KeepAway.Contains(p.Type)).Select(Footprint)];
        Cannons = [.. data.Pieces.Where(p => p.Type == "cannon").Select(p => new Cannon(p.Position, p.Fields.Float("minDistanceToReact", 20f)))];
        Roofs = [.. data.Buildings.Select(b => new Roof(Flat(b.Position), new Vector2(b.Size.X / 2f, b.Size.Z / 2f), b.Position.Y + b.Size.Y))];
    }

    public LevelData Data { get; }

    public bool IsCop => Data.IsCop;

    public IReadOnlyList<Vector3> Route { get; }

    /// <summary>Distance along the route (on the ground plane) at each route point.</summary>
    public IReadOnlyList<float> RouteLengths { get; }

    public float RouteLength => RouteLengths[^1];

    // Arrays, not interfaces: the pilot walks these for every heading it weighs, every frame, without allocating.
    public Hazard[] Hazards { get; }

    public Cannon[] Cannons { get; }

    public Roof[] Roofs { get; }

    public static LevelLayout From(LevelData data) => new(data);

    /// <summary>The layout of level <paramref name="level"/> (from 1): the level list loops over the files in order.</summary>
    public static LevelLayout ForLevel(IReadOnlyList<LevelData> files, int level) =>
        new(files[((level - 1) % files.Count + files.Count) % files.Count]);

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>How far along the route the point is (its nearest place on the route, in metres from the start).</summary>
    public float Progress(Vector3 position, out float lateral)
    {
        Vector2 p = Flat(position);
        float best = float.MaxValue, along = 0f;
        for (int i = 1; i < Route.Count; i++)
        {
            float d = DistanceToStretch(i, p, out float t, out float len2);
            if (d < best)
            {
                best = d;
                along = RouteLengths[i - 1] + t * MathF.Sqrt(len2);
            }
        }
        lateral = best;
        return along;
    }

    /// <summary>
    /// Distance from a ground-plane point to the route's stretch from point <paramref name="i"/> − 1 to point
    /// <paramref name="i"/>; <paramref name="t"/> is where along it (0 to 1) the nearest place lies.
    /// </summary>
    public float DistanceToStretch(int i, Vector2 p, out float t, out float len2)
    {
        Vector2 a = Flat(Route[i - 1]), b = Flat(Route[i]);
        Vector2 ab = b - a;
        len2 = ab.LengthSquared();
        t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The route's point <paramref name="along"/> metres from the start (clamped to its ends).</summary>
    public Vector3 PointAt(float along)
    {
        if (along <= 0f) return Route[0];
        for (int i = 1; i < Route.Count; i++)
        {
            if (along <= RouteLengths[i])
            {
                float seg = RouteLengths[i] - RouteLengths[i - 1];
                float t = seg > 1e-6f ? (along - RouteLengths[i - 1]) / seg : 1f;
                return Vector3.Lerp(Route[i - 1], Route[i], t);
            }
        }
        // Past the end, straight on along the last stretch (through the finish and beyond it).
        Vector3 last = Route[^1] - Route[^2];
        Vector3 flat = new(last.X, 0f, last.Z);
        return flat.LengthSquared() > 1e-6f ? Route[^1] + Vector3.Normalize(flat) * (along - RouteLength) : Route[^1];
    }

    /// <summary>Whether a ground-plane point is over some roof (with <paramref name="margin"/> kept from its edges).</summary>
    public bool OverRoof(Vector2 p, float margin)
    {
        foreach (Roof r in Roofs)
        {
            if (r.Holds(p, margin)) return true;
        }
        return false;
    }

    /// <summary>The roof someone standing at <paramref name="at"/> stands on, if any.</summary>
    public Roof? RoofUnder(Vector3 at)
    {
        foreach (Roof r in Roofs)
        {
            if (r.Holds(Flat(at), -0.5f) && MathF.Abs(r.Top - at.Y) < 1.5f) return r;
        }
        return null;
    }

    /// <summary>Distance from a ground-plane point to a hazard's box (0 inside).</summary>
    public static float DistanceTo(Hazard h, Vector2 p) => BoxDistance(h.Centre, h.Half, p);

    /// <summary>Distance from a ground-plane point to a box given by its centre and half sizes (0 inside).</summary>
    public static float BoxDistance(Vector2 centre, Vector2 half, Vector2 p)
    {
        Vector2 d = Vector2.Abs(p - centre) - half;
        return Vector2.Max(d, Vector2.Zero).Length();
    }

    /// <summary>
    /// The ground a trap can reach, as its look shows: a drum rolls 4 m along +Z and back, a piston's plate
    /// shoots its stroke along −Z; other pieces are their box.
    /// </summary>
    private static Hazard Footprint(PieceData p)
    {
        Vector2 at = Flat(p.Position);
        return p.Type switch
        {
            "roll" => new Hazard(at + new Vector2(0f, 2f), new Vector2(1.6f, 2.8f), p.Position.Y, p.Type),
            "piston" => new Hazard(at - new Vector2(0f, Piston.PISTON_RANGE / 2f), new Vector2(1f, Piston.PISTON_RANGE / 2f + 0.6f), p.Position.Y, p.Type),
            "cannon" => new Hazard(at, new Vector2(1.2f, 1.2f), p.Position.Y, p.Type),
            _ => new Hazard(at, HalfFootprint(p.Size == Vector3.Zero ? Vector3.One : p.Size, p.Rotation.Y), p.Position.Y, p.Type),
        };
    }

    private static Vector2 HalfFootprint(Vector3 size, float yaw)
    {
        // A turned piece takes the box round its turned corners.
        float r = yaw * MathF.PI / 180f;
        float c = MathF.Abs(MathF.Cos(r)), s = MathF.Abs(MathF.Sin(r));
        return new Vector2(c * size.X + s * size.Z, s * size.X + c * size.Z) / 2f;
    }
}
