using Vexmoor.GameUtils;

namespace Vexmoor;

/// <summary>The rewarded advertisement as the HUD sees it: ready or not, and one request with its answer.</summary>
public interface IRewardedAds
{
    bool IsRewardBasedVideo();

    bool ShowRewarded(Action<bool>? action);
}

/// <summary>
/// Rewarded requests of the rescue offer and the bonus panel go through here, to the advertisement scheduler.
/// Without a scheduler nothing is ready and a request answers false at once.
/// </summary>
public static class HudAds
{
    /// <summary>Stands in for the scheduler when set (tests and tools).</summary>
    public static IRewardedAds? overrideAds;

    public static bool IsRewardBasedVideo()
    {
        if (overrideAds is not null) return overrideAds.IsRewardBasedVideo();
        return VxManager.instance?.adsManager?.IsRewardBasedVideo() ?? false;
    }

    public static bool ShowRewarded(Action<bool> action)
    {
        if (overrideAds is not null) return overrideAds.ShowRewarded(action);
        if (VxManager.instance?.adsManager is { } ads) return ads.ShowRewarded(action);
        action(false);
        return false;
    }
}
