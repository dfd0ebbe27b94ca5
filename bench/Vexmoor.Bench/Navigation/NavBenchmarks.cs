using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmoor.Engine.Navigation;

namespace Vexmoor.Bench.Navigation;

/// <summary>Building the navigation data of an 80-box level over 300 x 40 m.</summary>
[MemoryDiagnoser]
public class NavBuildBenchmark
{
    private List<NavBox> _boxes = [];

    [GlobalSetup]
    public void Setup() => _boxes = BenchLevel.Boxes();

    [Benchmark]
    public NavData Build80Boxes() => NavBuilder.Build(_boxes);
}

/// <summary>Path queries across the same level. One invocation runs 1000 queries.</summary>
[MemoryDiagnoser]
public class NavPathBenchmark
{
    private const int Queries = 1000;
    private NavData _data = null!;
    private readonly NavPath _path = new();
    private Vector3[] _from = [], _to = [];

    /// <summary>Street: both ends at street level, anywhere along the level (all complete).
    /// Anywhere: ends on any roof or street, many unreachable (partial paths search everything they can reach).</summary>
    [Params("Street", "Anywhere")]
    public string Ends { get; set; } = "Street";

    [GlobalSetup]
    public void Setup()
    {
        _data = NavBuilder.Build(BenchLevel.Boxes());
        var rng = new Random(1);
        var points = new List<Vector3>();
        while (points.Count < 2 * Queries)
        {
            var p = new Vector3((float)rng.NextDouble() * 300, Ends == "Street" ? 0 : 12, (float)rng.NextDouble() * 40);
            if (Ends == "Street") { if (_data.IsOnMesh(p, 0.01f)) points.Add(p); }
            else
            {
                var hit = _data.SamplePosition(p, 12);
                if (hit.Found) points.Add(hit.Position);
            }
        }
        _from = points.Take(Queries).ToArray();
        _to = points.Skip(Queries).ToArray();
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int FindPath()
    {
        int corners = 0;
        for (int i = 0; i < Queries; i++)
        {
            _data.FindPath(_from[i], _to[i], _path);
            corners += _path.Count;
        }
        return corners;
    }
}
