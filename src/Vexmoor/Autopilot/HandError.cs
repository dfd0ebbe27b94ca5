namespace Vexmoor.App.Autopilot;

/// <summary>
/// An unsteady hand, drawn from the run's seed so a run plays the same every time: the heading it steers strays
/// slowly either side of the one it means, and the finger is off the joystick part of the time.
/// </summary>
internal sealed class HandError
{
    // How often the stray picks a new side, and how long one hold-and-let-go takes, in real seconds.
    private const float STRAY_TIME = 0.4f;
    private const float HOLD_CYCLE = 1.2f;

    private readonly float _degrees;
    private readonly float _holdShare;
    private readonly float _phase;
    private ulong _state;
    private float _from;
    private float _to;
    private float _strayStart = float.NaN;

    public HandError(PilotProfile profile, int seed)
    {
        _degrees = profile.SteerNoise;
        _holdShare = profile.HoldShare;
        _state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed;
        _phase = Next01() * HOLD_CYCLE;
        _to = Stray();
    }

    /// <summary>Degrees to add to the heading meant, at this real time.</summary>
    public float Offset(float time)
    {
        if (_degrees <= 0f) return 0f;
        if (float.IsNaN(_strayStart)) _strayStart = time;
        while (time - _strayStart >= STRAY_TIME)
        {
            _strayStart += STRAY_TIME;
            _from = _to;
            _to = Stray();
        }
        float s = (time - _strayStart) / STRAY_TIME;
        return _from + (_to - _from) * s;
    }

    /// <summary>Whether the finger is on the joystick at this real time.</summary>
    public bool Holding(float time)
    {
        if (_holdShare >= 1f) return true;
        float inCycle = (time + _phase) % HOLD_CYCLE;
        return inCycle < _holdShare * HOLD_CYCLE;
    }

    private float Stray() => _degrees <= 0f ? 0f : (Next01() * 2f - 1f) * _degrees;

    // A small generator of our own: the game's shared one must not move for the pilot's sake.
    private float Next01()
    {
        _state += 0x9E3779B97F4A7C15UL;
        ulong z = _state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) / (float)(1UL << 24);
    }
}
