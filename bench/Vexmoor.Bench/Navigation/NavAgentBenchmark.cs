using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmoor.Engine;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Bench.Navigation;

/// <summary>
/// 40 agents walking the 80-box level, one frame per invocation (1/60 s). Transform: agents place their
/// objects themselves. Bodies: each agent steers a dynamic capsule and the frame includes the physics step
/// of the whole scene (ground boxes and 40 bodies).
/// </summary>
[MemoryDiagnoser]
public class NavAgentBenchmark
{
    private const int Agents = 40;
    private HeadlessHost _host = null!;
    private readonly List<NavAgent> _agents = [];
    private readonly List<Vector3> _spots = [];
    private int _next;

    [Params("Transform", "Bodies")]
    public string Drive { get; set; } = "Transform";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var rt = _host.Runtime;
        var level = new SceneObject("Level");
        rt.AddToScene(level);
        var boxes = BenchLevel.Boxes();
        foreach (var b in boxes)
        {
            var o = new SceneObject("Box", level.Transform) { Layer = Layers.Ground };
            o.Transform.Position = b.Center;
            o.Transform.Rotation = b.Rotation;
            o.AddComponent<BoxCollider>().Size = b.HalfExtents * 2;
        }
        var surface = level.AddComponent<NavSurface>();
        var data = surface.BuildNavigation();

        var rng = new Random(3);
        while (_spots.Count < 200)
        {
            var p = new Vector3((float)rng.NextDouble() * 300, 0, (float)rng.NextDouble() * 40);
            if (data.IsOnMesh(p, 0.01f)) _spots.Add(p);
        }
        for (int i = 0; i < Agents; i++)
        {
            var o = new SceneObject("Unit", level.Transform);
            o.Transform.Position = _spots[i];
            if (Drive == "Bodies")
            {
                o.Layer = Layers.Player;
                var rb = o.AddComponent<Rigidbody>();
                rb.FreezeRotation = true;
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.4f;
                c.Height = 1.8f;
                c.Center = new Vector3(0, 0.9f, 0);
            }
            var a = o.AddComponent<NavAgent>();
            a.Speed = 3 + (i % 4);
            a.AllowedLinks = NavLinkKinds.None;
            _agents.Add(a);
        }
        _host.Step(2);
        foreach (var a in _agents) a.SetDestination(NextSpot());
        _host.Step(30);
    }

    private Vector3 NextSpot() => _spots[_next++ % _spots.Count];

    [Benchmark]
    public void StepOneFrame()
    {
        _host.Step();
        foreach (var a in _agents)
            if (!a.HasPath || a.RemainingDistance < 0.2f) a.SetDestination(NextSpot());
    }
}
