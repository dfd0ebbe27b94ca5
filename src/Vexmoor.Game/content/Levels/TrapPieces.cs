using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Constraints;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// The level builder's rows for traps, cannons and props: one builder per piece type, each building the piece's
/// visible parts, its colliders with their lethal tags, and its behaviour.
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

    // A housing with telescopic cylinders and a plate that shoots out along world −Z (keep pistons unrotated:
    // the stroke is along the world axis). The plate is the lethal part.
    private static SceneObject Piston(PieceBuild b)
    {
        SceneObject obj = b.Place();
        LevelLook.Box(obj.Transform, "Housing", new Vector3(0f, 0.9f, 0.6f), new Vector3(1.6f, 1.8f, 0.8f), LevelLook.Dark);
        var cylinders = new SceneObject("Cylinders", obj.Transform);
        cylinders.Transform.LocalPosition = new Vector3(0f, 0.9f, 0.2f);
        cylinders.Transform.LocalScale = new Vector3(1f, 1f, 0.1f);
        // Three nested tubes, each along local −Z; scaled 0.8 they reach the plate at full stroke.
        float reach = -Vexmoor.Piston.PISTON_RANGE / 0.8f;
        for (int i = 0; i < 3; i++)
        {
            // Narrower tubes reach further, like a telescope drawn out.
            float w = 0.55f - i * 0.12f, length = reach * (0.7f + 0.15f * i);
            MeshRenderer tube = LevelLook.Shape(cylinders.Transform, $"Tube{i}", Primitives.Cylinder1, new Vector3(0f, 0f, -length / 2f), new Vector3(w, length, w), i % 2 == 0 ? LevelLook.White : LevelLook.Band);
            tube.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        }
        var plate = new SceneObject("Pusher", obj.Transform) { Tag = LevelTags.OBSTACLE };
        plate.Transform.LocalPosition = new Vector3(0f, 0f, -0.1f);
        Rigidbody body = plate.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        BoxCollider box = plate.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.8f, 0.4f);
        box.Center = new Vector3(0f, 0.9f, 0f);
        LevelLook.DangerBox(plate.Transform, new Vector3(1.8f, 1.8f, 0.4f));
        Piston piston = obj.AddComponent<Piston>();
        piston.timing = b.Fields.Float("timing");
        piston.speed = b.Fields.Float("speed");
        piston.cylinders = cylinders.Transform;
        piston.pusher = body;
        return obj;
    }

    // A spiked drum lying across the track (along X), rolling 4 m along world +Z and back. Drum and spikes kill.
    private static SceneObject Roll(PieceBuild b)
    {
        SceneObject obj = b.Place();
        var drum = new SceneObject("Drum", obj.Transform) { Tag = LevelTags.OBSTACLE };
        Rigidbody body = drum.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        CapsuleCollider c = drum.AddComponent<CapsuleCollider>();
        c.Direction = CapsuleDirection.X;
        c.Radius = 0.75f;
        c.Height = 3f;
        c.Center = new Vector3(0f, 0.75f, 0f);
        var axle = new SceneObject("Axle", drum.Transform);
        axle.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        axle.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        var cylinder = new SceneObject("Cylinder", axle.Transform);
        LevelLook.Shape(cylinder.Transform, "Barrel", Primitives.Cylinder1, Vector3.Zero, new Vector3(1.2f, 3f, 1.2f), LevelLook.Danger);
        for (int ring = 0; ring < 3; ring++)
        {
            for (int k = 0; k < 6; k++)
            {
                float a = k * 60f + ring * 30f;
                Quaternion turn = Rotations.Euler(0f, a, 0f);
                MeshRenderer spike = LevelLook.Shape(cylinder.Transform, "Spike", Primitives.Cube, Vector3.Transform(new Vector3(0f, -1f + ring, 0.7f), turn), new Vector3(0.16f, 0.16f, 0.45f), LevelLook.Dark);
                spike.Transform.LocalRotation = turn;
            }
        }
        Roll roll = obj.AddComponent<Roll>();
        roll.timing = b.Fields.Float("timing");
        roll.speed = b.Fields.Float("speed");
        roll.roll = body;
        roll.cylinder = cylinder.Transform;
        return obj;
    }

    // A beam on a pivot at the piece's position; its size is the beam. The swing's reach in degrees is the
    // level's angle × the physics step (0.02), so an angle of 2500 swings it ±50°.
    private static SceneObject Balancing(PieceBuild b)
    {
        SceneObject obj = b.Place();
        LevelLook.Box(obj.Transform, "Post", new Vector3(0f, 0.6f, 0f), new Vector3(0.4f, 1.2f, 0.4f), LevelLook.Dark);
        var beam = new SceneObject("Beam", obj.Transform) { Tag = LevelTags.OBSTACLE };
        beam.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        Vector3 s = b.Piece.Size;
        Rigidbody body = beam.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        BoxCollider box = beam.AddComponent<BoxCollider>();
        box.Size = s;
        box.Center = new Vector3(0f, s.Y / 2f, 0f);
        LevelLook.DangerBox(beam.Transform, s);
        Balancing swing = beam.AddComponent<Balancing>();
        swing.angle = b.Fields.Float("angle");
        swing.axis = b.Fields.Vector("axis");
        return obj;
    }

    // A cannon on a base; its barrel turns to its target through a look-at constraint. Only the balls kill.
    private static SceneObject Cannon(PieceBuild b)
    {
        SceneObject obj = b.Place();
        LevelLook.Box(obj.Transform, "Base", new Vector3(0f, 0.4f, 0f), new Vector3(1.4f, 0.8f, 1.4f), LevelLook.Dark);
        var barrel = new SceneObject("Barrel", obj.Transform);
        barrel.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
        barrel.AddComponent<LookAtConstraint>();
        MeshRenderer tube = LevelLook.Shape(barrel.Transform, "Tube", Primitives.Cylinder1, new Vector3(0f, 0f, 0.5f), new Vector3(0.6f, 1.8f, 0.6f), LevelLook.Danger);
        tube.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        LevelLook.Shape(barrel.Transform, "Ring", Primitives.Cylinder1, new Vector3(0f, 0f, 1.3f), new Vector3(0.75f, 0.2f, 0.75f), LevelLook.Band).Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        var rear = new SceneObject("Rear", barrel.Transform);
        rear.Transform.LocalPosition = new Vector3(0f, 0f, -0.4f);
        var muzzle = new SceneObject("Muzzle", barrel.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 1.6f);
        var aim = new SceneObject("InitialTarget", obj.Transform);
        aim.Transform.LocalPosition = b.Fields.Vector("initialTarget", new Vector3(0f, 1.1f, 10f));
        CannonBehaviour cannon = obj.AddComponent<CannonBehaviour>();
        cannon.shootingForce = b.Fields.Float("shootingForce", cannon.shootingForce);
        cannon.timeToBegin = b.Fields.Float("timeToBegin", cannon.timeToBegin);
        cannon.minDistanceToReact = b.Fields.Float("minDistanceToReact", cannon.minDistanceToReact);
        cannon.cannonSpot = rear.Transform;
        cannon.shootingSpot = muzzle.Transform;
        cannon.initialTarget = aim.Transform;
        return obj;
    }

    // Deep water: nobody swims out.
    private static SceneObject Water(PieceBuild b)
    {
        SceneObject obj = b.Place(tag: LevelTags.OBSTACLE_TRUE_KILL, layer: Layers.Water);
        PieceBuilders.Volume(obj, b.Piece.Size);
        MeshRenderer surface = LevelLook.Box(obj.Transform, "Surface", new Vector3(0f, b.Piece.Size.Y - 0.05f, 0f), b.Piece.Size with { Y = 0.1f }, LevelLook.Water);
        surface.CastShadows = false;
        Material ripples = surface.Material;
        ripples.MainTexture = TrapTemplates.WaterTexture();
        ripples.MainTextureScale = new Vector2(b.Piece.Size.X / 4f, b.Piece.Size.Z / 4f);
        WaterBehaviour water = obj.AddComponent<WaterBehaviour>();
        water.waterEffect = TrapTemplates.Splash();
        water.scrollSpeed = b.Fields.Vector2("scrollSpeed", water.scrollSpeed);
        return obj;
    }

    private static SceneObject Coin(PieceBuild b)
    {
        SceneObject obj = b.Place(layer: Layers.Coin);
        SphereCollider s = obj.AddComponent<SphereCollider>();
        s.Radius = 0.5f;
        s.Center = new Vector3(0f, 0.8f, 0f);
        s.IsTrigger = true;
        var spinner = new SceneObject("Spinner", obj.Transform);
        spinner.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        spinner.AddComponent<Spin>();
        MeshRenderer disc = LevelLook.Shape(spinner.Transform, "Disc", Primitives.Cylinder1, Vector3.Zero, new Vector3(0.7f, 0.12f, 0.7f), LevelLook.Gold);
        disc.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        obj.AddComponent<Coin>();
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
        MeshRenderer wall = LevelLook.Box(obj.Transform, "Wall", new Vector3(0f, s.Y / 2f, 0f), s, b.ColorOr(LevelLook.Sides[1][1]));
        HideWall hide = obj.AddComponent<HideWall>();
        hide.init = true;
        hide.distance = b.Fields.Float("distance");
        hide.wallsToInit = [wall.Transform];
        return obj;
    }
}
