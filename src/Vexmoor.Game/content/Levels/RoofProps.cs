using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// What stands about on the roofs: vents, air-conditioning boxes, water tanks and antennas along the edges, and in
/// cop levels police barriers with flashing lamps. Only drawn: no collider, no unit, nothing the rules or the
/// navigation see, and each keeps clear of the route (the level's spots, waypoints, pieces and finish).
/// </summary>
public static class RoofProps
{
    public const string GROUP = "RoofProps";
    public const string PATROL = "PatrolDressing";

    /// <summary>How far a prop keeps from any spot or waypoint of the route, in metres across the roof.</summary>
    public const float ROUTE_CLEARANCE = 3f;

    private const float EDGE_INSET = 1.1f;
    private const float STEP = 9f;

    public static readonly Color Metal = Color.FromHex("#B7BDC6");
    public static readonly Color MetalDark = Color.FromHex("#7D8591");
    public static readonly Color Tank = Color.FromHex("#A9BCCF");
    public static readonly Color Police = Color.FromHex("#2447A8");
    public static readonly Color LampRed = Color.FromHex("#FF3B30");
    public static readonly Color LampBlue = Color.FromHex("#2F7BFF");

    private enum Kind { Vent, AirCon, WaterTank, Antenna }

    /// <summary>Spots along the roof edges of building <paramref name="index"/> where a prop may stand, clear of the route.</summary>
    public static IEnumerable<Vector3> Spots(LevelData level, int index)
    {
        BuildingData b = level.Buildings[index];
        Vector3 half = b.Size / 2f;
        if (half.X < 2.5f || half.Z < 2.5f) yield break;
        float top = b.Position.Y + b.Size.Y;
        float ex = half.X - EDGE_INSET, ez = half.Z - EDGE_INSET;
        int steps = Math.Max(1, (int)MathF.Floor((2f * ez) / STEP));
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i <= steps; i++)
            {
                var at = new Vector3(b.Position.X + (side * ex), top, b.Position.Z - ez + (2f * ez * i / steps));
                if (Clear(level, at)) yield return at;
            }
        }
    }

    /// <summary>Whether a prop at <paramref name="at"/> keeps off everything the route uses.</summary>
    public static bool Clear(LevelData level, Vector3 at)
    {
        static float Across(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        bool Near(Vector3 p, float room) => Across(at, p) < room && MathF.Abs(at.Y - p.Y) < 6f;

        if (Near(level.PlayerStart.Position, ROUTE_CLEARANCE + 1f)) return false;
        foreach (LevelSpot s in level.CopStarts) if (Near(s.Position, ROUTE_CLEARANCE)) return false;
        foreach (Vector3 p in level.Waypoints) if (Near(p, ROUTE_CLEARANCE)) return false;
        foreach (Vector3 p in level.AiSpots) if (Near(p, ROUTE_CLEARANCE)) return false;
        foreach (BuildingData b in level.Buildings) if (b.Respawn is Vector3 r && Near(r, ROUTE_CLEARANCE)) return false;
        foreach (PieceData piece in level.Pieces)
            if (Near(piece.Position, (MathF.Max(piece.Size.X, piece.Size.Z) / 2f) + ROUTE_CLEARANCE)) return false;
        FinishData f = level.Finish;
        if (Near(f.Position, (f.Size.X / 2f) + ROUTE_CLEARANCE) || Near(f.EndSpot, ROUTE_CLEARANCE)) return false;
        if (f.Car is Vector3 car && Near(car, ROUTE_CLEARANCE + 2f)) return false;
        return at.Z < f.Position.Z - ROUTE_CLEARANCE;
    }

    /// <summary>
    /// Puts the props of every roof of <paramref name="level"/> under <paramref name="root"/> (the level's own
    /// frame), in a group of their own and, in cop levels, the barriers in <see cref="PATROL"/>: most free spots
    /// get one, picked by the building, so a level looks the same each time it is built.
    /// </summary>
    public static void Dress(Transform root, LevelData level)
    {
        Transform? props = null, patrol = null;
        for (int index = 0; index < level.Buildings.Count; index++)
        {
            int n = 0;
            foreach (Vector3 at in Spots(level, index))
            {
                uint h = DecorSets.Hash((uint)(index * 7919) ^ (uint)(n++ * 104729) ^ 0x5EEDu);
                if (h % 4 == 0) continue;
                // Faces inward, towards the middle of the roof.
                float yaw = at.X > level.Buildings[index].Position.X ? -90f : 90f;
                if (level.IsCop && h % 3 != 0)
                {
                    patrol ??= new SceneObject(PATROL, root).Transform;
                    Barrier(patrol, at, yaw, (h >> 4) % 2 == 0);
                    continue;
                }
                props ??= new SceneObject(GROUP, root).Transform;
                Prop(props, KindOf(h >> 6), at, yaw);
            }
        }
    }

    // Mostly low boxes; the tall tanks and antennas now and then, so they mark a roof without crowding it.
    private static Kind KindOf(uint h) => (h % 20) switch
    {
        < 7 => Kind.Vent,
        < 14 => Kind.AirCon,
        < 17 => Kind.Antenna,
        _ => Kind.WaterTank,
    };

    // One shared mesh a kind, its parts in two colours (light, then dark): a prop is one renderer, and every prop
    // of a kind joins one instanced draw.
    private static readonly Lazy<Mesh>[] s_meshes =
    [
        new(() => Two("Vent", m => m.AddBox(new Vector3(0f, 0.35f, 0f), new Vector3(0.7f, 0.7f, 0.7f)),
            m => m.AddBox(new Vector3(0f, 0.76f, 0f), new Vector3(1f, 0.12f, 1f)))),
        new(() => Two("AirCon", m => m.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(1.5f, 0.9f, 1f)),
            m => m.AddBox(new Vector3(0f, 0.45f, 0.51f), new Vector3(1.1f, 0.6f, 0.04f)))),
        new(() => Two("WaterTank",
            m => m.AddMesh(Primitives.Cylinder1, Matrix4x4.CreateScale(1.8f, 0.8f, 1.8f) * Matrix4x4.CreateTranslation(0f, 2f, 0f)),
            m =>
            {
                foreach (float lx in new[] { -0.6f, 0.6f })
                    foreach (float lz in new[] { -0.6f, 0.6f })
                        m.AddBox(new Vector3(lx, 0.6f, lz), new Vector3(0.12f, 1.2f, 0.12f));
                m.AddMesh(Primitives.Cylinder1, Matrix4x4.CreateScale(1.2f, 0.08f, 1.2f) * Matrix4x4.CreateTranslation(0f, 2.88f, 0f));
            })),
        new(() => Two("Antenna", m => m.AddBox(new Vector3(0f, 0.1f, 0f), new Vector3(0.6f, 0.2f, 0.6f)),
            m =>
            {
                m.AddBox(new Vector3(0f, 1.6f, 0f), new Vector3(0.08f, 3.2f, 0.08f));
                m.AddBox(new Vector3(0f, 2.6f, 0f), new Vector3(1.2f, 0.06f, 0.06f));
                m.AddBox(new Vector3(0f, 3f, 0f), new Vector3(0.8f, 0.06f, 0.06f));
            })),
    ];

    // A police barrier: a board of navy and white stripes on two dark legs.
    private static readonly Lazy<Mesh> s_barrier = new(() =>
    {
        var m = new MeshBuilder();
        const int stripes = 5;
        for (int i = 0; i < stripes; i++)
        {
            m.UseSubMesh(i % 2);
            m.AddBox(new Vector3(-0.8f + (0.4f * i), 0.8f, 0f), new Vector3(0.4f, 0.32f, 0.1f));
        }
        m.UseSubMesh(2);
        foreach (float lx in new[] { -0.9f, 0.9f }) m.AddBox(new Vector3(lx, 0.45f, 0f), new Vector3(0.1f, 0.9f, 0.5f));
        return m.Build("Barrier");
    });

    private static Mesh Two(string name, Action<MeshBuilder> light, Action<MeshBuilder> dark)
    {
        var m = new MeshBuilder();
        light(m);
        m.UseSubMesh(1);
        dark(m);
        return m.Build(name);
    }

    private static void Prop(Transform parent, Kind kind, Vector3 at, float yaw)
    {
        Color light = kind == Kind.WaterTank ? Tank : Metal;
        MeshRenderer r = MeshRenderer.Create(kind.ToString(), s_meshes[(int)kind].Value, LevelLook.Material(light), parent);
        r.SharedMaterials = [LevelLook.Material(light), LevelLook.Material(MetalDark)];
        Unshadowed(r);
        r.Transform.LocalPosition = at;
        r.Transform.LocalRotation = Rotations.Euler(0f, yaw, 0f);
    }

    // A barrier, and on some a lamp pair that flashes.
    private static void Barrier(Transform parent, Vector3 at, float yaw, bool lamps)
    {
        MeshRenderer r = MeshRenderer.Create("Barrier", s_barrier.Value, LevelLook.Material(Police), parent);
        r.SharedMaterials = [LevelLook.Material(Police), LevelLook.Material(LevelLook.White), LevelLook.Material(LevelLook.Dark)];
        Unshadowed(r);
        r.Transform.LocalPosition = at;
        r.Transform.LocalRotation = Rotations.Euler(0f, yaw + 90f, 0f);
        if (!lamps) return;
        Transform t = r.Transform;
        MeshRenderer red = LevelLook.Box(t, "Lamp", new Vector3(-0.25f, 1.07f, 0f), new Vector3(0.4f, 0.22f, 0.24f), LampRed);
        MeshRenderer blue = LevelLook.Box(t, "Lamp", new Vector3(0.25f, 1.07f, 0f), new Vector3(0.4f, 0.22f, 0.24f), LampBlue);
        Unshadowed(red);
        Unshadowed(blue);
        Blink blink = r.Object.AddComponent<Blink>();
        blink.first = red;
        blink.second = blue;
    }

    // Small things on the roof's rim: not worth a place in the shadow map, whose pass is a good part of a frame.
    private static void Unshadowed(MeshRenderer r) => r.CastShadows = false;
}
