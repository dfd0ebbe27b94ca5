using Vexmoor.Engine.Audio;

namespace Vexmoor.GameUtils;

/// <summary>Haptic feedback, when the game offers vibration and the player has it on; pulses under one key are spaced out.</summary>
public class VibrationManager : BaseManager
{
    private readonly Dictionary<string, double> _next = new(StringComparer.Ordinal);

    /// <summary>Pulses played so far.</summary>
    public int ImpactCount { get; private set; }

    public bool CanVibrate()
    {
        VxManager? root = VxManager.instance;
        return (root?.Config.Vibration ?? true) && (root?.dataManager?.GetVibration() ?? true);
    }

    /// <summary>A light pulse, unless vibration is off or one under the same key came less than <paramref name="delay"/> seconds of game time ago.</summary>
    public void LightImpact(float delay, string key)
    {
        if (!CanVibrate()) return;
        string slot = "LightImpact-" + key;
        double now = Time.GameTime;
        if (_next.TryGetValue(slot, out double earliest) && now < earliest) return;
        _next[slot] = now + delay;
        ImpactCount++;
        Haptics.Of(Runtime).LightImpact();
    }
}
