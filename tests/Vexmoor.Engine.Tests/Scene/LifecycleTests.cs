using Vexmoor.Engine;
using Vexmoor.Engine.Hosting;

namespace Vexmoor.Engine.Tests.Scene;

public sealed class LifecycleTests
{
    private static readonly List<string> Trace = [];

    private class Probe : Component
    {
        public string label = "";

        protected internal override void OnCreate() => Log("create");

        protected internal override void OnEnable() => Log("enable");

        protected internal override void OnStart() => Log("start");

        protected internal override void OnPhysicsStep() => Log("physics");

        protected internal override void OnFrame() => Log("frame");

        protected internal override void OnLateFrame() => Log("late");

        protected internal override void OnDisable() => Log("disable");

        protected internal override void OnDestroyed() => Log("destroy");

        protected void Log(string what)
        {
            lock (Trace) Trace.Add($"{label}:{what}");
        }
    }

    [ExecutionOrder(-5)]
    private sealed class EarlyProbe : Probe;

    private sealed class Spawner : Component
    {
        public List<string> log = [];
        public bool added;

        protected internal override void OnFrame()
        {
            if (added) return;
            added = true;
            var child = new SceneObject("late", Transform);
            child.AddComponent<Counter>().log = log;
        }
    }

    private sealed class Counter : Component
    {
        public List<string> log = [];

        protected internal override void OnStart() => log.Add($"start@{Time.FrameCount}");

        protected internal override void OnFrame() => log.Add($"frame@{Time.FrameCount}");
    }

    private static List<string> Run(Action<HeadlessHost> body)
    {
        lock (typeof(LifecycleTests))
        {
            Trace.Clear();
            var host = new HeadlessHost(frameTime: 0.02f);
            body(host);
            return [.. Trace];
        }
    }

    [Fact]
    public void CreationPrecedesStartAndStartPrecedesTheFirstStep()
    {
        List<string> trace = Run(host =>
        {
            var root = new SceneObject("root");
            root.AddComponent<Probe>().label = "a";
            host.Runtime.AddToScene(root);
            host.Step();
        });
        Assert.Equal(["a:create", "a:enable", "a:start", "a:physics", "a:frame", "a:late"], trace);
    }

    [Fact]
    public void ExecutionGroupsRunFirstAcrossObjects()
    {
        List<string> trace = Run(host =>
        {
            var first = new SceneObject("first");
            first.AddComponent<Probe>().label = "late0";
            var second = new SceneObject("second");
            second.AddComponent<EarlyProbe>().label = "early";
            host.Runtime.AddToScene(first, second);
            host.Step();
        });
        Assert.Equal(["early:create", "early:enable", "late0:create", "late0:enable", "early:start", "late0:start"], trace.Take(6));
        Assert.True(trace.IndexOf("early:frame") < trace.IndexOf("late0:frame"));
    }

    [Fact]
    public void DeferredDestructionWaitsForTheEndOfTheFrame()
    {
        List<string> trace = Run(host =>
        {
            var root = new SceneObject("root");
            Probe p = root.AddComponent<Probe>();
            p.label = "a";
            host.Runtime.AddToScene(root);
            host.Step();
            Trace.Clear();
            host.Runtime.Destroy(root);
            Assert.False(root.IsDestroyed);
            host.Step();
            Assert.True(root.IsDestroyed);
            Assert.Empty(host.Runtime.Scene.Roots);
        });
        Assert.Equal(["a:physics", "a:frame", "a:late", "a:disable", "a:destroy"], trace);
    }

    [Fact]
    public void AComponentAddedDuringTheFrameStartsOnTheNextFrame()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("root");
        Spawner s = root.AddComponent<Spawner>();
        host.Runtime.AddToScene(root);
        host.Step(3);
        Assert.Equal(["start@2", "frame@2", "frame@3"], s.log);
    }

    [Fact]
    public void DeactivationDisablesAndReactivationEnablesWithoutASecondCreate()
    {
        List<string> trace = Run(host =>
        {
            var root = new SceneObject("root");
            var child = new SceneObject("child", root.Transform);
            child.AddComponent<Probe>().label = "c";
            root.SetActive(false);
            host.Runtime.AddToScene(root);
            Assert.Empty(Trace);
            root.SetActive(true);
            root.SetActive(false);
            root.SetActive(true);
        });
        Assert.Equal(["c:create", "c:enable", "c:disable", "c:enable"], trace);
    }
}
