using Vexmoor.GameUtils;

namespace Vexmoor;

/// <summary>
/// The two advertisement requests the screens make, through the scheduler. The gate never blocks: without a
/// scheduler the continuation runs at once, and a rewarded request without one ends with no reward.
/// </summary>
internal static class MenuAds
{
    private static AdsManager? Ads => VxManager.instance?.adsManager;

    /// <summary>Gives the scheduler the chance to show an interstitial now (no delay, not forced), then runs <paramref name="then"/>.</summary>
    public static void Gate(Action then)
    {
        if (Ads is { } ads) ads.ShowInterstitial(then, -1f, false);
        else then();
    }

    public static void Rewarded(Action<bool> result)
    {
        if (Ads is { } ads) ads.ShowRewarded(result);
        else result(false);
    }

    public static bool IsRewardedReady() => Ads?.IsRewardBasedVideo() ?? false;

    public static void ShowSettings() => VxManager.instance?.settingManager?.Show();
}
