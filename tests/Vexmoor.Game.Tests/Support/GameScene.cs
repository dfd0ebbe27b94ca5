using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Tests.Support;

/// <summary>
/// The services, screens and HUD widgets the state machine drives, a list of small level templates and two decor
/// sets. The screens, the runner and the levels record what is asked of them in the world's trace; the widgets
/// are the game's own, read by their state.
/// </summary>
internal sealed class GameScene
{
    public const float START_FIELD_OF_VIEW = 60f;

    private GameScene(TestWorld world, int levels, string[] decorNames)
    {
        World = world;
        List<string> trace = world.Trace;

        SceneObject publisher = world.BuildPublisher();

        var services = new SceneObject("Services");
        Data = services.AddComponent<DataManager>();
        Resources = services.AddComponent<ResourcesManager>();
        WinEffect = new SceneObject(ResourcesManager.WIN_EFFECT);
        Resources.templates = [new ResourcesManager.Dictionary { name = ResourcesManager.WIN_EFFECT, template = WinEffect }];
        Levels = new Map[levels];
        var list = new ResourcesManager.MapList[levels];
        for (int i = 0; i < levels; i++)
        {
            var template = new SceneObject($"Level{i + 1}");
            Levels[i] = template.AddComponent<Map>();
            Levels[i].decorsName = decorNames.Length == 0 ? "" : decorNames[i % decorNames.Length];
            Levels[i].centeredCameraOffset = new(0, 10, -10 - i);
            Levels[i].copCameraOffset = new(0, 20, -20 - i);
            template.AddComponent<LevelProbe>().sink = new Sink(trace);
            AddNavigation(template);
            list[i] = new ResourcesManager.MapList { map = Levels[i], isCop = i % 2 == 1 };
        }
        Resources.mapList = list;

        var gameObject = new SceneObject("Game");
        Game = gameObject.AddComponent<Game>();
        Steering = gameObject.AddComponent<PanController>();
        var decors = new SceneObject("Decors", gameObject.Transform);
        foreach (string name in new[] { "City", "Harbor" })
        {
            var d = new SceneObject(name, decors.Transform);
            AddNavigation(d);
        }
        Game.decors = decors;
        Light = new SceneObject("Sun", gameObject.Transform).AddComponent<DirectionalLight>();
        Game.light = Light;
        Coins = new SceneObject("Coins", gameObject.Transform).AddComponent<CoinsDisplay>();
        new SceneObject("Text", Coins.Transform).AddComponent<Engine.UI.Label>();
        Game.coinUI = Coins;

        var menus = new SceneObject("Menus");
        Game.menuChooseTeam = Menu(menus, "chooseTeam", trace);
        Game.menuHome = Menu(menus, "home", trace);
        Home = Game.menuHome.Object.AddComponent<MenuHome>();
        Home.levelText = new SceneObject("Level", Home.Transform).AddComponent<Engine.UI.Label>();
        Game.menuGame = Menu(menus, "game", trace);
        SceneObject hud = Game.menuGame.Object;
        Marker = new SceneObject("Joystick", hud.Transform).AddComponent<TapMarker>();
        Combo = new SceneObject("Combo", hud.Transform).AddComponent<ComboMeter>();
        Arrows = new SceneObject("Arrows", hud.Transform).AddComponent<UIArrows>();
        KillCounter = new SceneObject("KillCounter", hud.Transform).AddComponent<KillCounter>();
        KillCounter.counter = new SceneObject("Count", KillCounter.Transform).AddComponent<Engine.UI.Label>();
        Game.menuLose = Menu(menus, "lose", trace);
        Game.menuWin = Menu(menus, "win", trace);

        var playerObject = new SceneObject("Player");
        Player = playerObject.AddComponent<Player>();
        Runner = playerObject.AddComponent<RunnerProbe>().Set(trace, "runner");
        Player.character = Runner;
        playerObject.Transform.Position = new(3, 0, 7);

        var camObject = new SceneObject("Camera");
        Cam = camObject.AddComponent<Cam>();
        Lens = new SceneObject("Lens", camObject.Transform).AddComponent<Camera>();
        Lens.FieldOfView = START_FIELD_OF_VIEW;
        Cam.vxCamera = Lens;
        PostLayer = Lens.Object.AddComponent<PostProcessLayer>();
        PostVolume = new SceneObject("Volume", camObject.Transform).AddComponent<PostProcessVolume>();

        Roots = [publisher, services, gameObject, menus, playerObject, camObject];
    }

