using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor.GameUtils;

/// <summary>
/// Advertisement scheduling: starts the advertisement layer, passes the player's consent to it, keeps the banner,
/// one interstitial and one rewarded unit loaded, paces interstitials and pauses the music while one is on
/// screen. The game asks it for an interstitial at screen changes, for a rewarded advertisement when the player
/// accepts an offer, and whether a rewarded one is ready. Every request's action runs exactly once.
/// </summary>
public class AdsManager : BaseManager, IGameAds
{
    public const float RETRY_DELAY = 2f;
    public const float LOADER_SPEED = -270f;
    public const string NOT_INIT = "[Ads] not init";

    // Overlay shown while a delayed interstitial is pending, its spinner, and the banner's backdrop.
    public Image? iInterstitial;
    public Image? iLoader;
    public Image? iBanner;

    /// <summary>Our advertisement layer; found on this object (or made) at creation.</summary>
    public AdNetwork? network;

    public Action<bool>? aRewarded;
    public Action? aInterstitial;

    /// <summary>True when a full-screen advertisement starts covering the game, false when it is gone (before its request's action runs).</summary>
    public event Action<bool>? onFullScreen;

    private bool _finishRewarded;
    private float _delayInterstitial;
    private bool _isEnableRewarded;
    private bool _isEnableInterstitial;
    private bool _isEnableBanner;
    private bool _bannerHide = true;
    private bool _hasDataPrivacy;
    private bool _canDisplayInterstitial;
    private AdSdkConfiguration? _sdkConfiguration;

    /// <summary>The publisher's account key for the advertisement layer, from the configuration.</summary>
    public static string SDK_KEY => CurrentConfig.SdkKey;

    /// <summary>The publisher's privacy policy page, from the configuration.</summary>
    public static string DATA_PRIVACY_URL => CurrentConfig.DataPrivacyUrl;

    private static VxConfig CurrentConfig => VxManager.instance?.Config ?? _fallbackConfig;

    private static readonly VxConfig _fallbackConfig = new();

    public float DelayInterstitial => _delayInterstitial;

    /// <summary>Whether a full-screen advertisement covers the game: shown, or waiting behind its overlay.</summary>
    public bool IsFullScreen => aInterstitial is not null || aRewarded is not null;

    public bool HasDataPrivacy => _hasDataPrivacy;

    public bool CanDisplayInterstitialFlag => _canDisplayInterstitial;

    public bool IsBannerHidden => _bannerHide;

    public bool IsEnableBanner => _isEnableBanner;

    public bool IsEnableInterstitial => _isEnableInterstitial;

    public bool IsEnableRewarded => _isEnableRewarded;

    public AdSdkConfiguration? SdkConfiguration => _sdkConfiguration;

    private VxConfig Config => CurrentConfig;

    private VxManager? Root => VxManager.instance;

