using System.Numerics;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Particles;

namespace Vexmoor.Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    private static (HeadlessHost Host, ParticleSystem System) Make(Action<ParticleSystem> configure)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var obj = new SceneObject("Dust");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.Seed = 42;
        configure(ps);
        host.Runtime.AddToScene(obj);
        return (host, ps);
    }

    [Fact]
    public void Play_bursts_then_emits_at_the_rate_which_can_change_while_running()
    {
        var (host, ps) = Make(p =>
        {
            p.BurstCount = 5;
            p.EmissionRate = 10f;
            p.StartLifetime = 100f;
            p.Duration = 100f;
        });
        ps.Play();
        Assert.Equal(5, ps.ParticleCount);

        host.Step(50); // 1 s
        Assert.Equal(15, ps.ParticleCount);

        ps.EmissionRate = 0f;
        host.Step(50);
        Assert.Equal(15, ps.ParticleCount);

        ps.EmissionRate = 40f;
        host.Step(50);
        Assert.Equal(55, ps.ParticleCount);
    }

    [Fact]
    public void A_one_shot_stops_emitting_after_its_duration_and_dies_with_its_last_particle()
    {
        var (host, ps) = Make(p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            p.EmissionRate = 20f;
            p.StartLifetime = 0.3f;
        });
        ps.Play();
        host.Step(25);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.ParticleCount > 0);
        host.Step(20);
        Assert.False(ps.IsAlive);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_looping_system_bursts_at_every_cycle()
    {
        var (host, ps) = Make(p =>
        {
            p.Duration = 1f;
            p.BurstCount = 3;
            p.EmissionRate = 0f;
            p.StartLifetime = 10f;
        });
        ps.Play();
        host.Step(51);
        Assert.Equal(6, ps.ParticleCount);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_the_same_seed_gives_the_same_particles()
    {
        ParticleSystem Run()
        {
            var (host, ps) = Make(p =>
            {
                p.EmissionRate = 0f;
                p.BurstCount = 20;
                p.StartSpeed = new MinMax(1f, 3f);
                p.GravityModifier = 1f;
                p.Shape = ParticleShape.Sphere;
            });
            ps.Play();
            host.Step(25);
            return ps;
        }

        var a = Run();
        var b = Run();
        Assert.Equal(a.Particles.ToArray().Select(p => p.Position), b.Particles.ToArray().Select(p => p.Position));
        Assert.All(a.Particles.ToArray(), p => Assert.True(p.Velocity.Y < 0f));
    }

    [Fact]
    public void Paused_game_time_freezes_particles_unless_they_run_on_real_time()
    {
        var (host, ps) = Make(p =>
        {
            p.EmissionRate = 10f;
            p.StartLifetime = 100f;
        });
        ps.Play();
        host.Runtime.Time.TimeScale = 0f;
        host.Step(50);
        Assert.Equal(0, ps.ParticleCount);
        ps.UseRealTime = true;
        host.Step(50);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Disabling_clears_and_enabling_plays_again_when_asked()
    {
        var (host, ps) = Make(p =>
        {
            p.BurstCount = 4;
            p.StartLifetime = 10f;
            p.PlayOnEnable = true;
        });
        host.Step();
        Assert.True(ps.IsPlaying);
        ps.Object.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        ps.Object.SetActive(true);
        Assert.Equal(4, ps.ParticleCount);
        Assert.True(Vector3.Distance(ps.Particles[0].Position, Vector3.Zero) <= ps.ShapeRadius + 1e-3f);
    }
}
