using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;

namespace Vexmoor.GameUtils;

/// <summary>What the advertisement layer reports at the end of its initialisation.</summary>
public sealed class AdSdkConfiguration
{
    /// <summary>The data-protection consent rules apply to this player.</summary>
    public bool consentApplies;
}

public enum AdUnitState
{
    Idle,
    Loading,
    Ready,
    Showing,
}

/// <summary>
/// Our own advertisement layer, standing in for a mediation network on a machine that has none. It serves house
/// advertisements for the game itself: one interstitial unit, one rewarded unit and a bottom-centre banner, with
/// load, ready, show and the usual events. Events never fire inside the call that caused them (they arrive on a
/// later step of the main loop, as a network's callbacks would), and every wait runs in real time so that a
/// frozen game (time scale 0) still gets its advertisement closed.
/// </summary>
// Created before the scheduler (-10), which starts it from its own creation step.
[ExecutionOrder(-15)]
public sealed class AdNetwork : Component
{
    public const int ERROR_NO_FILL = 204;
    public const int ERROR_NOT_READY = -24;
    public const int ERROR_DISPLAY = -23;

    /// <summary>Latency, fill and staged failures; the packaged file when left empty.</summary>
    public AdNetworkSettings? settings;

    private AdUnitState _interstitial;
    private AdUnitState _rewarded;
    private string _interstitialUnit = "";
    private string _rewardedUnit = "";
    private string _bannerUnit = "";
    private bool _bannerShown;
    private HouseAdOverlay? _overlay;

    public bool IsInitialized { get; private set; }

    public bool IsInitializing { get; private set; }

    public bool HasUserConsent { get; private set; }

    public bool IsAgeRestrictedUser { get; private set; }

    /// <summary>Load requests per unit kind so far (tests check that a unit is reloaded).</summary>
    public int InterstitialLoadRequests { get; private set; }

    public int RewardedLoadRequests { get; private set; }

    /// <summary>Load requests that carried the device's identifier: only those made with the player's consent.</summary>
    public int IdentifiedLoadRequests { get; private set; }

    public AdUnitState InterstitialState => _interstitial;

    public AdUnitState RewardedState => _rewarded;

    public bool IsBannerCreated => _bannerUnit.Length > 0;

    public bool IsBannerShown => _bannerShown;

    public AdNetworkSettings Settings => settings ??= AdNetworkSettings.Load();

    /// <summary>The full-screen overlays and the banner, made on first use.</summary>
    public HouseAdOverlay Overlay => _overlay ??= HouseAdOverlay.Create(this);

    public event Action<AdSdkConfiguration>? OnSdkInitializedEvent;

    public event Action<string>? OnInterstitialLoadedEvent;
    public event Action<string, int>? OnInterstitialLoadFailedEvent;
    public event Action<string, int>? OnInterstitialAdFailedToDisplayEvent;
    public event Action<string>? OnInterstitialDisplayedEvent;
    public event Action<string>? OnInterstitialHiddenEvent;
    public event Action<string>? OnInterstitialClickedEvent;

    public event Action<string>? OnRewardedAdLoadedEvent;
    public event Action<string, int>? OnRewardedAdLoadFailedEvent;
    public event Action<string, int>? OnRewardedAdFailedToDisplayEvent;
    public event Action<string>? OnRewardedAdDisplayedEvent;
    public event Action<string>? OnRewardedAdHiddenEvent;
    public event Action<string>? OnRewardedAdClickedEvent;
    public event Action<string>? OnRewardedAdReceivedRewardEvent;

    public event Action<string>? OnBannerAdLoadedEvent;
    public event Action<string>? OnBannerAdClickedEvent;

    /// <summary>Starts the layer with the publisher's account key; the end-of-initialisation event follows.</summary>
    public void InitializeSdk(string sdkKey)
    {
        if (IsInitialized || IsInitializing) return;
        if (!IsWellFormedKey(sdkKey))
        {
            // The key is account data: only its shape goes to the log.
            Log.Warning("[GameUtils][CONFIG] advertisement key is malformed (" + MaskKey(sdkKey) + ")");
        }
        IsInitializing = true;
        After(Settings.initLatency, () =>
        {
            IsInitializing = false;
            IsInitialized = true;
            OnSdkInitializedEvent?.Invoke(new AdSdkConfiguration { consentApplies = Settings.consentApplies });
        }, realTime: true);
    }

    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    public void SetIsAgeRestrictedUser(bool restricted) => IsAgeRestrictedUser = restricted;

    // ---- interstitial ----

    public void LoadInterstitial(string unitId)
    {
        if (!IsInitialized) return;
        InterstitialLoadRequests++;
        if (HasUserConsent) IdentifiedLoadRequests++;
        _interstitialUnit = unitId;
        if (_interstitial != AdUnitState.Idle) return;
        _interstitial = AdUnitState.Loading;
        After(Settings.loadLatency, () =>
        {
            if (_interstitial != AdUnitState.Loading) return;
            if (Fills())
            {
                _interstitial = AdUnitState.Ready;
                OnInterstitialLoadedEvent?.Invoke(unitId);
            }
            else
            {
                _interstitial = AdUnitState.Idle;
                OnInterstitialLoadFailedEvent?.Invoke(unitId, ERROR_NO_FILL);
            }
        }, realTime: true);
    }

