namespace Vexmoor.GameUtils;

/// <summary>
/// How our own advertisement layer behaves: how long things take, how often a load fills, and which failures to
/// stage. Read from assets/config/AdNetwork.json; tests set it in code to make loads fail, displays fail or
/// rewards never arrive. All durations are real seconds: the layer keeps going while the game is frozen.
/// </summary>
public sealed class AdNetworkSettings
{
    public const string ASSET_PATH = "config/AdNetwork";

    /// <summary>Seconds from initialisation to the end-of-initialisation event.</summary>
    public float initLatency = 0.3f;

    /// <summary>Seconds a unit takes to load (or to report that it could not).</summary>
    public float loadLatency = 0.5f;

    /// <summary>Share of loads that fill, in [0, 1]; the draw uses the engine's seeded generator.</summary>
    public float fillRate = 1f;

    /// <summary>Every load fails (no fill).</summary>
    public bool failLoads;

    /// <summary>Every display fails, after the unit reported ready.</summary>
    public bool failDisplays;

    /// <summary>A rewarded display never pays, even when watched to the end.</summary>
    public bool neverReward;

    /// <summary>Whether the data-protection consent rules apply to this player.</summary>
    public bool consentApplies = true;

    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public float interstitialCloseDelay = 3f;

    /// <summary>Seconds a rewarded advertisement must run to pay.</summary>
    public float rewardedLength = 10f;

    /// <summary>Closes a finished display by itself after this many seconds (headless runs); below 0 waits for the player.</summary>
    public float autoCloseAfter = -1f;

    /// <summary>For runs nobody watches (headless, autopilot): no consent question, displays close by themselves.</summary>
    public static AdNetworkSettings Unattended()
    {
        AdNetworkSettings s = Load();
        s.consentApplies = false;
        s.autoCloseAfter = 0.5f;
        return s;
    }

    /// <summary>The packaged settings; defaults when the file is missing.</summary>
    public static AdNetworkSettings Load() => AResourcesManager.LoadJson<AdNetworkSettings>(ASSET_PATH) ?? new AdNetworkSettings();
}
