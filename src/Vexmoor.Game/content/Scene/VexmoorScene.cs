using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Constraints;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;

namespace Vexmoor;

/// <summary>What the scene is built with; every field has a sensible default.</summary>
public sealed class SceneSettings
{
    /// <summary>The level list; the built-in levels when null.</summary>
    public ResourcesManager.MapList[]? levels;

    /// <summary>The publisher configuration; the packaged file when null.</summary>
    public VxConfig? vxConfig;

    /// <summary>The post-processed look without shadows.</summary>
    public bool videoMode;

    /// <summary>How our advertisement layer behaves; the packaged file when null.</summary>
    public AdNetworkSettings? adNetwork;

    /// <summary>Makes the daily level; without it Home has no DAILY button.</summary>
    public DailyMaker? dailyMaker;

    /// <summary>Makes tomorrow's daily level once today's is ready, beside the game; none when null.</summary>
    public DailyMaker? dailyAheadMaker;

    /// <summary>A player sits at the screen to answer the consent question (window play); off, nothing is sent
    /// unless the run names its own analytics server.</summary>
    public bool attended;
}

/// <summary>
/// The scene that holds the whole game: the publisher root and its managers, the progress store and the
/// resource catalogue, the state machine with its decor sets, sun and screens, the player, and the camera rig.
/// Roots go in the order the services must be found; the execution-order groups of the classes do the rest.
/// </summary>
public sealed class VexmoorScene
{
    public const int SCREENS_SORTING = 10;
    public const int CAPTION_SORTING = 5;

    private VexmoorScene() { }

    public SceneObject[] Roots { get; private set; } = [];

    public VxManager VxManager { get; private set; } = null!;

    public DataManager DataManager { get; private set; } = null!;

    public ResourcesManager ResourcesManager { get; private set; } = null!;

    public Game Game { get; private set; } = null!;

    public Player Player { get; private set; } = null!;

    public Cam Cam { get; private set; } = null!;

    public GameScreens Screens { get; private set; } = null!;

    /// <summary>Builds the scene and adds it to <paramref name="runtime"/>; the game enters Home on its first frame.</summary>
    public static VexmoorScene Build(Runtime runtime, SceneSettings? settings = null)
    {
        VexmoorScene scene = Create(settings);
        runtime.AddToScene(scene.Roots);
        return scene;
    }