    public bool IsInterstitialReady(string unitId) => IsInitialized && _interstitial == AdUnitState.Ready && unitId == _interstitialUnit;

    public void ShowInterstitial(string unitId)
    {
        if (!IsInterstitialReady(unitId) || Settings.failDisplays)
        {
            int code = IsInterstitialReady(unitId) ? ERROR_DISPLAY : ERROR_NOT_READY;
            if (_interstitial == AdUnitState.Ready) _interstitial = AdUnitState.Idle;
            Soon(() => OnInterstitialAdFailedToDisplayEvent?.Invoke(unitId, code));
            return;
        }
        _interstitial = AdUnitState.Showing;
        Overlay.OpenInterstitial(Settings.interstitialCloseDelay, Settings.autoCloseAfter,
            clicked: () => OnInterstitialClickedEvent?.Invoke(unitId),
            closed: () =>
            {
                _interstitial = AdUnitState.Idle;
                OnInterstitialHiddenEvent?.Invoke(unitId);
            });
        Soon(() => OnInterstitialDisplayedEvent?.Invoke(unitId));
    }

    // ---- rewarded ----

    public void LoadRewardedAd(string unitId)
    {
        if (!IsInitialized) return;
        RewardedLoadRequests++;
        if (HasUserConsent) IdentifiedLoadRequests++;
        _rewardedUnit = unitId;
        if (_rewarded != AdUnitState.Idle) return;
        _rewarded = AdUnitState.Loading;
        After(Settings.loadLatency, () =>
        {
            if (_rewarded != AdUnitState.Loading) return;
            if (Fills())
            {
                _rewarded = AdUnitState.Ready;
                OnRewardedAdLoadedEvent?.Invoke(unitId);
            }
            else
            {
                _rewarded = AdUnitState.Idle;
                OnRewardedAdLoadFailedEvent?.Invoke(unitId, ERROR_NO_FILL);
            }
        }, realTime: true);
    }

    public bool IsRewardedAdReady(string unitId) => IsInitialized && _rewarded == AdUnitState.Ready && unitId == _rewardedUnit;

    public void ShowRewardedAd(string unitId)
    {
        if (!IsRewardedAdReady(unitId) || Settings.failDisplays)
        {
            int code = IsRewardedAdReady(unitId) ? ERROR_DISPLAY : ERROR_NOT_READY;
            if (_rewarded == AdUnitState.Ready) _rewarded = AdUnitState.Idle;
            Soon(() => OnRewardedAdFailedToDisplayEvent?.Invoke(unitId, code));
            return;
        }
        _rewarded = AdUnitState.Showing;
        Overlay.OpenRewarded(Settings.rewardedLength, Settings.autoCloseAfter,
            clicked: () => OnRewardedAdClickedEvent?.Invoke(unitId),
            finished: () =>
            {
                if (!Settings.neverReward) OnRewardedAdReceivedRewardEvent?.Invoke(unitId);
            },
            closed: () =>
            {
                _rewarded = AdUnitState.Idle;
                OnRewardedAdHiddenEvent?.Invoke(unitId);
            });
        Soon(() => OnRewardedAdDisplayedEvent?.Invoke(unitId));
    }

    // ---- banner ----

    /// <summary>Creates the banner at the bottom centre of the screen, hidden until shown; it loads by itself.</summary>
    public void CreateBanner(string unitId)
    {
        if (!IsInitialized || unitId.Length == 0) return;
        _bannerUnit = unitId;
        Overlay.SetBanner(false, () => OnBannerAdClickedEvent?.Invoke(unitId));
        After(Settings.loadLatency, () =>
        {
            if (Fills()) OnBannerAdLoadedEvent?.Invoke(unitId);
        }, realTime: true);
    }

    public void ShowBanner(string unitId)
    {
        if (unitId != _bannerUnit || !IsBannerCreated) return;
        _bannerShown = true;
        Overlay.SetBanner(true, null);
    }

    public void HideBanner(string unitId)
    {
        if (unitId != _bannerUnit || !IsBannerCreated) return;
        _bannerShown = false;
        Overlay.SetBanner(false, null);
    }

    /// <summary>A key is 86 characters of letters, digits, "-" and "_".</summary>
    public static bool IsWellFormedKey(string? key)
    {
        if (key is null || key.Length != 86) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>What a log may say about a key: its length, never its characters.</summary>
    public static string MaskKey(string? key) => string.IsNullOrEmpty(key) ? "empty" : key.Length + " characters";

    private bool Fills()
    {
        AdNetworkSettings s = Settings;
        if (s.failLoads) return false;
        if (s.fillRate >= 1f) return true;
        return EngineRandom.Current.Value < s.fillRate;
    }

    private void Soon(Action action) => After(0f, action, realTime: true);
}
