using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Particles;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// Puts the runner's behaviour on the runner figure: body, collider, steering, climbing, gliding, ragdoll switch,
/// ghost trail, footstep dust, outfit switches and accessories. The result is a template (in no scene).
/// </summary>
public static class RunnerTemplate
{
    public const string DASH_EFFECT = "DashEffect";

    // A capsule a little narrower than the shoulders: the runner slips past corners instead of catching on them.
    // AI units wear the same one.
    public const float COLLIDER_RADIUS = 0.3f;
    public const float COLLIDER_HEIGHT = 1.7f;

    // A near miss is an obstacle or cop passing within about an arm's reach of the runner's side.
    public const float COMBO_RADIUS = 1.6f;

    public static Character Build()
    {
        RunnerFigure figure = RunnerFigure.Build(Layers.Player);
        SceneObject root = figure.Root;
        root.Name = "Player";
        root.Tag = "Player";

        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.FreezeRotation = true;
        body.IsKinematic = true;
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = COLLIDER_RADIUS;
        capsule.Height = COLLIDER_HEIGHT;
        capsule.Center = new Vector3(0f, COLLIDER_HEIGHT / 2f, 0f);
        // No friction: a runner pressed against a wall while falling slides down instead of sticking.
        capsule.Material = new PhysicsMaterial(0f, 0f);

        Character runner = root.AddComponent<Character>();
        runner.meshes = figure.Meshes;
        runner.checkFall = figure.CheckFall;
        runner.helmetSet = figure.HelmetSet;
        runner.rollerSet = figure.RollerSet;
        runner.copSet = figure.CopSet;
        runner.colorCop = FigurePalette.PlayerCop;
        runner.batSpikes = figure.BatSpikes;
        runner.wind = figure.Wind;

        root.AddComponent<Player>().character = runner;
        root.AddComponent<CharacterStat>();
        root.AddComponent<FlyingBehaviour>().Enabled = false;
        root.AddComponent<ClimbBehaviour>();

        root.AddComponent<ObstacleCollision>();
        RagdollBehaviour ragdoll = root.AddComponent<RagdollBehaviour>();
        ragdoll.ragdoll = figure.Ragdoll;
        ragdoll.toDeactivate = figure.Body;

        ActivateOther outfit = figure.CopSet.AddComponent<ActivateOther>();
        outfit.toActivate = figure.CopSetLinked;

        AnimationEffects steps = figure.Body.AddComponent<AnimationEffects>();
        steps.emit = true;
        steps.stepParticle = figure.StepDust;

        Accesories accessories = root.AddComponent<Accesories>();
        accessories.isPlayer = true;
        accessories.items = [.. figure.Accessories.Select(a => new Item { item = a.Item, chance = a.Chance })];
        // The runner's cap comes in the colour of its suit.
        CopyColor capColour = figure.Accessories.First(a => a.Item.Name == Accessory.CAP).Item.AddComponent<CopyColor>();
        capColour.toCopy = figure.Skins["Suit"].parts[0];

        BuildDashEffect(root.Transform, figure);
        runner.comboCollider = BuildComboCollider(root.Transform, runner);
        return runner;
    }

    private static ComboCollider BuildComboCollider(Transform parent, Character runner)
    {
        var obj = new SceneObject("ComboCollider", parent) { Layer = parent.Object.Layer };
        obj.Transform.LocalPosition = new Vector3(0f, COLLIDER_HEIGHT / 2f, 0f);
        SphereCollider sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = COMBO_RADIUS;
        sphere.IsTrigger = true;
        ComboCollider detector = obj.AddComponent<ComboCollider>();
        detector.character = runner;
        return detector;
    }

    // The trail's object sits on the runner's origin: each ghost is cloned there and baked in its own space.
    private static void BuildDashEffect(Transform parent, RunnerFigure figure)
    {
        var obj = new SceneObject(DASH_EFFECT, parent) { Layer = parent.Object.Layer };
        ParticleSystem ghost = obj.AddComponent<ParticleSystem>();
        ghost.PlayOnEnable = false;
        ghost.Looping = false;
        ghost.Duration = 0.45f;
        ghost.EmissionRate = 0f;
        ghost.BurstCount = 1;
        ghost.MaxParticles = 1;
        ghost.Shape = ParticleShape.Point;
        ghost.StartSpeed = 0f;
        ghost.StartSize = 1f;
        ghost.StartLifetime = 0.45f;
        ghost.RenderMode = ParticleRenderMode.Mesh;
        ghost.Material = new Material("Ghost") { Transparent = true, Unlit = true };
        ghost.ColorOverLifetime = Gradient.Between(Color.White, new Color(1f, 1f, 1f, 0f));
        DashEffect trail = obj.AddComponent<DashEffect>();
        trail.skin = figure.Silhouette;
    }
}
