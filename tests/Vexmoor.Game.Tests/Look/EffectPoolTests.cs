using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Particles;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Look;

/// <summary>Effects played through the trash's pool: a finished copy plays again in full, and goes with its trash.</summary>
public sealed class EffectPoolTests
{
    [Fact]
    public void A_finished_copy_plays_again_upright_at_the_new_spot()
    {
        using var world = new TestWorld();
        var trash = new SceneObject("Trash");
        world.Runtime.AddToScene([trash]);
        SceneObject template = GameEffects.Templates().Single(d => d.name == ResourcesManager.DEATH_EFFECT).template!;
        float duration = template.Get<EffectLifetime>()!.duration;

        EffectPool.Play(world.Runtime, template, Vector3.Zero, Quaternion.Identity, trash);
        world.StepSeconds(duration + 0.1f);
        Assert.Equal(1, trash.Transform.ChildCount);
        SceneObject first = trash.Transform.GetChild(0).Object;
        Assert.False(first.ActiveSelf, "a finished copy is put away, not left playing");

        var spot = new Vector3(4f, 12f, -3f);
        EffectPool.Play(world.Runtime, template, spot, Rotations.Euler(90f, 0f, 0f), trash);
        world.Step();

        Assert.Equal(1, trash.Transform.ChildCount);
        SceneObject again = trash.Transform.GetChild(0).Object;
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(spot, again.Transform.Position);
        Assert.True(Quaternion.Dot(again.Transform.Rotation, Quaternion.Identity) > 0.9999f, "the replay stands upright");
        Assert.All(again.FindAllInChildren<ParticleSystem>(), p => Assert.True(p.ParticleCount > 0, $"{p.Object.Name} bursts again"));
    }

    [Fact]
    public void A_new_trash_starts_with_fresh_copies()
    {
        using var world = new TestWorld();
        var trash = new SceneObject("Trash");
        world.Runtime.AddToScene([trash]);
        SceneObject template = GameEffects.Templates().Single(d => d.name == ResourcesManager.JUMP_EFFECT).template!;
        EffectPool.Play(world.Runtime, template, Vector3.Zero, Quaternion.Identity, trash);
        world.StepSeconds(template.Get<EffectLifetime>()!.duration + 0.1f);
        world.Runtime.DestroyImmediate(trash);

        var next = new SceneObject("Trash");
        world.Runtime.AddToScene([next]);
        EffectPool.Play(world.Runtime, template, Vector3.One, Quaternion.Identity, next);
        world.Step();

        Assert.Equal(1, next.Transform.ChildCount);
        SceneObject copy = next.Transform.GetChild(0).Object;
        Assert.False(copy.IsDestroyed);
        Assert.True(copy.ActiveSelf);
    }
}
