using System.Diagnostics;
using Vexmoor.Engine;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Publisher.Ads;

/// <summary>
/// A publisher root with this work's managers (advertisements, consent, settings, sound, haptics, rating) over a
/// test world, with unit identifiers configured and our advertisement layer set to answer quickly.
/// </summary>
internal sealed class PublisherWorld : IDisposable
{
    public const float INTERVAL = 30f;

    private readonly Func<string> _previousLanguage;

    public PublisherWorld(AdNetworkSettings? settings = null, Action<VxConfig>? configure = null, bool start = true)
    {
        World = new TestWorld();
        Config = new VxConfig
        {
            SdkKey = new string('k', 43) + new string('Q', 43),
            DataPrivacyUrl = "https://publisher.example/privacy",
            AndroidInterstitial = "test-interstitial",
            AndroidRewarded = "test-rewarded",
            AndroidBanner = "test-banner",
            InterstitialInterval = INTERVAL,
            Partners =
            [
                new VxConfig.Privacy { label = "Partner A", link = "https://a.example/privacy", display = true },
                new VxConfig.Privacy { label = "Hidden", link = "https://h.example/privacy", display = false },
                new VxConfig.Privacy { label = "Partner B", link = "https://b.example/privacy", display = true },
            ],
        };
        configure?.Invoke(Config);
        Settings = settings ?? Quick();
        Root = World.BuildPublisher(Config);
        _previousLanguage = I18nManager.SystemLanguage;
        I18nManager.SystemLanguage = () => "en";
        var i18n = new SceneObject("I18n", Root.Transform);
        I18n = i18n.AddComponent<I18nManager>();
        I18n.i18NResourcesManager = i18n.AddComponent<I18nResourcesManager>();
        Sound = PublisherLayout.AddSound(Root.Transform);
        AdsManager = PublisherLayout.AddAds(Root.Transform, Settings);
        Gdpr = PublisherLayout.AddConsent(Root.Transform);
        // A player sits at this world's screen to answer the consent question.
        Gdpr.attended = true;
        Settings_ = PublisherLayout.AddSettings(Root.Transform);
        Rate = new SceneObject("Rate", Root.Transform).AddComponent<RateManager>();
        Mmp = new SceneObject("Mmp", Root.Transform).AddComponent<MmpManager>();
        new SceneObject("CrossPromo", Root.Transform).AddComponent<GameUtils.Ads>();
        World.Services.BrowserLauncher = p =>
        {
            Opened.Add(p);
            return true;
        };
        if (start) Start();
    }

    public TestWorld World { get; }

    public VxConfig Config { get; }

    public AdNetworkSettings Settings { get; }

    public SceneObject Root { get; }

    public AdsManager AdsManager { get; }

    public AdNetwork Network => AdsManager.network!;

    public GdprManager Gdpr { get; }

    public SettingManager Settings_ { get; }

    public SoundManager Sound { get; }

    public RateManager Rate { get; }

    public MmpManager Mmp { get; }

    public I18nManager I18n { get; }

    public VxDataManager Data => World.VxData!;

    public GameClock Time => World.Runtime.Time;

    public List<ProcessStartInfo> Opened { get; } = [];

    /// <summary>No consent question, instant start-up, loads in a tenth of a second, short waits.</summary>
    public static AdNetworkSettings Quick() => new()
    {
        initLatency = 0f,
        loadLatency = 0.1f,
        consentApplies = false,
        interstitialCloseDelay = 1f,
        rewardedLength = 2f,
    };

    public void Start()
    {
        World.Runtime.AddToScene(Root);
        Step(20);
    }

    public void Step(int frames = 1) => World.Step(frames);

    public void StepSeconds(float seconds) => World.StepSeconds(seconds);

    /// <summary>Makes the scheduler able to show: the first request spent, the interval run out, the unit loaded.</summary>
    public void Prime()
    {
        AdsManager.ShowInterstitial(null, -1f, false);
        StepSeconds(INTERVAL + 0.5f);
    }

    public HouseAdOverlay Overlay => Network.Overlay;

    public void Dispose()
    {
        I18nManager.SystemLanguage = _previousLanguage;
        World.Dispose();
    }
}
