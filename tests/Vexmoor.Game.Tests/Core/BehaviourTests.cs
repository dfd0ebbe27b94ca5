using Vexmoor.Engine;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Core;

public sealed class BehaviourTests
{
    private sealed class Caller : VxBehaviour
    {
        public List<string> log = [];

        protected override void OnDestroyNotQuitting() => log.Add("destroyed");
    }

    private static Caller Spawn(TestWorld world)
    {
        var o = new SceneObject("caller");
        Caller c = o.AddComponent<Caller>();
        world.Runtime.AddToScene(o);
        return c;
    }

    [Fact]
    public void ACallbackWithNoDelayRunsOnALaterFrameNotInsideTheCall()
    {
        using var world = new TestWorld();
        Caller c = Spawn(world);
        c.InvokeCallback(0f, () => c.log.Add("fired"), false);
        Assert.Empty(c.log);
        world.Step();
        Assert.Equal(["fired"], c.log);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void WithTheGameFrozenOnlyARealTimeCallbackFires(bool unscaledTime, bool fires)
    {
        using var world = new TestWorld();
        Caller c = Spawn(world);
        world.Runtime.Time.TimeScale = 0f;
        c.InvokeCallback(0.5f, () => c.log.Add("fired"), unscaledTime);
        world.StepSeconds(2f);
        Assert.Equal(fires, c.log.Count == 1);
    }

    [Fact]
    public void ACallbackDiesWithItsComponent()
    {
        using var world = new TestWorld();
        Caller c = Spawn(world);
        c.InvokeCallback(0.1f, () => c.log.Add("fired"), false);
        world.Runtime.DestroyImmediate(c.Object);
        world.StepSeconds(1f);
        Assert.DoesNotContain("fired", c.log);
    }

    [Fact]
    public void DestructionHookRunsInPlayButNotWhileQuitting()
    {
        using var world = new TestWorld();
        Caller inPlay = Spawn(world);
        Caller atQuit = Spawn(world);

        world.Runtime.Destroy(inPlay.Object);
        world.Step();
        world.Runtime.Quit();

        Assert.Equal(["destroyed"], inPlay.log);
        Assert.True(atQuit.isQuitting);
        Assert.Empty(atQuit.log);
    }

    [Fact]
    public void ScreenScaleIsAgainstTheDesignScreen()
    {
        using var world = new TestWorld();
        world.Runtime.ScreenWidth = 624;
        world.Runtime.ScreenHeight = 2688;
        Caller c = Spawn(world);
        Assert.Equal(0.5f, c.ScreenScaleW());
        Assert.Equal(1f, c.ScreenScaleH());
    }
}
