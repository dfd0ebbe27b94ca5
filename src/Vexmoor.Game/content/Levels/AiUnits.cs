using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Physics;

namespace Vexmoor;

/// <summary>
/// The level's AI units: a figure with the AI unit's body, brain, contact rules, ragdoll switch and climbing.
/// Cops are placed by the level's "cop" pieces; civilians are cloned by the level at its AI spots from the
/// catalogue's "Civilian" template.
/// </summary>
public static class AiUnits
{
    public const string COP_TAG = "Cop";

    // The runner's own capsule: AI units slip past the same corners.
    public const float COLLIDER_RADIUS = 0.3f;
    public const float COLLIDER_HEIGHT = 1.7f;

    /// <summary>A cop for a "cop" piece: chases by default; never jumps (its roof is its world), but drops and climbs.</summary>
    public static SceneObject Cop(PieceBuild build)
    {
        CopFigure figure = CopFigure.Build();
        SceneObject root = figure.Root;
        root.Name = "Cop";
        root.Tag = COP_TAG;
        Body(root, figure, Unit.UnitTypes.Cop, NavLinkKinds.Drop | NavLinkKinds.Climb);
        IAPlayer ai = root.Get<IAPlayer>()!;
        ai.canChase = build.Fields.Bool("canChase", true);
        ai.minDistanceToReact = build.Fields.Has("minDistanceToReact") ? build.Fields.Float("minDistanceToReact") : ai.minDistanceToReact;
        ai.distanceToWinLine = build.Fields.Has("distanceToWinLine") ? build.Fields.Float("distanceToWinLine") : ai.distanceToWinLine;
        Police police = root.AddComponent<Police>();
        police.active = true;
        police.clothes = figure.Clothes;
        return root;
    }

    /// <summary>The catalogue's "Civilian": a wanderer in a random shirt, with the figure's accessories.</summary>
    public static SceneObject Civilian()
    {
        CivilianFigure figure = CivilianFigure.Build();
        SceneObject root = figure.Root;
        root.Name = ResourcesManager.CIVILIAN;
        Body(root, figure, Unit.UnitTypes.Civilian, NavLinkKinds.All);
        root.Get<IAPlayer>()!.canChase = false;
        Accesories accessories = root.AddComponent<Accesories>();
        accessories.items = [.. figure.Accessories.Select(a => new Item { item = a.Item, chance = a.Chance })];
        return root;
    }

    private static void Body(SceneObject root, UnitFigure figure, Unit.UnitTypes type, NavLinkKinds links)
    {
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.FreezeRotation = true;
        body.IsKinematic = true;
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = COLLIDER_RADIUS;
        capsule.Height = COLLIDER_HEIGHT;
        capsule.Center = new Vector3(0f, COLLIDER_HEIGHT / 2f, 0f);
        capsule.Material = new PhysicsMaterial(0f, 0f);

        NavAgent agent = root.AddComponent<NavAgent>();
        agent.Radius = 0.5f;
        agent.AllowedLinks = links;
        agent.StoppingDistance = 0.5f;
        agent.Acceleration = 12f;
        agent.AngularSpeed = 360f;

        Bot bot = root.AddComponent<Bot>();
        bot.type = type;
        bot.meshes = figure.Meshes;
        bot.checkFall = figure.CheckFall;
        root.AddComponent<IAPlayer>();
        root.AddComponent<ObstacleCollision>();
        root.AddComponent<ClimbBehaviour>();
        root.AddComponent<CharacterStat>();
        RagdollBehaviour ragdoll = root.AddComponent<RagdollBehaviour>();
        ragdoll.ragdoll = figure.Ragdoll;
        ragdoll.toDeactivate = figure.Body;
    }
}
