using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>What a piece builder gets: the piece, the level it belongs to, the parent it goes under and the kit.</summary>
public sealed class PieceBuild(LevelData level, PieceData piece, Transform parent, LevelKit kit)
{
    public LevelData Level { get; } = level;

    public PieceData Piece { get; } = piece;

    public Transform Parent { get; } = parent;

    public LevelKit Kit { get; } = kit;

    public JsonFields Fields => Piece.Fields;

    /// <summary>An empty object for the piece, at its position and rotation, under its parent.</summary>
    public SceneObject Place(string? name = null, string tag = SceneObject.DefaultTag, int layer = Layers.Default)
    {
        var obj = new SceneObject(name ?? Piece.Label, Parent) { Tag = tag, Layer = layer };
        obj.Transform.LocalPosition = Piece.Position;
        obj.Transform.LocalRotation = Rotations.Euler(Piece.Rotation);
        return obj;
    }

    public Color ColorOr(Color fallback) => Piece.Color ?? fallback;
}

/// <summary>Builds one piece of a level from its data; returns the piece's object.</summary>
public delegate SceneObject PieceBuilder(PieceBuild build);

/// <summary>Where a piece type's objects go in the level, unless the piece names a trap group.</summary>
public enum PieceHome
{
    Pieces,
    Coins,
    Arrows,
    Police,
}

/// <summary>One row of the builder table.</summary>
public sealed record PieceKind(string Type, PieceBuilder Build, PieceHome Home = PieceHome.Pieces);

/// <summary>
/// The table from piece type to builder. Ground, volumes, arrows and cops are built here; the traps and props
/// come from <see cref="TrapPieces.Kinds"/>, the traps' own row list.
/// </summary>
public static class PieceBuilders
{
    private static readonly PieceKind[] Own =
    [
        new("wall", Wall),
        new("block", Block),
        new("ramp", Ramp),
        new("obstacle", Obstacle),
        new("fallCatcher", FallCatcher),
        new("trueKill", TrueKill),
        new("arrow", Arrow, PieceHome.Arrows),
        new("cop", Cop, PieceHome.Police),
    ];

    private static readonly Dictionary<string, PieceKind> ByType = BuildTable();

    public static IReadOnlyCollection<string> Types => ByType.Keys;

    public static PieceKind? Find(string type) => ByType.GetValueOrDefault(type);

    private static Dictionary<string, PieceKind> BuildTable()
    {
        var table = new Dictionary<string, PieceKind>();
        foreach (PieceKind k in Own.Concat(TrapPieces.Kinds))
            if (!table.TryAdd(k.Type, k)) throw new InvalidOperationException($"Two builders for the piece type '{k.Type}'");
        return table;
    }

