using Vexmoor.Engine;
using Vexmoor.Engine.Physics;

namespace Vexmoor.App.Autopilot;

/// <summary>
/// Rides on the runner and remembers the last lethal thing it touched (a trap's part, a cop's baton, a ball, a
/// fall zone), so a death is put down to the piece that was touched rather than to whatever stands nearest.
/// It only listens: the kill rules are the runner's own.
/// </summary>
internal sealed class TouchWitness : Component, ICollisionHandler, ITriggerHandler
{
    // Weak: a runner may outlive the level whose piece it touched, and must not keep that level alive.
    private readonly WeakReference<SceneObject?> _touched = new(null);
    private double _at;

    void ICollisionHandler.OnCollisionEnter(Collision collision) => Note(collision.Object);

    void ITriggerHandler.OnTriggerEnter(Collider other) => Note(other.Object);

    /// <summary>The lethal object touched within <paramref name="seconds"/> of game time before now, if any.</summary>
    public SceneObject? TouchedWithin(double seconds) =>
        _touched.TryGetTarget(out SceneObject? t) && t is { IsDestroyed: false } && Object.Runtime is { } r && r.Time.GameTime - _at <= seconds ? t : null;

    private void Note(SceneObject other)
    {
        if (other.Tag is not (LevelTags.OBSTACLE or LevelTags.OBSTACLE_TRUE_KILL or LevelTags.OBSTACLE_FALL)) return;
        if (Object.Runtime is not { } runtime) return;
        _touched.SetTarget(other);
        _at = runtime.Time.GameTime;
    }
}
