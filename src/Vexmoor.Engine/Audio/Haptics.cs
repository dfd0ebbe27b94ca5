namespace Vexmoor.Engine.Audio;

public enum HapticStrength
{
    Light,
    Medium,
    Heavy,
}

/// <summary>
/// Vibration pulses. A desktop has no vibration motor, so pulses are only counted (tests and logs can see
/// them); a platform that has one can listen to <see cref="Pulsed"/>.
/// </summary>
public sealed class Haptics : RuntimeSystem
{
    private Haptics(Runtime runtime)
        : base(runtime)
    {
    }

    public static Haptics Of(Runtime runtime) => runtime.GetOrAddSystem(static r => new Haptics(r));

    public bool Enabled { get; set; } = true;

    public int PulseCount { get; private set; }

    public HapticStrength? LastPulse { get; private set; }

    public event Action<HapticStrength>? Pulsed;

    public void LightImpact() => Impact(HapticStrength.Light);

    public void Impact(HapticStrength strength)
    {
        if (!Enabled)
        {
            return;
        }

        PulseCount++;
        LastPulse = strength;
        Pulsed?.Invoke(strength);
    }
}
