using Vexmoor.Engine;
using Vexmoor.GameUtils;

namespace Vexmoor;

/// <summary>
/// Base of every game component: the registry of the five scene services, a delayed callback, the screen scale
/// against the 1248 × 2688 design screen, and a destruction hook that stays quiet while the application quits.
/// </summary>
public abstract class VxBehaviour : Component
{
    public const float DESIGN_WIDTH = 1248f;
    public const float DESIGN_HEIGHT = 2688f;

    // Filled lazily by the first creation step that finds the services; never cleared.
    private static Game? s_game;
    private static DataManager? s_dataManager;
    private static ResourcesManager? s_resourcesManager;
    private static Player? s_player;
    private static Cam? s_cam;

    public bool isQuitting;

    // Reading an entry gives the last service found, even once destroyed, so that components torn down after a
    // service (at quit, say) can still unsubscribe from it; the fill treats destroyed entries as missing.
    public static Game GAME => s_game!;

    public static DataManager DATAMANAGER => s_dataManager!;

    public static ResourcesManager RESOURCESMANAGER => s_resourcesManager!;

    public static Player PLAYER => s_player!;

    public static Cam CAM => s_cam!;

    public Game game => GAME;

    public DataManager dataManager => DATAMANAGER;

    public ResourcesManager resourcesManager => RESOURCESMANAGER;

    public Player player => PLAYER;

    public Cam cam => CAM;

    public VxManager vxManager => VxManager.instance!;

    /// <summary>True when all five services are known and alive.</summary>
    public static bool IsInit() =>
        Live(s_game) is not null && Live(s_dataManager) is not null && Live(s_resourcesManager) is not null
        && Live(s_player) is not null && Live(s_cam) is not null;

    protected override void OnCreate() => FillRegistry(Runtime.Scene);

    protected override void OnQuit() => isQuitting = true;

    protected override void OnDestroyed()
    {
        if (!isQuitting) OnDestroyNotQuitting();
    }

    /// <summary>Clean-up that must not run while the application shuts down.</summary>
    protected virtual void OnDestroyNotQuitting() { }

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds, never inside this call; dropped with this component.</summary>
    public void InvokeCallback(float delay, Action callback, bool unscaledTime) => After(delay, callback, unscaledTime);

    public float ScreenScaleW() => Runtime.ScreenWidth / DESIGN_WIDTH;

    public float ScreenScaleH() => Runtime.ScreenHeight / DESIGN_HEIGHT;

    /// <summary>Scans the scene's roots in order for the services still missing; stops as soon as all five are found.</summary>
    internal static void FillRegistry(Scene scene)
    {
        if (IsInit()) return;
        foreach (SceneObject root in scene.Roots)
        {
            s_game = Live(s_game) ?? root.FindInChildren<Game>(includeInactive: true);
            s_dataManager = Live(s_dataManager) ?? root.FindInChildren<DataManager>(includeInactive: true);
            s_resourcesManager = Live(s_resourcesManager) ?? root.FindInChildren<ResourcesManager>(includeInactive: true);
            s_player = Live(s_player) ?? root.FindInChildren<Player>(includeInactive: true);
            s_cam = Live(s_cam) ?? root.FindInChildren<Cam>(includeInactive: true);
            if (IsInit()) return;
        }
    }

    // A destroyed service counts as missing, so a rebuilt scene registers its own.
    private static T? Live<T>(T? c) where T : Component => c is { IsDestroyed: false } ? c : null;
}

/// <summary>Base of the screens: a screen is shown by activating its own object.</summary>
public abstract class AMenu : VxBehaviour
{
    public virtual void Display() => Object.SetActive(true);

    public virtual void Hide() => Object.SetActive(false);
}
