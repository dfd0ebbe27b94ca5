using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>
/// Finished effect copies, put away and played again instead of cloned: a crowd dies, jumps and lands many times a
/// second, and every fresh copy of a particle tree was kilobytes of garbage. Idle copies wait under an inactive
/// root of their own, so they outlive the level's trash and the next level starts with them.
/// </summary>
public sealed class EffectPool : RuntimeSystem
{
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _idle = [];
    private SceneObject? _shelf;

    private EffectPool(Runtime runtime) : base(runtime) { }

    public static EffectPool For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static r => new EffectPool(r));
    }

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
        For(runtime).Play(template, position, rotation, trash);
    }

    private void Play(SceneObject template, Vector3 position, Quaternion rotation, SceneObject trash)
    {
        ForgetLostShelf();
        if (_idle.TryGetValue(template, out Stack<SceneObject>? idle))
        {
            while (idle.TryPop(out SceneObject? copy))
            {
                if (copy.IsDestroyed) continue;
                copy.SetParent(trash.Transform, keepWorld: false);
                copy.Transform.SetPositionAndRotation(position, rotation);
                copy.SetActive(true);
                return;
            }
        }
        SceneObject clone = Runtime.Clone(template, position, rotation, trash.Transform);
        clone.Get<EffectLifetime>()!.PooledBy(this, template);
    }

    internal void PutAway(SceneObject copy, SceneObject template)
    {
        copy.SetActive(false);
        ForgetLostShelf();
        if (_shelf is null)
        {
            _shelf = new SceneObject("Idle effects");
            _shelf.SetActive(false);
            Runtime.AddToScene(_shelf);
        }
        copy.SetParent(_shelf.Transform, keepWorld: false);
        if (!_idle.TryGetValue(template, out Stack<SceneObject>? idle)) _idle[template] = idle = new Stack<SceneObject>();
        idle.Push(copy);
    }

    // A shelf lost with the scene took its copies, and the templates they came from may be gone too.
    private void ForgetLostShelf()
    {
        if (_shelf is not { IsDestroyed: true }) return;
        _shelf = null;
        _idle.Clear();
    }
}
