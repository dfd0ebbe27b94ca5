using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>A water volume: its texture wobbles, fast ragdoll parts splash, and ragdoll parts inside float up.</summary>
public class WaterBehaviour : VxBehaviour, ITriggerHandler
{
    private const string RAGDOLL = "Ragdoll";
    private const float SPLASH_SPEED = 2f;
    private static readonly Vector3 FloatVelocity = new(0f, 2f, 0f);
    private const float FLOAT_ANGULAR_DRAG = 0.5f;

    public SceneObject? waterEffect;
    public int materialIndex;
    public Vector2 scrollSpeed = new(0.05f, 0.05f);
    private Material? _render;

    protected override void OnStart()
    {
        Renderer? r = FindInChildren<Renderer>();
        if (r is not null && materialIndex < r.MaterialCount) _render = r.GetMaterial(materialIndex);
    }

    protected override void OnFrame()
    {
        if (_render is null) return;
        float t = (float)Time.GameTime;
        _render.SetTextureOffset(Material.MainTextureName, new Vector2(MathF.Cos(t) * scrollSpeed.X, MathF.Sin(t) * scrollSpeed.Y));
    }

    public void OnTriggerEnter(Collider other)
    {
        if (waterEffect is null || !other.Object.CompareTag(RAGDOLL)) return;
        Rigidbody? body = other.AttachedRigidbody;
        if (body is null || body.Velocity.Length() <= SPLASH_SPEED) return;
        SceneObject splash = Runtime.Clone(waterEffect, other.Transform);
        splash.Transform.Rotation = Quaternion.Identity;
    }

    public void OnTriggerStay(Collider other)
    {
        if (waterEffect is null || !other.Object.CompareTag(RAGDOLL)) return;
        if (other.AttachedRigidbody is not { } body) return;
        body.Velocity = FloatVelocity;
        body.AngularDrag = FLOAT_ANGULAR_DRAG;
    }
}
