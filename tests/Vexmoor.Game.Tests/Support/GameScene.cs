using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Tests.Support;

/// <summary>
/// The services, screens and HUD slots the state machine drives, each recording what is asked of it in the
/// world's trace, and a list of small level templates.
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
            template.AddComponent<NavProbe>().sink = new Sink(trace);
            list[i] = new ResourcesManager.MapList { map = Levels[i], isCop = i % 2 == 1 };
        }
        Resources.mapList = list;

        var gameObject = new SceneObject("Game");
        Game = gameObject.AddComponent<Game>();
        gameObject.AddComponent<SteeringProbe>().Set(trace, "steering");
        var decors = new SceneObject("Decors", gameObject.Transform);
        foreach (string name in new[] { "City", "Harbor" })
        {
            var d = new SceneObject(name, decors.Transform);
            d.AddComponent<NavProbe>().sink = new Sink(trace);
        }
        Game.decors = decors;
        Light = new SceneObject("Sun", gameObject.Transform).AddComponent<DirectionalLight>();
        Game.light = Light;
        Coins = (CoinsProbe)gameObject.AddComponent<CoinsProbe>().Set(trace, "coins");
        Game.coinUI = Coins;

        var menus = new SceneObject("Menus");
        Game.menuChooseTeam = Menu(menus, "chooseTeam", trace);
        Game.menuHome = Menu(menus, "home", trace);
        Game.menuHome.Object.AddComponent<HomeProbe>().Set(trace, "home");
        Game.menuGame = Menu(menus, "game", trace);
        SceneObject hud = Game.menuGame.Object;
        new SceneObject("Joystick", hud.Transform).AddComponent<TapMarkerProbe>().Set(trace, "joystick");
        new SceneObject("Combo", hud.Transform).AddComponent<ComboProbe>().Set(trace, "combo");
        new SceneObject("Arrows", hud.Transform).AddComponent<ArrowsProbe>().Set(trace, "arrows");
        KillCounter = new SceneObject("KillCounter", hud.Transform).AddComponent<KillCounterProbe>();
        KillCounter.trace = trace;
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

    public CoinsProbe Coins { get; }

    public Cam Cam { get; }

    public Camera Lens { get; }

    public PostProcessLayer PostLayer { get; }

    public PostProcessVolume PostVolume { get; }

    public DirectionalLight Light { get; }

    public KillCounterProbe KillCounter { get; }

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

/// <summary>Stands in for every companion with a parameterless reset-like call.</summary>
internal abstract class Probe : VxBehaviour
{
    public List<string> trace = [];
    public string label = "";

    public Probe Set(List<string> t, string l)
    {
        trace = t;
        label = l;
        return this;
    }

    public void Reset() => trace.Add($"{label}.reset");

    public void Released() => trace.Add($"{label}.released");

    public void Init() => trace.Add($"{label}.init");

    public void UpdateUI() => trace.Add($"{label}.update");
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

internal sealed class SteeringProbe : Probe, ISteering;

internal sealed class TapMarkerProbe : Probe, ITapMarker;

internal sealed class ComboProbe : Probe, IComboGauge;

internal sealed class ArrowsProbe : Probe, IEnemyIndicators;

internal sealed class HomeProbe : Probe, IHomeScreen
{
    public void Init(int level) => trace.Add($"{label}.init:{level}");
}

internal sealed class CoinsProbe : Probe, ICoinDisplay;

internal sealed class KillCounterProbe : VxBehaviour, IKillCounter
{
    public List<string> trace = [];

    public void SetEnemies(int max, int? current = null) => trace.Add($"kill.enemies:{max}:{current?.ToString() ?? "none"}");

    public void SetMapSetting(int hp) => trace.Add($"kill.map:{hp}");

    public void Reset() => trace.Add("kill.reset");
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

internal sealed class NavProbe : Component, INavigationSurface
{
    public Sink? sink;

    public bool HasNavigationData { get; private set; }

    public void BuildNavigationData()
    {
        sink!.Lines.Add($"nav.build:{Name}");
        HasNavigationData = true;
    }
}

internal sealed record Sink(List<string> Lines);
