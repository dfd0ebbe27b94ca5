using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.Tweening;

namespace Vexmoor;

/// <summary>A cannon ball: lethal while it flies and rolls; after a quarter second in all below 3 m/s it greys out and is harmless.</summary>
public class CannonBall : VxBehaviour
{
    private const float REST_SPEED = 3f;
    private const float REST_TIME = 0.25f;
    private static readonly Color RestColor = new(87f / 255f, 87f / 255f, 87f / 255f, 1f);

    private bool _isActive;
    private float _steadyTimer;
    private Rigidbody? _rigidbody;
    private Renderer? _renderer;

    public bool IsActive => _isActive;

    protected override void OnCreate()
    {
        base.OnCreate();
        _isActive = true;
        _rigidbody = Get<Rigidbody>();
        _renderer = FindInChildren<Renderer>();
    }

    protected override void OnPhysicsStep()
    {
        if (!_isActive || _rigidbody is null) return;
        if (_rigidbody.Velocity.Length() >= REST_SPEED) return;
        _steadyTimer += Time.DeltaTime;
        if (_steadyTimer <= REST_TIME) return;
        if (_renderer is not null)
            Tweens.To(_renderer, static r => r.Material.Color, static (r, c) => r.Material.Color = c, RestColor, 1f);
        _isActive = false;
        Object.Tag = SceneObject.DefaultTag;
        Enabled = false;
    }
}
