using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Storage;
using Vexmoor.Engine.Tests.Storage;

namespace Vexmoor.Engine.Tests.Hosting;

public class CurrentRuntimeTests
{
    private sealed class Witness : Component
    {
        public Runtime? runtime;
        public EngineRandom? random;
        public PreferenceStore? preferences;

        protected internal override void OnFrame()
        {
            runtime = Runtime.Current;
            random = EngineRandom.Current;
            preferences = PreferenceStore.Current;
        }
    }

    private static (Runtime, Witness) Game(TempFolder dir, string name, ulong seed)
    {
        var runtime = new Runtime { Random = new EngineRandom(seed), Preferences = new PreferenceStore(dir.File(name + ".json")) };
        Witness w = runtime.CreateObject(name).AddComponent<Witness>();
        return (runtime, w);
    }

    [Fact]
    public void ARuntimeRunningItsFrameIsCurrentWithItsOwnRandomAndPreferences()
    {
        using var dir = new TempFolder();
        (Runtime a, Witness wa) = Game(dir, "a", 1);
        (Runtime b, Witness wb) = Game(dir, "b", 2);

        using (a.MakeCurrent())
        {
            b.RunFrame(0.02f);
            // Back from b's frame, a is current again.
            Assert.Same(a, Runtime.Current);
            a.RunFrame(0.02f);
        }

        Assert.Null(Runtime.Current);
        Assert.Equal((b, b.Random, b.Preferences), (wb.runtime, wb.random, wb.preferences));
        Assert.Equal((a, a.Random, a.Preferences), (wa.runtime, wa.random, wa.preferences));
        Assert.Same(EngineRandom.Default, EngineRandom.Current);
    }

    [Fact]
    public void AnAmbientRuntimeStaysOnItsOwnFlow()
    {
        var mine = new Runtime();
        Runtime? seenElsewhere = mine;
        using (mine.MakeCurrent())
        {
            var other = new Thread(() => seenElsewhere = Runtime.Current);
            using (ExecutionContext.SuppressFlow()) other.Start();
            other.Join();
            Assert.Same(mine, Runtime.Current);
        }
        Assert.Null(seenElsewhere);
    }
}
