/*
 * Checks the list from GameEffects.Templates, then clones each effect from it into a world. The
 * first test compares names and makes sure the templates belong to no scene. The second follows
 * one clone through its life: it is spawned tilted, must stand upright and emit after one step,
 * and must be destroyed once its duration has passed. These clones are made directly by the
 * runtime and not through EffectPool, so they end destroyed instead of being put away.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Particles;
using Vexmoor.Engine.Rendering;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Look;

/// <summary>The effect templates: one per catalogue name, playing when cloned whatever the spawn rotation, gone when done.</summary>
public sealed class EffectTemplateTests
{
    /// <summary>
    /// Also feeds the theory through Effects. The cannon ball is left out because it is no particle
    /// effect; the first test adds it to the expected names.
    /// </summary>
    private static readonly string[] CatalogueEffects =
    [
        ResourcesManager.JUMP_IMPACT_EFFECT, ResourcesManager.JUMP_EFFECT, ResourcesManager.HIT_EFFECT, ResourcesManager.DEATH_EFFECT,
        ResourcesManager.BREAK_EFFECT, ResourcesManager.PICK_COIN_EFFECT, ResourcesManager.COMBO_EFFECT, ResourcesManager.WIN_EFFECT,
    ];

    public static TheoryData<string> Effects() => [.. CatalogueEffects];

    [Fact]
    public void Every_effect_name_and_the_cannon_ball_once_each_as_detached_templates()
    {
        ResourcesManager.Dictionary[] all = GameEffects.Templates();
        string[] names = [.. all.Select(d => d.name)];
        string[] expected = [.. CatalogueEffects, ResourcesManager.CANNON_BALL];
        // Both sides are sorted, so the order of the templates is free, but a missing, extra or
        // doubled name still fails.
        Assert.Equal(expected.Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));
        Assert.All(all, d => Assert.Null(d.template!.Scene));
        Assert.All(all, d => Assert.Equal(d.name, d.template!.Name));
        SceneObject ball = all.Single(d => d.name == ResourcesManager.CANNON_BALL).template!;
        Assert.Equal(LevelTags.OBSTACLE, ball.Tag);
        Assert.NotNull(ball.Get<CannonBall>());
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_clone_plays_upright_under_any_spawn_rotation_and_removes_itself(string name)
    {
        using var world = new TestWorld();
        var trash = new SceneObject("Trash");
        world.Runtime.AddToScene([trash]);
        SceneObject template = GameEffects.Templates().Single(d => d.name == name).template!;
        float duration = template.Get<EffectLifetime>()!.duration;

        // The runner spawns its landing dust turned 90° about X: the dust must still rise from the roof.
        SceneObject clone = world.Runtime.Clone(template, new Vector3(2f, 10f, 5f), Rotations.Euler(90f, 0f, 0f), trash.Transform);
        world.Step();

        Assert.True(Quaternion.Dot(clone.Transform.Rotation, Quaternion.Identity) > 0.9999f, "the clone stands upright");
        // Held in a list because the last check still needs these systems after the clone is
        // destroyed.
        List<ParticleSystem> systems = clone.FindAllInChildren<ParticleSystem>();
        Assert.NotEmpty(systems);
        Assert.All(systems, p => Assert.True(p.ParticleCount > 0, $"{p.Object.Name} plays on enable"));
        // Heights are measured from the spawn point at Y 10. Average throws on an empty sequence,
        // but the check above has already shown that each system has particles.
        float meanRise = systems.SelectMany(p => p.Particles.ToArray()).Average(p => p.Position.Y - 10f);
        // The small allowance lets an effect that spreads evenly sideways pass.
        Assert.True(meanRise >= -0.05f, $"the particles go up or out, not into the roof (mean height change {meanRise})");
        Assert.InRange(duration, 0.2f, 3f);

        world.StepSeconds(duration + 0.1f);
        Assert.True(clone.IsDestroyed, "the clone removes itself when its particles are done");
        // The render world must drop the systems as well, or it would go on holding those of a
        // destroyed clone.
        Assert.DoesNotContain(RenderWorld.Of(world.Runtime).ParticleSystems, p => systems.Contains(p));
    }
}
