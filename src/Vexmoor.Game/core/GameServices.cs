using System.Diagnostics;
using Vexmoor.Engine;
using Vexmoor.Engine.Platform;
using Vexmoor.Engine.Randomness;
using Vexmoor.GameUtils;

namespace Vexmoor;

/// <summary>
/// What one running game owns: the services found in its scene, the values of the level being played, and the
/// edges a host may replace (calendar clock, browser, advertisements, notifications, resources, analytics address).
/// One per runtime, so two games in one process share none of it.
/// </summary>
public sealed class GameServices : RuntimeSystem
{
    private GameServices(Runtime runtime) : base(runtime) { }

    /// <summary>The game state of <paramref name="runtime"/>, made on first use.</summary>
    public static GameServices Of(Runtime runtime) => runtime.GetOrAddSystem(static r => new GameServices(r));

    /// <summary>The current runtime's (see <see cref="Runtime.Current"/>), or null when none is current.</summary>
    public static GameServices? Current => Runtime.Current is { } r ? Of(r) : null;

    /// <summary>The current game's, for the static names that have no component at hand.</summary>
    internal static GameServices Running => Current ?? throw new InvalidOperationException("no game is running on this thread");

    // The scene services: the last found, even once destroyed, so that components torn down after a service (at
    // quit, say) can still unsubscribe from it; the fill treats destroyed entries as missing.
    public Game? game { get; private set; }

    public DataManager? dataManager { get; private set; }

    public ResourcesManager? resourcesManager { get; private set; }

    public Player? player { get; private set; }

    public Cam? cam { get; private set; }

    public VxManager? vxManager { get; private set; }

    public Ads? crossPromo { get; private set; }

    /// <summary>The publisher root that claimed this game (the first created); later roots bow out.</summary>
    internal VxManager? publisherRoot { get; set; }

    /// <summary>The live publisher root, or null before it is created or once it is gone.</summary>
    public VxManager? publisher => publisherRoot is { IsDestroyed: false } root ? root : null;

    /// <summary>Values of the level being played.</summary>
    public LevelValues level { get; } = new();

    /// <summary>Calendar time for the publisher's bookkeeping; game rules run on game time.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// What decorations draw (a prop's colour, a house number): a stream of its own, seeded from the game's, so
    /// that dressing a level never shifts the numbers the game's rules draw.
    /// </summary>
    public EngineRandom DecorationRandom => _decorationRandom ??= new EngineRandom(Runtime.Random.Seed ^ DECORATION_SEED_MIX);

    /// <summary>Starts the browser for a checked address; true when it started.</summary>
    public Func<ProcessStartInfo, bool> BrowserLauncher { get; set; } = SystemBrowser.Start;

    /// <summary>Opens a web page from configuration in the browser; false when refused or the browser cannot start.</summary>
    public bool OpenWebPage(string? url) => SystemBrowser.Open(url, BrowserLauncher);

    /// <summary>Development builds honour the configuration's forced sample.</summary>
    public bool DevelopmentBuild { get; set; } = ABTestingManager.IS_DEVELOPMENT;

    private const ulong DECORATION_SEED_MIX = 0xDEC0_0A7E_D5EE_D001UL;

    private EngineRandom? _decorationRandom;
    private IGameAds? _ads;

    /// <summary>The advertisements the game asks: the publisher's scheduler unless the host gives its own network.</summary>
    public IGameAds? Ads
    {
        get => _ads ?? publisher?.adsManager;
        set => _ads = value;
    }

    private string? _analyticsBaseUrl;

    /// <summary>
    /// Replaces both configured analytics base addresses when set (the executable's --analytics-url). A server
    /// address gets the version prefix "/v" added. An address <see cref="RequestManager.CheckAddress"/> refuses is
    /// never swapped for the configured ones: setting it throws (the executable checks the option first).
    /// </summary>
    public string? AnalyticsBaseUrl
    {
        get => _analyticsBaseUrl;
        set => _analyticsBaseUrl = value is null ? null
            : RequestManager.NormaliseBase(value) ?? throw new ArgumentException(RequestManager.CheckAddress(value), nameof(value));
    }

    /// <summary>Where resources come from: the game's assets/ folder unless the host gives another source.</summary>
    public IAssetSource Assets { get; set; } = AResourcesManager.Packaged;

    private LocalNotifications? _notifications;
    private bool _notificationsGiven;

    /// <summary>
    /// The notification service: the one given (tests), else one on the file beside this game's preferences, opened
    /// on first use and kept while the preferences stay the same.
    /// </summary>
    public LocalNotifications Notifications
    {
        get
        {
            if (_notificationsGiven) return _notifications!;
            string file = LocalNotifications.FileBeside(Runtime.Preferences);
            if (_notifications is null || _notifications.FilePath != file)
                _notifications = new LocalNotifications(file, new DesktopNotifier(), Clock);
            return _notifications;
        }
        set
        {
            _notifications = value;
            _notificationsGiven = value is not null;
        }
    }

    /// <summary>True when all five scene services are known and alive.</summary>
    public bool IsInit() =>
        Live(game) is not null && Live(dataManager) is not null && Live(resourcesManager) is not null
        && Live(player) is not null && Live(cam) is not null;

    /// <summary>Scans the scene's roots in order for the services still missing; stops as soon as all five are found.</summary>
    internal void FillRegistry()
    {
        if (IsInit()) return;
        foreach (SceneObject root in Runtime.Scene.Roots)
        {
            game = Live(game) ?? root.FindInChildren<Game>(includeInactive: true);
            dataManager = Live(dataManager) ?? root.FindInChildren<DataManager>(includeInactive: true);
            resourcesManager = Live(resourcesManager) ?? root.FindInChildren<ResourcesManager>(includeInactive: true);
            player = Live(player) ?? root.FindInChildren<Player>(includeInactive: true);
            cam = Live(cam) ?? root.FindInChildren<Cam>(includeInactive: true);
            if (IsInit()) return;
        }
    }

    internal bool IsPublisherInit() => Live(vxManager) is not null && Live(crossPromo) is not null;

    /// <summary>Same scan as the game's services, over the publisher root and the cross-promotion box.</summary>
    internal void FillPublisherRegistry()
    {
        if (IsPublisherInit()) return;
        foreach (SceneObject root in Runtime.Scene.Roots)
        {
            vxManager = Live(vxManager) ?? root.FindInChildren<VxManager>(includeInactive: true);
            crossPromo = Live(crossPromo) ?? root.FindInChildren<Ads>(includeInactive: true);
            if (IsPublisherInit()) return;
        }
    }

    private static T? Live<T>(T? c) where T : Component => c is { IsDestroyed: false } ? c : null;
}
