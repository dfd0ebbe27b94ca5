using Vexmoor.Engine;
using Vexmoor.Engine.Storage;

namespace Vexmoor.GameUtils;

/// <summary>
/// The publisher-services root: created before every other component, kept across scene loads, one per game.
/// Tells analytics about level starts and ends (each once) and hands out the individual managers.
/// </summary>
[ExecutionOrder(-20)]
public sealed class VxManager : BaseManager
{
    public const string VERSION = "0.1.0";
    public const string PLAYER_LAUNCH_COUNT = "VX_PLAYER_LAUNCH_COUNT";
    public const string PLAYER_GAME_COUNT = "VX_PLAYER_GAME_COUNT";

    public VxConfig? vxConfig;

    public VxDataManager? dataManager;
    public ABTestingManager? abTestingManager;
    public AdsManager? adsManager;
    public AnalyticsManager? analyticsManager;
    public SocialManager? fbManager;
    public GdprManager? gdprManager;
    public I18nManager? i18nManager;
    public MmpManager? mmpManager;
    public PushNotificationManager? pushNotificationManager;
    public RateManager? rateManager;
    public RequestManager? requestManager;
    public SettingManager? settingManager;
    public SoundManager? soundManager;
    public VibrationManager? vibrationManager;

    /// <summary>The current game's live root, or null before its first one is created.</summary>
    public static VxManager? instance => GameServices.Current?.publisher;

    /// <summary>True between a reported level start and its end.</summary>
    public bool HasGameStarted { get; private set; }

    /// <summary>The configuration in use: the scene's, else the packaged file.</summary>
    public VxConfig Config => vxConfig ??= VxConfig.Load();

    private PreferenceStore Store => InScene ? Runtime.Preferences : PreferenceStore.Current;

    protected override void OnCreate()
    {
        GameServices services = GameServices.Of(Runtime);
        if (services.publisherRoot is { IsDestroyed: false } root && root != this)
        {
            // A second root (a reloaded scene) bows out before any of its managers start.
            Runtime.DestroyImmediate(Object);
            return;
        }
        services.publisherRoot = this;
        base.OnCreate();
        Object.KeepAcrossLoads = true;
        vxConfig ??= VxConfig.Load();

        dataManager = FindInChildren<VxDataManager>();
        abTestingManager = FindInChildren<ABTestingManager>();
        adsManager = FindInChildren<AdsManager>();
        analyticsManager = FindInChildren<AnalyticsManager>();
        fbManager = FindInChildren<SocialManager>();
        gdprManager = FindInChildren<GdprManager>();
        i18nManager = FindInChildren<I18nManager>();
        mmpManager = FindInChildren<MmpManager>();
        pushNotificationManager = FindInChildren<PushNotificationManager>();
        rateManager = FindInChildren<RateManager>();
        requestManager = FindInChildren<RequestManager>();
        settingManager = FindInChildren<SettingManager>(includeInactive: true);
        soundManager = FindInChildren<SoundManager>();
        vibrationManager = FindInChildren<VibrationManager>();

        Store.SetInt(PLAYER_LAUNCH_COUNT, Store.GetInt(PLAYER_LAUNCH_COUNT, 0) + 1);
        Log.Info("VxManager : Initialize !");
    }

    public int GetPlayerLaunchCount() => Store.GetInt(PLAYER_LAUNCH_COUNT, 0);

    public bool IsFirstTimeAppLaunched() => GetPlayerLaunchCount() == 1;

    /// <summary>A level starts; ignored while the previous start has not been closed by an end.</summary>
    public void OnGameStarted(int level)
    {
        if (HasGameStarted) return;
        HasGameStarted = true;
        analyticsManager?.OnGameStarted(level);
        Store.SetInt(PLAYER_GAME_COUNT, Store.GetInt(PLAYER_GAME_COUNT, 0) + 1);
    }

    /// <summary>The level in progress ends; ignored when no start is open.</summary>
    public void OnGameFinished(bool levelComplete, float score)
    {
        if (!HasGameStarted) return;
        HasGameStarted = false;
        analyticsManager?.OnGameFinished(levelComplete, score);
    }
}