    /// <summary>Builds the scene's roots without adding them.</summary>
    public static VexmoorScene Create(SceneSettings? settings = null)
    {
        settings ??= new SceneSettings();
        var s = new VexmoorScene();
        // The parts are detached trees that share nothing but thread-safe caches: built beside one another, the
        // scene's construction takes its longest part instead of their sum. They are put together in a fixed
        // order, so the scene is the same whichever finishes first.
        Task<SceneObject> publisherBuild = Task.Run(() => BuildPublisher(settings));
        Task<ResourcesManager.Dictionary[]> effects = Task.Run(GameEffects.Templates);
        Task<ResourcesManager.Dictionary[]> levelTemplates = Task.Run(LevelLibrary.Templates);
        Task<SceneObject> decorSets = Task.Run(DecorSets.Create);
        Task<Character> runnerBuild = Task.Run(RunnerTemplate.Build);
        Task<(Cam, SceneObject)> cameraBuild = Task.Run(() => (BuildCamera(out SceneObject root), root));

        var services = new SceneObject("Services");
        s.DataManager = services.AddComponent<DataManager>();
        s.ResourcesManager = services.AddComponent<ResourcesManager>();
        s.ResourcesManager.mapList = settings.levels ?? DefaultLevels();

        var gameObject = new SceneObject("Game");
        s.Game = gameObject.AddComponent<Game>();
        s.Game.videoMode = settings.videoMode;

        s.Screens = GameScreens.Build(s.Game);
        s.Game.menuHome = s.Screens.home;
        s.Game.menuGame = s.Screens.game;
        s.Game.menuWin = s.Screens.win;
        s.Game.menuLose = s.Screens.lose;
        s.Game.menuChooseTeam = s.Screens.chooseTeam;
        s.Screens.game.dynamicJoystick = JoystickTemplate.BuildDynamic(s.Screens.gameSlots["Joystick"].Transform);
        s.Screens.game.joystick = JoystickTemplate.BuildMarker(s.Screens.gameSlots["Joystick"].Transform);
        HudWidgets.BuildInGame(s.Screens.game, s.Screens.gameSlots);
        HudWidgets.BuildHome(s.Screens.home, s.Screens.homeSlots, s.Game);
        if (settings.dailyMaker is { } maker)
            s.Screens.daily.levels = new DailyLevels(maker, Path.Combine(Engine.Storage.DataPaths.Root, DailyLevel.FOLDER), () => GameUtils.VxClock.Provider, settings.dailyAheadMaker);

        SceneObject publisher = publisherBuild.GetAwaiter().GetResult();
        s.VxManager = publisher.Get<VxManager>()!;
        // The effects, with the traps' templates (the cannon ball) after them.
        s.ResourcesManager.templates = [.. effects.GetAwaiter().GetResult(), .. levelTemplates.GetAwaiter().GetResult()];

        // The game object's children: the decor sets, the sun, the runner.
        SceneObject decors = decorSets.GetAwaiter().GetResult();
        decors.SetParent(gameObject.Transform, keepWorld: false);
        s.Game.decors = decors;
        var sun = new SceneObject("Sun", gameObject.Transform);
        // High and to the side, so rooftops throw short shadows across the track.
        sun.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -1f, 0.3f)));
        s.Game.light = sun.AddComponent<DirectionalLight>();

        // The runner sits under the game object, where the pan controller gathers what the pan drives.
        gameObject.AddComponent<PanController>();
        Character runner = runnerBuild.GetAwaiter().GetResult();
        runner.Object.SetParent(gameObject.Transform, keepWorld: false);
        s.Player = runner.Get<Player>()!;

        (s.Cam, SceneObject camRoot) = cameraBuild.GetAwaiter().GetResult();
        s.Roots = [publisher, services, gameObject, camRoot, s.Screens.canvas.Object];
        return s;
    }

    /// <summary>The packaged level files, each template built when its level is first played; the two built-in
    /// levels while the folder has none.</summary>
    public static ResourcesManager.MapList[] DefaultLevels()
    {
        if (LevelLibrary.Files().Count == 0)
        {
            Log.Warning("[Levels] no level files in assets/" + LevelLibrary.FOLDER + ": playing the built-in levels");
            return StarterLevels.Create();
        }
        return LevelLibrary.LoadMapListBuiltOnUse();
    }

    /// <summary>How our advertisement layer behaves, given before the scene is added (as <see cref="SceneSettings.adNetwork"/> would).</summary>
    public void UseAdNetwork(AdNetworkSettings network) => UseAdNetwork(VxManager.Object, network);

    private static void UseAdNetwork(SceneObject publisher, AdNetworkSettings network)
    {
        if (publisher.FindInChildren<AdNetwork>(includeInactive: true) is { } ads) ads.settings = network;
    }

    private static SceneObject BuildPublisher(SceneSettings settings)
    {
        var root = new SceneObject("VxManager");
        root.AddComponent<VxManager>().vxConfig = settings.vxConfig;
        new SceneObject("Data", root.Transform).AddComponent<VxDataManager>();
        new SceneObject("ABTesting", root.Transform).AddComponent<ABTestingManager>();
        PublisherLayout.AddTo(root.Transform);
        if (settings.adNetwork is { } network) UseAdNetwork(root, network);
        if (root.FindInChildren<GdprManager>(includeInactive: true) is { } gdpr) gdpr.attended = settings.attended;
        PublisherDataLayout.AddTo(root.Transform);
        return root;
    }

    /// <summary>The rig (position and look-at constraints), its camera, the look's switch and the caption.</summary>
    private static Cam BuildCamera(out SceneObject root)
    {
        root = new SceneObject("Cam");
        Cam cam = root.AddComponent<Cam>();
        // Cop levels swing in close behind the player's cop, so it stays large among the crowd.
        cam.rotationSpeed = 9f;
        var rig = new SceneObject("Rig", root.Transform);
        cam.constraint = rig.AddComponent<PositionConstraint>();
        cam.lookat = rig.AddComponent<LookAtConstraint>();
        var lens = new SceneObject("Camera", rig.Transform);
        cam.vxCamera = lens.AddComponent<Camera>();
        cam.vxCamera.FieldOfView = 60f;
        cam.vxCamera.FarClip = 400f;
        lens.AddComponent<PostProcessLayer>();
        new SceneObject("Look", root.Transform).AddComponent<PostProcessVolume>();
        cam.wastedText = GameScreens.BuildWastedCaption(root.Transform);
        return cam;
    }
}
