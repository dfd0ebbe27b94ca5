using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Hazards;

/// <summary>A unit that is simply alive, with an aiming point as its second child.</summary>
internal sealed class Dummy : Unit
{
    protected override void OnCreate()
    {
        base.OnCreate();
        isAlive = true;
    }

    public void Kill() => isAlive = false;

    public static Dummy Place(Transform parent, string name, Vector3 at, UnitTypes type)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        new SceneObject("Feet", o.Transform);
        new SceneObject("Chest", o.Transform).Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        Dummy d = o.AddComponent<Dummy>();
        d.type = type;
        return d;
    }
}

/// <summary>The game's services with one rioter and one cop level whose templates the test fills with traps.</summary>
internal sealed class TrapFixture : IDisposable
{
    public TrapFixture()
    {
        World = new TestWorld();
        Scene = GameScene.Build(World, levels: 2);
        RioterLevel = Scene.Levels[0].Object;
        Ball = new SceneObject(ResourcesManager.CANNON_BALL) { Tag = "Obstacle" };
        Ball.AddComponent<Rigidbody>().Mass = 2f;
        Ball.AddComponent<SphereCollider>().Radius = 0.3f;
        Ball.AddComponent<CannonBall>();
        MeshRenderer.Create("Look", Primitives.Sphere1, new Material(Color.Black), Ball.Transform);
        Sparkle = new SceneObject(ResourcesManager.PICK_COIN_EFFECT);
        Scene.Resources.templates =
        [
            .. Scene.Resources.templates,
            new ResourcesManager.Dictionary { name = ResourcesManager.CANNON_BALL, template = Ball },
            new ResourcesManager.Dictionary { name = ResourcesManager.PICK_COIN_EFFECT, template = Sparkle },
        ];
    }

    public TestWorld World { get; }

    public GameScene Scene { get; }

    public SceneObject RioterLevel { get; }

    public SceneObject Ball { get; }

    public SceneObject Sparkle { get; }

    public Game Game => Scene.Game;

    public Map Level => Scene.Game.map!;

    public void Start() => Scene.Start();

    public void Play() => Game.state = Game.States.Playing;

    public T Find<T>() where T : class => Level.FindInChildren<T>(includeInactive: true)!;

    public void Dispose() => World.Dispose();
}
