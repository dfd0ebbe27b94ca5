using Vexmoor.Engine;

namespace Vexmoor.GameUtils;

/// <summary>
/// Attribution (measurement partner). There is no partner on this platform: starting it records that attribution
/// began, once, honouring the player's analytics consent, and logs it.
/// </summary>
public class MmpManager : BaseManager
{
    public bool IsInitialized { get; private set; }

    /// <summary>Whether attribution may track this player (the analytics consent).</summary>
    public bool IsTracking { get; private set; }

    public void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        IsTracking = VxManager.instance?.dataManager?.GetGdprAnalytics() ?? true;
        Log.Info("[MMP] attribution started, tracking " + (IsTracking ? "on" : "off"));
    }
}
