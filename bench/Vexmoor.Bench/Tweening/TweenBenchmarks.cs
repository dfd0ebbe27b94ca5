using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmoor.Engine;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Tweening;

namespace Vexmoor.Bench.Tweening;

/// <summary>One tween update of 1,000 running tweens, and the churn of starting and finishing 1,000 of them.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 1000;
    private readonly Transform[] _targets = new Transform[Count];
    private readonly Transform[] _idle = new Transform[Count];
    private TweenSystem _system = null!;
    private TweenSystem _churn = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new HeadlessHost();
        _system = TweenSystem.Of(host.Runtime);
        for (int i = 0; i < Count; i++)
        {
            _targets[i] = host.Runtime.CreateObject($"box{i}").Transform;
            // Endless yoyo loops keep every tween running however many frames the benchmark takes.
            _targets[i].TweenPosition(new Vector3(i, 5f, 0f), 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
        }
        _system.Update(1f / 60f, 1f / 60f);

        var other = new HeadlessHost();
        _churn = TweenSystem.Of(other.Runtime);
        for (int i = 0; i < Count; i++) _idle[i] = other.Runtime.CreateObject($"idle{i}").Transform;
    }

    [Benchmark(Description = "update 1,000 running tweens (one frame)")]
    public void UpdateThousand() => _system.Update(1f / 60f, 1f / 60f);

    [Benchmark(Description = "start 1,000 scale tweens and finish them (pooled)")]
    public void StartAndFinishThousand()
    {
        for (int i = 0; i < Count; i++) _idle[i].TweenScale(2f, 0.1f);
        _churn.Update(1f, 1f);
    }
}
