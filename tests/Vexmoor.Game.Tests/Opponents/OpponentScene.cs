/*
 * Builds a complete small game world for the opponent tests and gives them handles to drive and
 * read it. The OpponentScene constructor wires services, a level template, game, menus, runner and
 * camera; the test's callback fills the template through OpponentLevel before it is listed as the
 * only map. After that the objects enter the scene and two frames run, so a test receives a
 * started game. Play must come before Decrements or Escapes are read, as it takes their starting
 * values, and disposing the scene disposes its world.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Opponents;

/// <summary>
/// A small level with the real runner, real AI unit templates and a navigation surface: ground boxes, waypoints,
/// AI spots, cops, respawn points and a win line, all built by the test. The kill counter and the rescue offer
/// are recorded through the rules' hooks.
/// </summary>
internal sealed class OpponentScene : IDisposable
{
    public const string START = "Start";

    /// <summary>
    /// The constructor makes one empty template for each name, and CountEffects finds the spawned
    /// objects by that same name. An effect a test wants to count has to be listed here.
    /// </summary>
    public static readonly string[] Effects =
    [
        ResourcesManager.JUMP_EFFECT, ResourcesManager.JUMP_IMPACT_EFFECT, ResourcesManager.DEATH_EFFECT,
        ResourcesManager.BREAK_EFFECT, ResourcesManager.HIT_EFFECT,
    ];

    private OpponentScene(Action<OpponentLevel> level, bool isCop, ulong seed, Game.Bonus[] bonuses)
    {
        World = new TestWorld(seed: seed);
        // Lets an exception thrown inside a component's callback reach the test and fail it.
        World.Runtime.RethrowCallbackErrors = true;
        SceneObject publisher = World.BuildPublisher();

        var services = new SceneObject("Services");
        services.AddComponent<DataManager>();
        Resources = services.AddComponent<ResourcesManager>();
        Resources.templates =
        [
            AiUnitTemplates.CivilianEntry(),
            .. Effects.Select(static n => new ResourcesManager.Dictionary { name = n, template = new SceneObject(n) }),
        ];

        var template = new SceneObject("Level");
        Map map = template.AddComponent<Map>();
        map.isCop = isCop;
        template.AddComponent<NavSurface>().ClimbableMarker = typeof(Climbable);
        template.AddComponent<LevelNavigation>();
        var kit = new OpponentLevel(template, map);
        // Runs while the template is still outside the scene, so the level is complete before the
        // game can load it.
        level(kit);
        // The side is given twice, on the map and on its list entry, and the two must agree.
        Resources.mapList = [new ResourcesManager.MapList { map = map, isCop = isCop }];

        var gameObject = new SceneObject("Game");
        Game = gameObject.AddComponent<Game>();
        gameObject.AddComponent<PanController>();

        var menus = new SceneObject("Menus");
        Canvas canvas = UiFactory.Canvas("Canvas", 0, menus.Transform);
        Game.menuHome = Screen("Home", canvas.Transform);
        Hud = UiFactory.Stretched("InGame", canvas.Transform).Object.AddComponent<MenuGame>();
        Game.menuGame = Hud;
        Hud.killCounter = new SceneObject("KillCounter", Hud.Transform).AddComponent<KillCounter>();
        var rescue = new SceneObject("Rescue", Hud.Transform);
        Hud.uIRescue = rescue.AddComponent<UIRescue>();
        _offers = rescue.AddComponent<OfferCounter>();
        // Hidden before it enters the scene, so that the set-up is not counted as an offer and
        // opens rises only when the rules show it.
        rescue.SetActive(false);
        Game.menuWin = Screen("Win", canvas.Transform);
        Game.menuLose = Screen("Lose", canvas.Transform);

        Runner = RunnerTemplate.Build();
        Runner.Object.SetParent(gameObject.Transform);

        var camObject = new SceneObject("Camera");
        Cam = camObject.AddComponent<Cam>();
        Cam.vxCamera = camObject.AddComponent<Camera>();

        // Added together once the references between them are set, so start-up code already finds
        // its menus, camera and runner.
        World.Runtime.AddToScene([publisher, services, gameObject, menus, camObject]);
        World.Step();
        World.Step();
        // Bonuses are set on a game that has already started, so Home is then left and entered
        // again for the units to be set up with them.
        if (bonuses.Length > 0)
        {
            foreach (Game.Bonus b in bonuses) Game.SetBonus(b);
            Game.state = States.None;
            Game.state = States.Home;
            World.Step();
        }
    }

    public TestWorld World { get; }

    public Game Game { get; }

    public ResourcesManager Resources { get; }

    public Character Runner { get; }

    public Cam Cam { get; }

    public ObstacleCollision RunnerRules => Runner.Get<ObstacleCollision>()!;

    /// <summary>
    /// The map the game is playing, which is why tests go through this and not through the template
    /// built in the constructor.
    /// </summary>
    public Map Map => Game.map!;

    public MenuGame Hud { get; }

    private readonly OfferCounter _offers;
    /// <summary>
    /// Both are 0 until Play fills them. With 5 enemies at the start and 3 now, Decrements is 2.
    /// </summary>
    private int _enemiesAtStart, _healthAtStart;

    /// <summary>Kill counter decrements since play started.</summary>
    public int Decrements => _enemiesAtStart - KillCounter.currentEnemies;

    /// <summary>Escapes counted since play started.</summary>
    public int Escapes => _healthAtStart - Hud.killCounter!.health;

    /// <summary>How many times the rescue offer has opened.</summary>
    public int RescueOffers => _offers.opens;

    /// <summary>Answers the open rescue offer as the player (or the advertisement) would.</summary>
    public void AnswerRescue(bool saved) => Hud.uIRescue!.Hide(saved);

    public float TimeScale => World.Runtime.Time.TimeScale;

    public static OpponentScene Start(Action<OpponentLevel> level, bool isCop = false, ulong seed = 1, params Game.Bonus[] bonuses) =>
        new(level, isCop, seed, bonuses);

    public void Play()
    {
        // The state changes first and the counters are read after it, so whatever entering play
        // does to them is not counted as a kill or an escape.
        Game.state = States.Playing;
        _enemiesAtStart = KillCounter.currentEnemies;
        _healthAtStart = Hud.killCounter!.health;
    }

    public void Step(int frames = 1) => World.Step(frames);

    public void StepSeconds(float seconds) => World.StepSeconds(seconds);

    /// <summary>The level's AI units in level order: cops placed in the template first, then the civilians.</summary>
    public List<Bot> Bots => [.. Map.Object.FindAllInChildren<Bot>(includeInactive: true)];

    /// <summary>
    /// Searched afresh on each read, inactive units included, so a list kept from before a level
    /// change can be out of date.
    /// </summary>
    public List<Bot> Cops => [.. Bots.Where(static b => b.type == Unit.UnitTypes.Cop)];

    public List<Bot> Civilians => [.. Bots.Where(static b => b.type == Unit.UnitTypes.Civilian)];

    /// <summary>Keeps the runner out of the way: switched off and parked far from everything.</summary>
    public void ParkRunner(Vector3 where)
    {
        Runner.Enabled = false;
        // A kinematic body does not fall, so the parking place needs no ground of its own.
        Runner.Body!.IsKinematic = true;
        Runner.Transform.Position = where;
    }

    /// <summary>
    /// Goes through the direct children of the game's trash object and matches names exactly.
    /// Objects already destroyed but still attached are skipped, so an effect that has ended no
    /// longer counts.
    /// </summary>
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

    private static TestScreen Screen(string name, Transform parent) =>
        UiFactory.Stretched(name, parent).Object.AddComponent<TestScreen>();
}

/// <summary>
/// Adds nothing to AMenu; it fills the Home, Win and Lose slots, while the in-game screen is a real
/// MenuGame whose counter and rescue offer the tests read.
/// </summary>
internal sealed class TestScreen : AMenu;

/// <summary>Counts how often its object is shown: once per rescue offer.</summary>
internal sealed class OfferCounter : Component
{
    public int opens;

    protected override void OnEnable() => opens++;
}

/// <summary>Pieces of a test level, under the level template.</summary>
internal sealed class OpponentLevel(SceneObject level, Map map)
{
    /// <summary>
    /// Each group is made on first use, so a level without waypoints, spots or buildings leaves the
    /// matching Map field unset.
    /// </summary>
    private Transform? _positions, _spots, _buildings;

    public SceneObject Level { get; } = level;

    public Map Map { get; } = map;

    /// <summary>
    /// Takes the centre of the box, unlike Building, which takes the centre of its top face.
    /// </summary>
    public BoxCollider Ground(Vector3 center, Vector3 size, string name = "Ground")
    {
        var o = new SceneObject(name, Level.Transform) { Layer = Layers.Ground };
        o.Transform.Position = center;
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A roof as a building: its ground box with a respawn point on top, in the buildings group.</summary>
    public Transform Building(Vector3 topCenter, Vector3 size, string name = "Building")
    {
        _buildings ??= Group("Buildings", b => Map.buildingsParent = b);
        var o = new SceneObject(name, _buildings) { Layer = Layers.Ground };
        // Lowers the box by half its height so that its top lies at topCenter: a top at y = 3 with
        // height 4 puts the centre at y = 1.
        o.Transform.Position = topCenter - new Vector3(0f, size.Y / 2f, 0f);
        o.AddComponent<BoxCollider>().Size = size;
        var spawn = new SceneObject("Respawn", o.Transform) { Tag = LevelTags.RESPAWN_POINT };
        spawn.Transform.Position = topCenter + new Vector3(0f, 0.1f, 0f);
        return spawn.Transform;
    }

    public void Start(Vector3 position, float yaw = 0f)
    {
        var o = new SceneObject(OpponentScene.START, Level.Transform);
        o.Transform.SetPositionAndRotation(position, Rotations.Euler(0f, yaw, 0f));
        // A second call would leave the first object in the level, but the map would use the later
        // one.
        Map.playerPos = o.Transform;
    }

    public void Waypoint(Vector3 p)
    {
        _positions ??= Group("Positions", t => Map.positions = t);
        new SceneObject("Waypoint", _positions).Transform.Position = p;
    }

    public void AiSpot(Vector3 p, float yaw = 0f)
    {
        // Only marks a place and a heading for a civilian, whereas Cop puts a whole unit into the
        // level.
        _spots ??= Group("AISpots", t => Map.AISpots = t);
        new SceneObject("AISpot", _spots).Transform.SetPositionAndRotation(p, Rotations.Euler(0f, yaw, 0f));
    }

    public void WinLine(Vector3 p)
    {
        var o = new SceneObject("WinLine", Level.Transform);
        o.Transform.Position = p;
        Map.winLine = o.Transform;
    }

    public Bot Cop(Vector3 p, float yaw = 0f)
    {
        Bot cop = AiUnitTemplates.Cop();
        cop.Object.SetParent(Level.Transform, keepWorld: false);
        // Set after the parent, so the place and heading given are final and the attachment cannot
        // shift them.
        cop.Transform.SetPositionAndRotation(p, Rotations.Euler(0f, yaw, 0f));
        return cop;
    }

    /// <summary>A volume with a tag and a trigger box; for the finish line a child marks the end spot.</summary>
    public SceneObject Volume(string tag, Vector3 center, Vector3 size, Vector3? endSpot = null)
    {
        var o = new SceneObject(tag, Level.Transform) { Tag = tag };
        o.Transform.Position = center;
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        // The end spot is a world position, not an offset from the volume's centre; with null no
        // child is made.
        if (endSpot is { } e) new SceneObject("End", o.Transform).Transform.Position = e;
        return o;
    }

    /// <summary>
    /// Hands the new group to the map through the callback and returns it too, so the caller can
    /// keep it for the next piece.
    /// </summary>
    private Transform Group(string name, Action<Transform> set)
    {
        var t = new SceneObject(name, Level.Transform).Transform;
        set(t);
        return t;
    }
}
