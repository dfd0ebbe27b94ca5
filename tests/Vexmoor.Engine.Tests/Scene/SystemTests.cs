using Vexmoor.Engine.Hosting;

namespace Vexmoor.Engine.Tests.Scene;

public sealed class SystemTests
{
    private sealed class Spawning(Runtime runtime) : RuntimeSystem(runtime)
    {
        protected internal override void OnInput() => Runtime.GetOrAddSystem(r => new Counting(r));
    }

    private sealed class Counting(Runtime runtime) : RuntimeSystem(runtime)
    {
        public int frames;

        public override int Order => -1;

        protected internal override void OnFrameEnd() => frames++;
    }

    [Fact]
    public void ASystemAddedFromInsideAHookJoinsWithoutBreakingTheFrame()
    {
        var host = new HeadlessHost();
        host.Runtime.GetOrAddSystem(r => new Spawning(r));
        host.Step(3);
        Assert.Equal(3, host.Runtime.GetSystem<Counting>()!.frames);
    }
}
