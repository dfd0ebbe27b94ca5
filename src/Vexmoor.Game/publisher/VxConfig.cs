namespace Vexmoor.GameUtils;

/// <summary>
/// The publisher configuration, read from assets/config/VxConfig.json. Account keys, unit identifiers and server
/// addresses live in that file, never in code. Field names are the JSON keys; defaults apply to absent keys.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Field names follow the publisher configuration asset")]
public sealed class VxConfig
{
    public const string ASSET_PATH = "config/VxConfig";

    /// <summary>A reminder scheduled from start-up.</summary>
    [Serializable]
    public sealed class Notification
    {
        public string key = "";
        public string title = "";
        public string message = "";
        public int minutes;
        public bool repeats;
        public bool optionAlert;
        public bool optionSound;
        public bool optionBadge;
        public int numberBadge;
    }

    /// <summary>An advertising partner listed in the consent dialog.</summary>
    [Serializable]
    public sealed class Privacy
    {
        public string label = "";
        public string link = "";
        public bool display;
    }

    // A/B test
    public int ABVersion = 1;
    public bool ABPercentMax = true;
    public float ABPercent = 0.05f;
    public string ABForcedSample = "";
    public List<string> ABSamples = [];

    // Advertisements
    public string SdkKey = "";
    public string DataPrivacyUrl = "";
    public string AndroidInterstitial = "";
    public string AndroidRewarded = "";
    public string AndroidBanner = "";
    public string IosInterstitial = "";
    public string IosRewarded = "";
    public string IosBanner = "";
    public float InterstitialInterval = 30f;
    public bool BannerDisplayOnInit = true;
    public bool MaxForceInit;

    // Which settings the panel offers
    public bool SoundEffect = true;
    public bool SoundMusic = true;
    public bool Vibration = true;

    // Local notifications
    public Notification[] NotificationsAuto = [];
    public bool NotifAuthorizationAlert = true;
    public bool NotifAuthorizationBadge = true;
    public bool NotifAuthorizationSound = true;

    // Consent dialog partners
    public Privacy[] Partners = [];

    // Publisher's games API
    public string gameVxId = "";
    public string AnalyticsUrlProd = "";
    public string AnalyticsUrlDev = "";

    /// <summary>The packaged configuration; defaults, with a warning, when it is missing or unreadable.</summary>
    public static VxConfig Load()
    {
        VxConfig? config = AResourcesManager.ReadJson<VxConfig>(ASSET_PATH, out bool found, out string? problem);
        if (config is not null) return config;
        if (!found) Engine.Log.Warning("[GameUtils][CONFIG] no publisher configuration at " + ASSET_PATH + ": using defaults");
        else Engine.Log.Error("[GameUtils][CONFIG] the publisher configuration is damaged, using defaults: " + problem);
        return new VxConfig();
    }
}
