using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Players;

/// <summary>
/// A small playable scene around the real runner template: the services, a game object with the pan controller,
/// an in-game screen with the stick, the tap marker, a bare combo meter and kill counter, a camera, and one level
/// built by the test out of boxes.
/// </summary>
internal sealed class RunnerScene : IDisposable
{
    public const string START = "Start";

    private RunnerScene(Action<LevelKit> level, bool isCop, ulong seed, GameUtils.VxConfig? config, bool development)
    {
        World = new TestWorld(seed: seed);
        World.Services.DevelopmentBuild = development;
        SceneObject publisher = World.BuildPublisher(config);

        var services = new SceneObject("Services");
        services.AddComponent<DataManager>();
        Resources = services.AddComponent<ResourcesManager>();
        Resources.templates =
        [
            Effect(Character.EFFECT_JUMP), Effect(Character.EFFECT_JUMP_IMPACT), Effect(Character.EFFECT_DIE),
        ];

        var template = new SceneObject("Level");
        Map map = template.AddComponent<Map>();
        var kit = new LevelKit(template);
        level(kit);
        Resources.mapList = [new ResourcesManager.MapList { map = map, isCop = isCop }];

        var gameObject = new SceneObject("Game");
        Game = gameObject.AddComponent<Game>();
        Pan = gameObject.AddComponent<PanController>();

        var menus = new SceneObject("Menus");
        Canvas canvas = UiFactory.Canvas("Canvas", 0, menus.Transform);
        Game.menuHome = Screen("Home", canvas.Transform);
        MenuGame inGame = UiFactory.Stretched("InGame", canvas.Transform).Object.AddComponent<MenuGame>();
        Game.menuGame = inGame;
        Game.menuWin = Screen("Win", canvas.Transform);
        Game.menuLose = Screen("Lose", canvas.Transform);
        Stick = inGame.dynamicJoystick = JoystickTemplate.BuildDynamic(inGame.Transform);
        Marker = inGame.joystick = JoystickTemplate.BuildMarker(inGame.Transform);
        Combo = inGame.comboMeter = new SceneObject("Combo", inGame.Transform).AddComponent<ComboMeter>();
        inGame.killCounter = new SceneObject("Kills", inGame.Transform).AddComponent<KillCounter>();

        // The runner lives under the game object, where the pan controller gathers what the pan drives.
        Runner = RunnerTemplate.Build();
        Runner.Object.SetParent(gameObject.Transform);

        var camObject = new SceneObject("Camera");
        Cam = camObject.AddComponent<Cam>();
        Lens = camObject.AddComponent<Camera>();
        Cam.vxCamera = Lens;

        World.Runtime.AddToScene([publisher, services, gameObject, menus, camObject]);
        World.Step();
    }

    /// <summary>Civilians still to catch, as the kill counter says (sized from the level's spots when play starts).</summary>
    public int EnemiesLeft
    {
        get => World.Services.level.currentEnemies;
        set => World.Services.level.currentEnemies = value;
    }

    public TestWorld World { get; }

    public Game Game { get; }

    public ResourcesManager Resources { get; }

    public PanController Pan { get; }

    public DynamicJoystick Stick { get; }

    public TapMarker Marker { get; }

    public Character Runner { get; }

    public Cam Cam { get; }

    public Camera Lens { get; }

    public Rigidbody Body => Runner.Body!;

    public ComboMeter Combo { get; }

    public HeadlessHostPointer Pointer => new(World);

    /// <summary>Builds the scene, lets it settle at Home, then builds the level again with the given bonuses granted.</summary>
    public static RunnerScene Start(Action<LevelKit> level, bool isCop = false, ulong seed = 1, GameUtils.VxConfig? config = null, bool development = false, params Game.Bonus[] bonuses)
    {
        var scene = new RunnerScene(level, isCop, seed, config, development);
        // A second level build, as after a finished level, with the bonuses granted before it.
        scene.World.Step();
        foreach (Game.Bonus b in bonuses) scene.Game.SetBonus(b);
        scene.Game.state = States.None;
        scene.Game.state = States.Home;
        scene.World.Step();
        return scene;
    }

    /// <summary>A flat roof 40 long along +Z with the start at its near end.</summary>
    public static void FlatRoof(LevelKit k)
    {
        k.Ground(new Vector3(0f, -0.5f, 15f), new Vector3(10f, 1f, 40f));
        k.Start(new Vector3(0f, 0f, 0f), 0f);
    }

    /// <summary>Starts play; a cop level then has five civilians left to catch (its level has no spots to size them from).</summary>
    public void Play()
    {
        Game.state = States.Playing;
        EnemiesLeft = 5;
    }

    public void Step(int frames = 1) => World.Step(frames);

    public int CountEffects(string name)
    {
        int n = 0;
        Transform trash = Game.trash!.Transform;
        for (int i = 0; i < trash.ChildCount; i++)
            if (trash.GetChild(i).Object.Name == name && !trash.GetChild(i).Object.IsDestroyed) n++;
        return n;
    }

    public void Dispose()
    {
        World.Dispose();
    }

    private static ResourcesManager.Dictionary Effect(string name) => new() { name = name, template = new SceneObject(name) };

    private static PlainScreen Screen(string name, Transform parent)
    {
        RectTransform rect = UiFactory.Stretched(name, parent);
        return rect.Object.AddComponent<PlainScreen>();
    }
}

internal sealed class PlainScreen : AMenu;

/// <summary>Level pieces: ground boxes, climbable walls and the start point, all under the level template.</summary>
internal sealed class LevelKit(SceneObject level)
{
    public SceneObject Level { get; } = level;

    public BoxCollider Ground(Vector3 center, Vector3 size, string name = "Ground")
    {
        var o = new SceneObject(name, Level.Transform) { Layer = Layers.Ground };
        o.Transform.Position = center;
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A climbable block standing on y = 0: its near face at <paramref name="nearZ"/>, its top at <paramref name="top"/>.</summary>
    public BoxCollider Wall(float nearZ, float top, float depth = 4f, float width = 10f)
    {
        var o = new SceneObject("Wall", Level.Transform) { Layer = Layers.Ground };
        o.Transform.Position = new Vector3(0f, top / 2f, nearZ + (depth / 2f));
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, top, depth);
        o.AddComponent<Climbable>();
        return box;
    }

    public void Start(Vector3 position, float yaw)
    {
        var o = new SceneObject(RunnerScene.START, Level.Transform);
        o.Transform.SetPositionAndRotation(position, Rotations.Euler(0f, yaw, 0f));
        Level.Get<Map>()!.playerPos = o.Transform;
    }
}

/// <summary>The pointer in screen pixels (y down) of the headless host.</summary>
internal readonly struct HeadlessHostPointer(TestWorld world)
{
    public void Down(Vector2 p) => world.Host.PointerDown(p);

    public void Move(Vector2 p) => world.Host.PointerMove(p);

    public void Up(Vector2 p) => world.Host.PointerUp(p);
}