    public TestWorld World { get; }

    public SceneObject[] Roots { get; }

    public Game Game { get; }

    public DataManager Data { get; }

    public ResourcesManager Resources { get; }

    public SceneObject WinEffect { get; }

    public Map[] Levels { get; }

    public Player Player { get; }

    public RunnerProbe Runner { get; }

    public CoinsDisplay Coins { get; }

    public PanController Steering { get; }

    public MenuHome Home { get; }

    public TapMarker Marker { get; }

    public ComboMeter Combo { get; }

    public UIArrows Arrows { get; }

    public Cam Cam { get; }

    public Camera Lens { get; }

    public PostProcessLayer PostLayer { get; }

    public PostProcessVolume PostVolume { get; }

    public DirectionalLight Light { get; }

    public KillCounter KillCounter { get; }

    /// <summary>The decor sets by name.</summary>
    public SceneObject Decor(string name) => Game.decors!.Transform.Find(name)!.Object;

    /// <summary>Builds the scene without adding it; the caller adjusts it, then calls <see cref="Start"/>.</summary>
    public static GameScene Build(TestWorld world, int levels = 3, params string[] decorNames) =>
        new(world, levels, decorNames.Length == 0 ? ["City", ""] : decorNames);

    /// <summary>Adds the scene and runs the first frame, on which the game enters Home.</summary>
    public GameScene Start(bool firstFrame = true)
    {
        World.Runtime.AddToScene(Roots);
        Game.onStateChanged += s => World.Trace.Add($"broadcast:{s}");
        if (firstFrame) World.Step();
        return this;
    }

    public Map? CurrentMap => Game.map;

    private static void AddNavigation(SceneObject o)
    {
        o.AddComponent<Engine.Navigation.NavSurface>();
        o.AddComponent<LevelNavigation>();
    }

    private static RecordingMenu Menu(SceneObject parent, string label, List<string> trace)
    {
        RecordingMenu m = new SceneObject(label, parent.Transform).AddComponent<RecordingMenu>();
        m.label = label;
        m.trace = trace;
        return m;
    }
}

internal sealed class RecordingMenu : AMenu
{
    public string label = "";
    public List<string> trace = [];

    public override void Display()
    {
        trace.Add($"show:{label}");
        base.Display();
    }

    public override void Hide()
    {
        trace.Add($"hide:{label}");
        base.Hide();
    }
}

/// <summary>A runner that only records its resets: no run, no bonus look, no reaction to the states.</summary>
internal sealed class RunnerProbe : Character
{
    public List<string> trace = [];
    public string label = "";

    public RunnerProbe Set(List<string> t, string l)
    {
        trace = t;
        label = l;
        return this;
    }

    public override void Reset() => trace.Add($"{label}.reset");

    public override void Launch(States state) { }

    protected override void OnStart() { }
}

/// <summary>A level's own logic: records its creation, the broadcasts it hears and its destruction.</summary>
internal sealed class LevelProbe : VxBehaviour
{
    // A plain reference is shared with clones (a list field would be copied).
    public Sink? sink;

    protected override void OnCreate()
    {
        base.OnCreate();
        sink!.Lines.Add($"level.create:{Name}");
        GAME.onStateChanged += Launch;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        GAME.onStateChanged -= Launch;
        sink!.Lines.Add($"level.destroy:{Name}");
    }

    private void Launch(States s) => sink!.Lines.Add($"{Name}.heard:{s}");
}

internal sealed record Sink(List<string> Lines);