    /// <summary>A solid box on the ground layer standing on its base centre.</summary>
    public static BoxCollider GroundBox(SceneObject obj, Vector3 size)
    {
        obj.Layer = Layers.Ground;
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y / 2f, 0f);
        return box;
    }

    /// <summary>A trigger volume standing on its base centre.</summary>
    public static BoxCollider Volume(SceneObject obj, Vector3 size)
    {
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y / 2f, 0f);
        box.IsTrigger = true;
        return box;
    }

    /// <summary>Body and a roof-coloured cap, so tops read as walkable.</summary>
    public static void Capped(Transform t, Vector3 size, Color side)
    {
        float cap = MathF.Min(0.15f, size.Y * 0.25f);
        LevelLook.Box(t, "Body", new Vector3(0f, (size.Y - cap) / 2f, 0f), size with { Y = size.Y - cap }, side);
        LevelLook.Box(t, "Top", new Vector3(0f, size.Y - cap / 2f, 0f), new Vector3(size.X + 0.06f, cap, size.Z + 0.06f), LevelLook.Roof);
    }

    // A wall to climb: ground on top, the climbing marker on the collider's object.
    private static SceneObject Wall(PieceBuild b)
    {
        SceneObject obj = b.Place();
        GroundBox(obj, b.Piece.Size);
        obj.AddComponent<Climbable>();
        Capped(obj.Transform, b.Piece.Size, b.ColorOr(LevelLook.Climb));
        // Rungs tell a climbable face from a plain one.
        for (float y = 0.6f; y < b.Piece.Size.Y - 0.4f; y += 0.9f)
            LevelLook.Box(obj.Transform, "Rung", new Vector3(0f, y, 0f), new Vector3(b.Piece.Size.X + 0.08f, 0.08f, b.Piece.Size.Z + 0.08f), LevelLook.White);
        return obj;
    }

    private static SceneObject Block(PieceBuild b)
    {
        SceneObject obj = b.Place();
        GroundBox(obj, b.Piece.Size);
        Capped(obj.Transform, b.Piece.Size, b.ColorOr(LevelLook.Block));
        return obj;
    }

    // A slope rising along its local +Z from the base to the full height; the collider is a slab under the slope.
    private static SceneObject Ramp(PieceBuild b)
    {
        SceneObject obj = b.Place();
        Vector3 s = b.Piece.Size;
        LevelLook.Shape(obj.Transform, "Wedge", Primitives.Ramp1, new Vector3(0f, s.Y / 2f, 0f), s, b.ColorOr(LevelLook.Roof));
        var slopeDir = new Vector3(0f, s.Y, s.Z);
        float length = slopeDir.Length();
        Quaternion tilt = Rotations.LookRotation(slopeDir / length);
        const float thickness = 0.3f;
        var slab = new SceneObject("Slope", obj.Transform) { Layer = Layers.Ground };
        slab.Transform.LocalRotation = tilt;
        slab.Transform.LocalPosition = new Vector3(0f, s.Y / 2f, 0f) - Vector3.Transform(Vector3.UnitY, tilt) * (thickness / 2f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(s.X, thickness, length);
        return obj;
    }

    // Lethal on contact; navigation keeps the AI off it while it stands.
    private static SceneObject Obstacle(PieceBuild b)
    {
        bool trueKill = b.Fields.Bool("trueKill", false);
        SceneObject obj = b.Place(tag: trueKill ? LevelTags.OBSTACLE_TRUE_KILL : LevelTags.OBSTACLE);
        Vector3 s = b.Piece.Size;
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = s;
        box.Center = new Vector3(0f, s.Y / 2f, 0f);
        NavObstacle nav = obj.AddComponent<NavObstacle>();
        nav.Size = s;
        nav.Center = box.Center;
        LevelLook.DangerBox(obj.Transform, s);
        return obj;
    }

    // Invisible: catches whoever falls and puts them back on the nearest roof.
    private static SceneObject FallCatcher(PieceBuild b)
    {
        SceneObject obj = b.Place(tag: LevelTags.OBSTACLE_FALL);
        Volume(obj, b.Piece.Size);
        return obj;
    }

    // A deadly field: no protection counts, and the AI paths round it.
    private static SceneObject TrueKill(PieceBuild b)
    {
        SceneObject obj = b.Place(tag: LevelTags.OBSTACLE_TRUE_KILL);
        BoxCollider box = Volume(obj, b.Piece.Size);
        NavObstacle nav = obj.AddComponent<NavObstacle>();
        nav.Size = b.Piece.Size;
        nav.Center = box.Center;
        LevelLook.HazardPad(obj.Transform, b.Piece.Size, b.ColorOr(LevelLook.Danger));
        return obj;
    }

    private static readonly Lazy<Mesh> ArrowMesh = new(() =>
    {
        // Flat chevron pointing along +Z, 1.6 long.
        var m = new MeshBuilder();
        Vector3 up = Vector3.UnitY;
        m.AddQuad(new(-0.3f, 0f, -0.8f), new(0.3f, 0f, -0.8f), new(0.3f, 0f, 0.1f), new(-0.3f, 0f, 0.1f), up);
        m.AddTriangleFacing(new(-0.7f, 0f, 0.1f), new(0.7f, 0f, 0.1f), new(0f, 0f, 0.8f), up);
        return m.Build("Arrow");
    });

    private static SceneObject Arrow(PieceBuild b)
    {
        SceneObject obj = b.Place();
        MeshRenderer r = LevelLook.Shape(obj.Transform, "Arrow", ArrowMesh.Value, new Vector3(0f, 0.03f, 0f), b.Piece.Size, b.ColorOr(LevelLook.Arrow));
        r.CastShadows = false;
        return obj;
    }

    private static SceneObject Cop(PieceBuild b)
    {
        SceneObject cop = b.Kit.MakeCop(b);
        cop.SetParent(b.Parent, keepWorld: false);
        cop.Transform.LocalPosition = b.Piece.Position;
        cop.Transform.LocalRotation = Rotations.Euler(b.Piece.Rotation);
        return cop;
    }
}
