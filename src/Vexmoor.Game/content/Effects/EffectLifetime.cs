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

    private EffectPool? _pool;
    private SceneObject? _template;
    private Action? _end;

    internal void PooledBy(EffectPool pool, SceneObject template)
    {
        _pool = pool;
        _template = template;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (upright) Transform.Rotation = Quaternion.Identity;
        // Deactivation cancels timers, so each enable books its own; destroying twice is harmless.
        After(duration, _end ??= End);
    }

    private void End()
    {
        if (_pool is not null && _template is not null) _pool.PutAway(Object, _template);
        else Runtime.Destroy(Object);
    }
}
