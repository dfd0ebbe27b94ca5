using Vexmoor.GameUtils;

namespace Vexmoor;

/// <summary>
/// The two advertisement requests the screens make. The gate never blocks: without a scheduler the
/// continuation runs at once, and a rewarded request without one ends with no reward.
/// </summary>
internal static class MenuAds
{
    /// <summary>Gives the scheduler the chance to show an interstitial now, then runs <paramref name="then"/>.</summary>
    public static void Gate(Action then)
    {
        then();
    }

    public static void Rewarded(Action<bool> result)
    {
        result(false);
    }

    public static bool IsRewardedReady() => false;

    public static void ShowSettings() => VxManager.instance?.settingManager?.Object.SetActive(true);
}
