using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmoor.Engine;
using Vexmoor.Engine.Hosting;

namespace Vexmoor.Bench.Engine;

/// <summary>Cloning, the per-frame cost of many components, and what an idle frame allocates.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private HeadlessHost _cloneHost = null!;
    private SceneObject _template = null!;
    private HeadlessHost _busyHost = null!;
    private HeadlessHost _idleHost = null!;

    public sealed class Spinner : Component
    {
        public float speed = 90f;
        public Spinner? next;

        protected internal override void OnFrame() => Transform.Rotate(new Vector3(0f, speed * Time.DeltaTime, 0f));
    }

    public sealed class Stepper : Component
    {
        public Vector3 velocity = new(0f, 0f, 4f);

        protected internal override void OnPhysicsStep() => Transform.LocalPosition += velocity * Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _cloneHost = new HeadlessHost();
        _template = new SceneObject("level");
        Spinner? previous = null;
        for (int i = 0; i < 499; i++)
        {
            var o = new SceneObject($"piece{i}", (i % 10 == 0 ? _template : _template.Transform.GetChild(_template.Transform.ChildCount - 1).Object).Transform);
            Spinner s = o.AddComponent<Spinner>();
            s.next = previous;
            previous = s;
        }

        _busyHost = new HeadlessHost();
        SceneObject busy = _busyHost.Runtime.CreateObject("busy");
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject($"unit{i}", busy.Transform);
            o.AddComponent<Spinner>();
            o.AddComponent<Stepper>();
        }
        _busyHost.Step(2);

        _idleHost = new HeadlessHost();
        SceneObject idle = _idleHost.Runtime.CreateObject("idle");
        for (int i = 0; i < 200; i++) new SceneObject($"prop{i}", idle.Transform).AddComponent<Stepper>().velocity = Vector3.Zero;
        _idleHost.Step(2);
    }

    [Benchmark(Description = "clone a 500-object template and destroy it")]
    public void Clone500()
    {
        SceneObject copy = _cloneHost.Runtime.Clone(_template);
        _cloneHost.Runtime.DestroyImmediate(copy);
    }

    [Benchmark(Description = "one frame with 2,000 components")]
    public void Frame2000() => _busyHost.Step();

    [Benchmark(Description = "one idle frame (allocation target 0 B)")]
    public void IdleFrame() => _idleHost.Step();
}
