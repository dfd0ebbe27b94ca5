namespace Vexmoor.GameUtils;

/// <summary>
/// What may leave the machine. Nothing before the player has answered the consent question (or the advertisement
/// layer has reported that no question applies to them); after that, only what they agreed to. A run with nobody
/// at the screen (headless, tools, tests) has nobody to ask: it sends only to a server named for the run
/// (<see cref="GameServices.AnalyticsBaseUrl"/>), and then as if consent were given.
/// </summary>
public static class ConsentGate
{
    public const string WAITING = "the player has not answered the consent question yet";
    public const string UNATTENDED = "nobody plays this run and it names no analytics server";
    public const string NO_ANALYTICS = "the player did not consent to analytics";
    public const string NO_ROOT = "no publisher root";

    /// <summary>Whether anything may be sent at all; null when it may, else why not.</summary>
    public static string? Closed()
    {
        if (VxManager.instance is not { } root) return NO_ROOT;
        if (!IsAttended(root)) return RequestManager.BaseUrlOverride is null ? UNATTENDED : null;
        if (root.dataManager?.GetGdprValidate() == true) return null;
        // Where the consent rules do not apply to this player, there is no question to wait for.
        if (root.adsManager?.SdkConfiguration is { consentApplies: false }) return null;
        return WAITING;
    }

    public static bool IsOpen => Closed() is null;

    /// <summary>Why a session may not be posted, or null when it may.</summary>
    public static string? AnalyticsRefused()
    {
        if (Closed() is { } closed) return closed;
        VxManager root = VxManager.instance!;
        return !IsAttended(root) || root.dataManager?.GetGdprAnalytics() == true ? null : NO_ANALYTICS;
    }

    public static bool Analytics => AnalyticsRefused() is null;

    /// <summary>Whether advertisement requests may carry the device's identifier.</summary>
    public static bool PersonalisedAds
    {
        get
        {
            if (!IsOpen) return false;
            VxManager root = VxManager.instance!;
            return !IsAttended(root) || root.dataManager?.GetGdprAds() == true;
        }
    }

    private static bool IsAttended(VxManager root) => root.gdprManager is { attended: true };
}