    protected override void OnCreate()
    {
        base.OnCreate();
        network ??= Get<AdNetwork>() ?? Object.AddComponent<AdNetwork>();
        iBanner?.Object.SetActive(false);
        iInterstitial?.Object.SetActive(false);

        if (GetInterstitialKey().Length > 0 || GetRewardedKey().Length > 0 || GetBannerKey().Length > 0)
        {
            network.OnSdkInitializedEvent += OnSdkInitializedEvent;
            network.InitializeSdk(SDK_KEY);
        }
        else
        {
            if (Config.MaxForceInit) network.InitializeSdk(SDK_KEY);
            LogWarning(NOT_INIT);
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (iLoader is not null)
        {
            System.Numerics.Vector3 e = iLoader.Transform.LocalEulerAngles;
            iLoader.Transform.LocalEulerAngles = e with { Z = e.Z + LOADER_SPEED * dt };
        }
        if (_delayInterstitial > 0f) _delayInterstitial -= dt;
    }

    public void OnSdkInitializedEvent(AdSdkConfiguration configuration)
    {
        _sdkConfiguration = configuration;
        if (configuration.consentApplies)
        {
            _hasDataPrivacy = true;
            if (Root?.dataManager?.GetGdprValidate() != true)
            {
                // Units load without the device's identifier until the answer; attribution waits for it.
                InitAds();
                DisplayGDPR();
                return;
            }
        }
        Root?.mmpManager?.Init();
        InitConsent();
        InitAds();
    }

    public void InitConsent()
    {
        if (network is null) return;
        network.SetHasUserConsent(ConsentGate.PersonalisedAds);
        network.SetIsAgeRestrictedUser(false);
    }

    public void InitAds()
    {
        InitializeBannerAds();
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    // ---- consent ----

    public void DisplayGDPR()
    {
        if (!_hasDataPrivacy)
        {
            services?.OpenWebPage(DATA_PRIVACY_URL);
            return;
        }
        bool bannerWasShowing = !_bannerHide;
        if (bannerWasShowing) HideBanner(true);
        GdprManager? gdpr = Root?.gdprManager;
        void OnClose()
        {
            Root?.mmpManager?.Init();
            InitConsent();
            LoadRewardedAd();
            LoadInterstitial();
            if (bannerWasShowing)
            {
                HideBanner(true);
                HideBanner(false);
            }
        }
        if (gdpr is null) OnClose();
        else gdpr.Show(OnClose);
    }

    // ---- banner ----

    private void InitializeBannerAds()
    {
        string key = GetBannerKey();
        if (key.Length == 0 || network is null) return;
        _isEnableBanner = true;
        network.OnBannerAdClickedEvent += _ => Root?.analyticsManager?.BannerClick();
        network.OnBannerAdLoadedEvent += _ => Root?.analyticsManager?.BannerShow();
        network.CreateBanner(key);
        if (Config.BannerDisplayOnInit) HideBanner(false);
    }

    public void HideBanner(bool hide)
    {
        if (!_isEnableBanner || network is null)
        {
            LogWarning(NOT_INIT);
            return;
        }
        _bannerHide = hide;
        if (hide) network.HideBanner(GetBannerKey());
        else network.ShowBanner(GetBannerKey());
        iBanner?.Object.SetActive(!hide);
    }

    // ---- interstitial ----

    private void InitializeInterstitialAds()
    {
        if (GetInterstitialKey().Length == 0 || network is null) return;
        _isEnableInterstitial = true;
        _delayInterstitial = GetInterstitialDelay();
        network.OnInterstitialLoadFailedEvent += (_, _) => InvokeLater(nameof(LoadInterstitial), RETRY_DELAY);
        network.OnInterstitialAdFailedToDisplayEvent += (_, _) =>
        {
            LoadInterstitial();
            // Nothing was shown: end the waiting request as a close would, so its caller goes on.
            EndInterstitial(resetInterval: false);
        };
        network.OnInterstitialHiddenEvent += _ =>
        {
            LoadInterstitial();
            EndInterstitial(resetInterval: true);
        };
        network.OnInterstitialDisplayedEvent += _ =>
        {
            Root?.analyticsManager?.InterstitialShow();
            Root?.dataManager?.IncrementInterstitialsNb();
        };
        network.OnInterstitialClickedEvent += _ => Root?.analyticsManager?.InterstitialClick();
        LoadInterstitial();
    }

    public void LoadInterstitial() => network?.LoadInterstitial(GetInterstitialKey());

    /// <summary>Whether an interstitial would show now.</summary>
    public bool IsInterstitial(bool force)
    {
        if (!_canDisplayInterstitial) return false;
        if (!_isEnableInterstitial) return false;
        if (!(_delayInterstitial <= 0f || force)) return false;
        if (Root?.rateManager?.IsShow() == true) return false;
        return network is not null && network.IsInterstitialReady(GetInterstitialKey());
    }

    /// <summary>
    /// Requests an interstitial. <paramref name="action"/> runs once: at once when nothing shows (false), or when
    /// the interstitial closes or fails to display (true). A negative delay shows at once without the overlay.
    /// </summary>
    public bool ShowInterstitial(Action? action, float delay = -1f, bool force = false)
    {
        // A request while another is still waiting must not drop the first one's action.
        if (!IsInterstitial(force) || aInterstitial is not null)
        {
            _canDisplayInterstitial = true;
            action?.Invoke();
            return false;
        }
        iInterstitial?.Object.SetActive(delay >= 0f);
        Root?.soundManager?.PauseMusic();
        aInterstitial = action ?? NoAction;
        onFullScreen?.Invoke(true);
        if (delay <= 0f) _ShowInterstitial();
        else InvokeLater(nameof(_ShowInterstitial), delay);
        return true;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Called by name through delayed calls")]
    public void _ShowInterstitial() => network?.ShowInterstitial(GetInterstitialKey());

    private void EndInterstitial(bool resetInterval)
    {
        Action? action = aInterstitial;
        // A close or failure with no request waiting (a display the layer started on its own) ends nothing.
        if (action is null) return;
        aInterstitial = null;
        Root?.soundManager?.UnPauseMusic();
        iInterstitial?.Object.SetActive(false);
        if (resetInterval) _delayInterstitial = GetInterstitialDelay();
        onFullScreen?.Invoke(false);
        action();
    }

    // ---- rewarded ----

    private void InitializeRewardedAds()
    {
        if (GetRewardedKey().Length == 0 || network is null) return;
        _isEnableRewarded = true;
        network.OnRewardedAdReceivedRewardEvent += _ => _finishRewarded = true;
        network.OnRewardedAdHiddenEvent += _ =>
        {
            LoadRewardedAd();
            EndRewarded(_finishRewarded);
        };
        network.OnRewardedAdLoadFailedEvent += (_, _) => InvokeLater(nameof(LoadRewardedAd), RETRY_DELAY);
        network.OnRewardedAdFailedToDisplayEvent += (_, _) =>
        {
            LoadRewardedAd();
            EndRewarded(false);
        };
        network.OnRewardedAdDisplayedEvent += _ =>
        {
            Root?.analyticsManager?.RewardedShow();
            Root?.dataManager?.IncrementRewardedsNb();
        };
        network.OnRewardedAdClickedEvent += _ => Root?.analyticsManager?.RewardedClick();
        LoadRewardedAd();
    }

    public void LoadRewardedAd() => network?.LoadRewardedAd(GetRewardedKey());

    public bool IsRewardBasedVideo() =>
        _isEnableRewarded && network is not null && network.IsRewardedAdReady(GetRewardedKey());

    /// <summary>
    /// Requests a rewarded advertisement; <paramref name="action"/> runs once, with true only when the reward was
    /// earned before the advertisement closed.
    /// </summary>
    public bool ShowRewarded(Action<bool>? action)
    {
        // Only a request that shows takes the slot: a refused one must not replace the action still waiting.
        if (!IsRewardBasedVideo() || aRewarded is not null)
        {
            action?.Invoke(false);
            return false;
        }
        aRewarded = action ?? NoReward;
        Root?.soundManager?.PauseMusic();
        _finishRewarded = false;
        onFullScreen?.Invoke(true);
        network!.ShowRewardedAd(GetRewardedKey());
        return true;
    }

    private void EndRewarded(bool rewarded)
    {
        Action<bool>? action = aRewarded;
        if (action is null) return;
        aRewarded = null;
        _finishRewarded = false;
        Root?.soundManager?.UnPauseMusic();
        onFullScreen?.Invoke(false);
        action(rewarded);
    }

    // ---- configuration ----

    public string GetInterstitialKey() => Config.AndroidInterstitial ?? "";

    public string GetRewardedKey() => Config.AndroidRewarded ?? "";

    public string GetBannerKey() => Config.AndroidBanner ?? "";

    public float GetInterstitialDelay() => Config.InterstitialInterval;

    private static void LogWarning(string message) => Log.Warning("[GameUtils][CONFIG] " + message);

    private static void NoAction() { }

    private static void NoReward(bool _) { }
}
