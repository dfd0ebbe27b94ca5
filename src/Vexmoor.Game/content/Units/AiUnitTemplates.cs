using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Physics;

namespace Vexmoor;

/// <summary>
/// Assembles the AI units from the figures: body, capsule, navigation agent, brain, rules, ragdoll switch and
/// climbing. The results are templates (in no scene) for the level builder and the resource list to clone.
/// </summary>
public static class AiUnitTemplates
{
    public const string COP_TAG = "Cop";

    /// <summary>Civilians stop a little short of a spot, so arriving reads as arrived.</summary>
    public const float CIVILIAN_STOPPING_DISTANCE = 0.5f;

    /// <summary>Cops stop at arm's length; the swing reaches 3.5.</summary>
    public const float COP_STOPPING_DISTANCE = 1f;

    /// <summary>A civilian for the level's AI spots (the "Civilian" template).</summary>
    public static Bot Civilian()
    {
        CivilianFigure figure = CivilianFigure.Build();
        SceneObject root = figure.Root;
        root.Name = ResourcesManager.CIVILIAN;
        Bot bot = Assemble(root, figure, Unit.UnitTypes.Civilian);
        NavAgent agent = root.Get<NavAgent>()!;
        agent.StoppingDistance = CIVILIAN_STOPPING_DISTANCE;
        // Civilians take every link; jumps are theirs to make where the ground ends.
        agent.AllowedLinks = NavLinkKinds.All;
        Accesories accessories = root.AddComponent<Accesories>();
        accessories.items = [.. figure.Accessories.Select(a => new Item { item = a.Item, chance = a.Chance })];
        return bot;
    }

    /// <summary>A chasing cop with its baton; the level builder places it and may set its brain's distances.</summary>
    public static Bot Cop()
    {
        CopFigure figure = CopFigure.Build();
        SceneObject root = figure.Root;
        root.Tag = COP_TAG;
        Bot bot = Assemble(root, figure, Unit.UnitTypes.Cop);
        NavAgent agent = root.Get<NavAgent>()!;
        agent.StoppingDistance = COP_STOPPING_DISTANCE;
        // Cops never jump: drops and climbs only.
        agent.AllowedLinks = NavLinkKinds.Drop | NavLinkKinds.Climb;
        root.Get<IAPlayer>()!.canChase = true;
        Police police = root.AddComponent<Police>();
        police.active = true;
        police.clothes = figure.Clothes;
        return bot;
    }

    /// <summary>A cop for a level's "cop" piece, with the brain's settings the piece gives (a LevelKit maker).</summary>
    public static SceneObject CopFor(PieceBuild build)
    {
        Bot cop = Cop();
        IAPlayer brain = cop.Get<IAPlayer>()!;
        JsonFields f = build.Fields;
        brain.canChase = f.Bool("canChase", true);
        if (f.Has("minDistanceToReact")) brain.minDistanceToReact = f.Float("minDistanceToReact");
        if (f.Has("distanceToWinLine")) brain.distanceToWinLine = f.Float("distanceToWinLine");
        if (f.Has("fleeDistance")) brain.fleeDistance = f.Float("fleeDistance");
        return cop.Object;
    }

    /// <summary>The resource entry the level's civilians are cloned from.</summary>
    public static ResourcesManager.Dictionary CivilianEntry() =>
        new() { name = ResourcesManager.CIVILIAN, template = Civilian().Object };

    private static Bot Assemble(SceneObject root, UnitFigure figure, Unit.UnitTypes type)
    {
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.FreezeRotation = true;
        body.IsKinematic = true;
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = RunnerTemplate.COLLIDER_RADIUS;
        capsule.Height = RunnerTemplate.COLLIDER_HEIGHT;
        capsule.Center = new Vector3(0f, RunnerTemplate.COLLIDER_HEIGHT / 2f, 0f);
        capsule.Material = new PhysicsMaterial(0f, 0f);

        NavAgent agent = root.AddComponent<NavAgent>();
        agent.Radius = RunnerTemplate.COLLIDER_RADIUS;
        agent.Acceleration = 20f;
        agent.AngularSpeed = 540f;

        Bot bot = root.AddComponent<Bot>();
        bot.type = type;
        bot.meshes = figure.Meshes;
        bot.checkFall = figure.CheckFall;

        root.AddComponent<IAPlayer>();
        root.AddComponent<ObstacleCollision>();

        RagdollBehaviour ragdoll = root.AddComponent<RagdollBehaviour>();
        ragdoll.ragdoll = figure.Ragdoll;
        ragdoll.toDeactivate = figure.Body;

        root.AddComponent<ClimbBehaviour>();

        AnimationEffects steps = figure.Body.AddComponent<AnimationEffects>();
        steps.emit = true;
        steps.stepParticle = figure.StepDust;
        return bot;
    }
}
