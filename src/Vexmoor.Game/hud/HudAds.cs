using Vexmoor.GameUtils;

namespace Vexmoor;

/// <summary>The advertisements as the game sees them: the rewarded one (ready or not, one request with its answer) and the interstitial.</summary>
public interface IGameAds
{
    bool IsRewardBasedVideo();

    bool ShowRewarded(Action<bool>? action);

    bool ShowInterstitial(Action? action, float delay = -1f, bool force = false);
}

/// <summary>
/// Rewarded requests of the rescue offer and the bonus panel go through here, to the current game's advertisements.
/// Without any, nothing is ready and a request answers false at once.
/// </summary>
public static class HudAds
{
    private static IGameAds? Ads => GameServices.Current?.Ads;

    public static bool IsRewardBasedVideo() => Ads?.IsRewardBasedVideo() ?? false;

    public static bool ShowRewarded(Action<bool> action)
    {
        if (Ads is { } ads) return ads.ShowRewarded(action);
        action(false);
        return false;
    }
}
