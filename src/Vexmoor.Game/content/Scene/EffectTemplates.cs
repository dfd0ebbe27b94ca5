using Vexmoor.Engine;
using Vexmoor.Engine.Particles;

namespace Vexmoor;

/// <summary>The named effect templates: short particle bursts that play when cloned and clean themselves up.</summary>
public static class EffectTemplates
{
    public static ResourcesManager.Dictionary[] Create() =>
    [
        Burst(ResourcesManager.JUMP_IMPACT_EFFECT, "#E6E0D4", 14, 3f, 0.35f),
        Burst(ResourcesManager.JUMP_EFFECT, "#FFFFFF", 8, 2f, 0.3f),
        Burst(ResourcesManager.HIT_EFFECT, "#FFD23F", 20, 6f, 0.4f),
        Burst(ResourcesManager.DEATH_EFFECT, "#FF4D3D", 30, 7f, 0.45f),
        Burst(ResourcesManager.BREAK_EFFECT, "#9AA4B8", 18, 5f, 0.35f),
        Burst(ResourcesManager.PICK_COIN_EFFECT, "#FFC93C", 12, 4f, 0.3f),
        Burst(ResourcesManager.COMBO_EFFECT, "#37C55A", 16, 5f, 0.35f),
        Burst(ResourcesManager.WIN_EFFECT, "#FFC93C", 60, 9f, 0.5f),
    ];

    private static ResourcesManager.Dictionary Burst(string name, string hex, int count, float speed, float size)
    {
        var obj = new SceneObject(name);
        ParticleSystem p = obj.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.Duration = 0.2f;
        p.EmissionRate = 0f;
        p.BurstCount = count;
        p.StartLifetime = new MinMax(0.4f, 0.9f);
        p.StartSpeed = new MinMax(speed * 0.5f, speed);
        p.StartSize = new MinMax(size * 0.6f, size);
        p.EndSizeFactor = 0.2f;
        p.GravityModifier = 1f;
        p.ShapeAngle = 60f;
        p.StartColor = Color.FromHex(hex);
        obj.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        obj.AddComponent<SelfDestruct>();
        return new ResourcesManager.Dictionary { name = name, template = obj };
    }
}

/// <summary>Removes an effect clone once its particles are gone.</summary>
public sealed class SelfDestruct : Component
{
    public float lifetime = 2f;

    protected override void OnStart() => After(lifetime, () => Runtime.Destroy(Object));
}
