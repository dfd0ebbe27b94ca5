using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.GameUtils;

namespace Vexmoor;

/// <summary>
/// Base of every game component: the five scene services of its own game, a delayed callback, the screen scale
/// against the 1248 × 2688 design screen, and a destruction hook that stays quiet while the application quits.
/// </summary>
public abstract class VxBehaviour : Component
{
    public const float DESIGN_WIDTH = 1248f;
    public const float DESIGN_HEIGHT = 2688f;

    private GameServices? _services;

    public bool isQuitting;

    // The static names answer for the game whose code is running (Runtime.Current); null when none is.
    public static Game GAME => GameServices.Current?.game!;

    public static DataManager DATAMANAGER => GameServices.Current?.dataManager!;

    public static ResourcesManager RESOURCESMANAGER => GameServices.Current?.resourcesManager!;

    public static Player PLAYER => GameServices.Current?.player!;

    public static Cam CAM => GameServices.Current?.cam!;

    /// <summary>This component's own game: its runtime's once it is in a scene, else the current one.</summary>
    public GameServices? services => _services ?? (InScene ? _services = GameServices.Of(Runtime) : GameServices.Current);

    public Game game => services?.game!;

    public DataManager dataManager => services?.dataManager!;

    public ResourcesManager resourcesManager => services?.resourcesManager!;

    public Player player => services?.player!;

    public Cam cam => services?.cam!;

    public VxManager vxManager => services?.publisher!;

    /// <summary>What decorations draw from: apart from the game's rules, so placing one never changes how a level plays.</summary>
    protected EngineRandom DecorationRandom => services?.DecorationRandom ?? EngineRandom.Current;

    /// <summary>True when all five services of the current game are known and alive.</summary>
    public static bool IsInit() => GameServices.Current?.IsInit() ?? false;

    protected override void OnCreate() => GameServices.Of(Runtime).FillRegistry();

    protected override void OnQuit() => isQuitting = true;

    protected override void OnDestroyed()
    {
        if (!isQuitting) OnDestroyNotQuitting();
    }

    /// <summary>Clean-up that must not run while the application shuts down.</summary>
    protected virtual void OnDestroyNotQuitting() { }

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds, never inside this call; dropped with this component.</summary>
    public void InvokeCallback(float delay, Action callback, bool unscaledTime) => After(delay, callback, unscaledTime);

    /// <summary>Plays the named effect at a world pose under the level's trash.</summary>
    protected void SpawnEffect(string name, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        if (RESOURCESMANAGER?.GetTemplate(name) is { } template) EffectPool.Play(Runtime, template, position, rotation, GAME?.trash);
    }

    public float ScreenScaleW() => Runtime.ScreenWidth / DESIGN_WIDTH;

    public float ScreenScaleH() => Runtime.ScreenHeight / DESIGN_HEIGHT;
}

/// <summary>Base of the screens: a screen is shown by activating its own object.</summary>
public abstract class AMenu : VxBehaviour
{
    public virtual void Display() => Object.SetActive(true);

    public virtual void Hide() => Object.SetActive(false);
}
