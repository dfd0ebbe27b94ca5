using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Particles;
using Vexmoor.Engine.Tests.Animation;

namespace Vexmoor.Engine.Tests.Scene;

/// <summary>
/// What happens to a crowd in play (a unit's body swapped for its ragdoll, its first puff of dust, its first
/// footstep) makes no garbage once the level is built: what it needs is made with the level or lent.
/// </summary>
public sealed class PlayWithoutGarbageTests
{
    private sealed class Part : Component;

    /// <summary>Builds a fresh level and returns what play then does in it.</summary>
    public static TheoryData<string, Func<Action>> Cases => new()
    {
        { "an object with 40 parts hidden and shown again", HideAndShow },
        { "a particle system's first puff", FirstPuff },
        { "a running figure's first footsteps", FirstFootsteps },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Play_allocates_nothing_after_the_level_is_built(string what, Func<Action> build)
    {
        // A first level runs the code once, so that compiling it is not counted.
        build()();
        Action play = build();

        long before = GC.GetAllocatedBytesForCurrentThread();
        play();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{what}: {allocated} bytes");
    }

    private static Action HideAndShow()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var root = new SceneObject("Unit");
        for (int i = 0; i < 40; i++) new SceneObject($"bone {i}", root.Transform).AddComponent<Part>();
        host.Runtime.AddToScene(root);
        host.Step(2);
        return () =>
        {
            root.SetActive(false);
            root.SetActive(true);
        };
    }

    private static Action FirstPuff()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var dust = new SceneObject("Dust");
        ParticleSystem ps = dust.AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.Looping = false;
        ps.BurstCount = 8;
        ps.EmissionRate = 0f;
        host.Runtime.AddToScene(dust);
        host.Step(2);
        return ps.Play;
    }

    private static Action FirstFootsteps()
    {
        var figure = new AnimationFixture();
        figure.Steps.steps.Capacity = 16; // the recorder's own list is not the figure's
        figure.Host.Step(2);
        figure.Controller.SetBool("Moving", true);
        return () =>
        {
            figure.Host.Step(90);
            if (figure.Steps.steps.Count == 0) throw new InvalidOperationException("the figure never stepped");
        };
    }
}
