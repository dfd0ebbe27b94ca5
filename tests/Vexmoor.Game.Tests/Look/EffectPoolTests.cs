/*
 * Plays one effect to its end through EffectPool, then plays it again and checks that the very
 * same object comes back, active, upright and with fresh particles. The theory runs this twice:
 * once with the same trash object as parent, and once with the trash destroyed and replaced in
 * between, as happens on a level change.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Particles;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Look;

/// <summary>Effects played through the pool: a finished copy is put away and plays again in full, even for the next level's trash.</summary>
public sealed class EffectPoolTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finished_copy_plays_again_upright_at_the_new_spot(bool nextLevel)
    {
        using var world = new TestWorld();
        var trash = new SceneObject("Trash");
        world.Runtime.AddToScene([trash]);
        SceneObject template = GameEffects.Templates().Single(d => d.name == ResourcesManager.DEATH_EFFECT).template!;
        float duration = template.Get<EffectLifetime>()!.duration;

        EffectPool.Play(world.Runtime, template, Vector3.Zero, Quaternion.Identity, trash);
        SceneObject first = trash.Transform.GetChild(0).Object;
        // A tenth of a second over the effect's own duration, so it has surely finished.
        world.StepSeconds(duration + 0.1f);
        // The finished copy has left the trash. That is what lets it outlive the trash when the
        // next level destroys it.
        Assert.Equal(0, trash.Transform.ChildCount);
        Assert.False(first.IsDestroyed, "a finished copy is put away, not destroyed");
        Assert.False(first.ActiveInHierarchy);
        if (nextLevel)
        {
            // Immediate, so the old trash is gone before the second Play.
            world.Runtime.DestroyImmediate(trash);
            trash = new SceneObject("Trash");
            world.Runtime.AddToScene([trash]);
        }

        var spot = new Vector3(4f, 12f, -3f);
        EffectPool.Play(world.Runtime, template, spot, Rotations.Euler(90f, 0f, 0f), trash);
        world.Step();

        Assert.Equal(1, trash.Transform.ChildCount);
        SceneObject again = trash.Transform.GetChild(0).Object;
        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(spot, again.Transform.Position);
        // The dot product of two unit rotations is 1 when they match. Had the 90° spawn turn been
        // kept, it would be cos 45°, about 0.71.
        Assert.True(Quaternion.Dot(again.Transform.Rotation, Quaternion.Identity) > 0.9999f, "the replay stands upright");
        Assert.All(again.FindAllInChildren<ParticleSystem>(), p => Assert.True(p.ParticleCount > 0, $"{p.Object.Name} bursts again"));
    }
}
