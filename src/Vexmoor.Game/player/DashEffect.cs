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

    // The trail keeps the meshes of ghosts that are gone for the ghosts to come: a dense trail leaves ten a
    // second, each a whole body's worth of vertices.
    private readonly Stack<PoseMesh> _spare = new();
    private DashEffect? _trail;
    private PoseMesh? _pose;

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
        ghost.Get<DashEffect>()?.EmitMesh(this);
        _interval = coolDown;
    }

    /// <summary>
    /// Turns this (fresh) copy into one ghost: the body's pose now, faded out over the particle's life. Its mesh
    /// comes from (and goes back to) the trail that left it, when there is one.
    /// </summary>
    public void EmitMesh(DashEffect? trail = null)
    {
        emit = false;
        _trail = trail;
        _pose = trail is not null && trail._spare.TryPop(out PoseMesh? spare) ? spare : new PoseMesh("Ghost");
        _baked = skin is not null ? skin.BakeMesh(_pose, Transform) : _pose.Mesh;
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
        if (_pose is not null && _trail is { IsDestroyed: false }) _trail._spare.Push(_pose);
        _pose = null;
        _trail = null;
        _baked = null;
    }
}
