namespace Vexmoor.Engine.Rendering;

/// <summary>
/// A component the scene's <see cref="RenderWorld"/> lists while it is enabled in a scene: it joins on enable
/// and leaves on disable (destroying disables first). Templates, never enabled in a scene, are never listed.
/// </summary>
public abstract class RenderWorldComponent : Component
{
    protected internal override void OnEnable()
    {
        base.OnEnable();
        Join(RenderWorld.Of(Runtime));
    }

    protected internal override void OnDisable()
    {
        if (InScene && Runtime.GetSystem<RenderWorld>() is { } world)
        {
            Leave(world);
        }

        base.OnDisable();
    }

    private protected abstract void Join(RenderWorld world);

    private protected abstract void Leave(RenderWorld world);
}
