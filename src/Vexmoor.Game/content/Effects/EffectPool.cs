using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>
/// Finished effect copies put away under the level's trash, played again instead of cloned: a crowd dies, jumps
/// and lands many times a second, and every fresh copy of a particle tree was kilobytes of garbage. The pool
/// lives on the trash, so it goes with the level it served.
/// </summary>
public sealed class EffectPool : Component
{
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _idle = [];

    /// <summary>
    /// Plays <paramref name="template"/> at a world pose under <paramref name="trash"/> (at the scene root without
    /// one). Only effects that end themselves are pooled; anything else is cloned as before.
    /// </summary>
    public static void Play(Runtime runtime, SceneObject template, Vector3 position, Quaternion rotation, SceneObject? trash)
    {
        if (trash is not { IsDestroyed: false } || template.Get<EffectLifetime>() is null)
        {
            runtime.Clone(template, position, rotation, trash?.Transform);
            return;
        }
        EffectPool pool = trash.Get<EffectPool>() ?? trash.AddComponent<EffectPool>();
        if (pool._idle.TryGetValue(template, out Stack<SceneObject>? idle) && idle.TryPop(out SceneObject? copy))
        {
            copy.Transform.SetPositionAndRotation(position, rotation);
            copy.SetActive(true);
            return;
        }
        SceneObject clone = runtime.Clone(template, position, rotation, trash.Transform);
        clone.Get<EffectLifetime>()!.PooledBy(pool, template);
    }

    internal void PutAway(SceneObject copy, SceneObject template)
    {
        copy.SetActive(false);
        if (!_idle.TryGetValue(template, out Stack<SceneObject>? idle)) _idle[template] = idle = new Stack<SceneObject>();
        idle.Push(copy);
    }
}
