using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>
/// The root of an effect clone: stands it upright where it was spawned (callers pass whatever rotation suits
/// their own pose) and removes it once its particles are gone.
/// </summary>
// Before the particle systems, so they play from the upright pose.
[ExecutionOrder(-5)]
public sealed class EffectLifetime : VxBehaviour
{
    /// <summary>Seconds from spawn until the clone is destroyed.</summary>
    public float duration = 1f;

    /// <summary>Whether the clone ignores the spawn rotation and faces world up.</summary>
    public bool upright = true;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (upright) Transform.Rotation = Quaternion.Identity;
        // Deactivation cancels timers, so each enable books its own; destroying twice is harmless.
        After(duration, () => Runtime.Destroy(Object));
    }
}
