using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// The level builder's rows for traps, cannons and props: one builder per piece type. The traps' owner keeps
/// this list and adds their components here; until then each row builds a still stand-in with the piece's lethal
/// tags, so levels play and read right.
/// </summary>
public static class TrapPieces
{
    public static readonly PieceKind[] Kinds =
    [
        new("piston", Piston),
        new("roll", Roll),
        new("balancing", Balancing),
        new("cannon", Cannon),
        new("water", Water),
        new("coin", Coin, PieceHome.Coins),
        new("hideWall", HideWall),
    ];

    // A plate on a post, pushing along world −Z.
    private static SceneObject Piston(PieceBuild b)
    {
        SceneObject obj = b.Place();
        LevelLook.Box(obj.Transform, "Housing", new Vector3(0f, 0.9f, 0.6f), new Vector3(1.6f, 1.8f, 0.8f), LevelLook.Dark);
        var plate = new SceneObject("Pusher", obj.Transform) { Tag = LevelTags.OBSTACLE };
        plate.Transform.LocalPosition = new Vector3(0f, 0f, -0.1f);
        BoxCollider box = plate.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.8f, 0.4f);
        box.Center = new Vector3(0f, 0.9f, 0f);
        LevelLook.DangerBox(plate.Transform, new Vector3(1.8f, 1.8f, 0.4f));
        return obj;
    }

    // A rolling drum lying across the track.
    private static SceneObject Roll(PieceBuild b)
    {
        SceneObject obj = b.Place(tag: LevelTags.OBSTACLE);
        CapsuleCollider c = obj.AddComponent<CapsuleCollider>();
        c.Direction = CapsuleDirection.X;
        c.Radius = 0.6f;
        c.Height = 3f;
        c.Center = new Vector3(0f, 0.6f, 0f);
        MeshRenderer drum = LevelLook.Shape(obj.Transform, "Cylinder", Primitives.Cylinder1, new Vector3(0f, 0.6f, 0f), new Vector3(1.2f, 3f, 1.2f), LevelLook.Danger);
        drum.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        return obj;
    }

    // A swinging bar; its size is the bar.
    private static SceneObject Balancing(PieceBuild b)
    {
        SceneObject obj = b.Place(tag: LevelTags.OBSTACLE);
        Vector3 s = b.Piece.Size;
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = s;
        box.Center = new Vector3(0f, s.Y / 2f, 0f);
        LevelLook.DangerBox(obj.Transform, s);
        return obj;
    }

    // A cannon on a base, barrel along its forward axis.
    private static SceneObject Cannon(PieceBuild b)
    {
        SceneObject obj = b.Place();
        LevelLook.Box(obj.Transform, "Base", new Vector3(0f, 0.4f, 0f), new Vector3(1.4f, 0.8f, 1.4f), LevelLook.Dark);
        MeshRenderer barrel = LevelLook.Shape(obj.Transform, "Barrel", Primitives.Cylinder1, new Vector3(0f, 1.1f, 0.4f), new Vector3(0.6f, 1.6f, 0.6f), LevelLook.Danger);
        barrel.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        return obj;
    }

    // Deep water: nobody swims out.
    private static SceneObject Water(PieceBuild b)
    {
        SceneObject obj = b.Place(tag: LevelTags.OBSTACLE_TRUE_KILL, layer: Layers.Water);
        PieceBuilders.Volume(obj, b.Piece.Size);
        MeshRenderer surface = LevelLook.Box(obj.Transform, "Surface", new Vector3(0f, b.Piece.Size.Y - 0.05f, 0f), b.Piece.Size with { Y = 0.1f }, LevelLook.Water);
        surface.CastShadows = false;
        return obj;
    }

    private static SceneObject Coin(PieceBuild b)
    {
        SceneObject obj = b.Place(layer: Layers.Coin);
        SphereCollider s = obj.AddComponent<SphereCollider>();
        s.Radius = 0.5f;
        s.Center = new Vector3(0f, 0.8f, 0f);
        s.IsTrigger = true;
        MeshRenderer disc = LevelLook.Shape(obj.Transform, "Disc", Primitives.Cylinder1, new Vector3(0f, 0.8f, 0f), new Vector3(0.7f, 0.12f, 0.7f), LevelLook.Gold);
        disc.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        return obj;
    }

    // A wall in front of the camera that fades when the runner comes close; not ground.
    private static SceneObject HideWall(PieceBuild b)
    {
        SceneObject obj = b.Place();
        Vector3 s = b.Piece.Size;
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = s;
        box.Center = new Vector3(0f, s.Y / 2f, 0f);
        LevelLook.Box(obj.Transform, "Wall", new Vector3(0f, s.Y / 2f, 0f), s, b.ColorOr(LevelLook.Sides[1][1]));
        return obj;
    }
}
