using Vexmoor.Engine;
using Vexmoor.Engine.Animation;
using Vexmoor.Engine.Particles;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// The boost's ghost trail: while <see cref="emit"/> is set, leaves a translucent snapshot of the body's pose
/// behind every <see cref="coolDown"/> seconds.
/// </summary>
public sealed class DashEffect : VxBehaviour
{
    public bool emit;
    public Color color = Color.White;
    public float coolDown = 0.5f;

    /// <summary>The body whose pose is snapshotted.</summary>
    public BodySkin? skin;

    private float _interval;
    private Mesh? _baked;
    private ParticleSystem? _particle;

    /// <summary>The snapshot mesh of a ghost (none on the trail itself).</summary>
    public Mesh? baked => _baked;

    protected override void OnFrame()
    {
        if (!emit)
        {
            _interval = coolDown;
            return;
        }
        _interval -= Time.DeltaTime;
        if (_interval >= 0f) return;
        SceneObject ghost = Runtime.Clone(Object, Transform.Position, Transform.Rotation, null);
        ghost.Get<DashEffect>()?.EmitMesh();
        _interval = coolDown;
    }

    /// <summary>Turns this (fresh) copy into one ghost: the body's pose now, faded out over the particle's life.</summary>
    public void EmitMesh()
    {
        emit = false;
        _baked = new Mesh("Ghost");
        skin?.BakeMesh(_baked, Transform);
        _particle = Get<ParticleSystem>();
        if (_particle is not null)
        {
            _particle.RenderMode = ParticleRenderMode.Mesh;
            _particle.Mesh = _baked;
            _particle.StartColor = color;
            _particle.Play();
        }
        InvokeCallback(_particle?.Duration ?? 0f, () => Runtime.Destroy(Object), false);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _baked = null;
    }
}
