using Vexmoor.Engine;

namespace Vexmoor.GameUtils;

/// <summary>
/// Attribution (measurement partner). There is no partner on this platform: starting it records that attribution
/// began and whether it may track (the analytics consent), and logs it. It starts only once the consent gate is
/// open; a later answer that changes the analytics consent switches tracking.
/// </summary>
public class MmpManager : BaseManager
{
    public bool IsInitialized { get; private set; }

    /// <summary>Whether attribution may track this player.</summary>
    public bool IsTracking { get; private set; }

    public void Init()
    {
        if (!ConsentGate.IsOpen) return;
        bool tracking = ConsentGate.Analytics;
        if (IsInitialized && tracking == IsTracking) return;
        Log.Info((IsInitialized ? "[MMP] tracking " : "[MMP] attribution started, tracking ") + (tracking ? "on" : "off"));
        IsInitialized = true;
        IsTracking = tracking;
    }
}
