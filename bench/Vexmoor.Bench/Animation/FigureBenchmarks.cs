using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmoor.Engine;
using Vexmoor.Engine.Animation;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Bench.Animation;

/// <summary>Animating a crowd of figures, cloning one, and taking a ghost snapshot.</summary>
[MemoryDiagnoser]
public class FigureBenchmarks
{
    public const int Crowd = 40;

    private HeadlessHost _host = null!;
    private AnimationController[] _controllers = [];
    private UnitFigure _runner = null!;
    private HeadlessHost _cloneHost = null!;
    private BodySkin _skin = null!;
    private Mesh _baked = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: 1f / 60f);
        UnitFigure[] templates = [RunnerFigure.Build(), CopFigure.Build(), CivilianFigure.Build()];
        var list = new List<AnimationController>();
        for (int i = 0; i < Crowd; i++)
        {
            SceneObject unit = _host.Runtime.Clone(templates[i % 3].Root, new Vector3(i % 8 * 1.5f, 0f, i / 8 * 2f), Quaternion.Identity);
            AnimationController a = unit.FindInChildren<AnimationController>()!;
            // A mix of what a level shows: most run, some fade between states, a few swing.
            a.SetBool("Moving", i % 5 != 0);
            a.SetFloat("RunAnim", i % 3 == 2 ? 1f : 0f);
            a.SetFloat("IdleAnim", 0.5f);
            list.Add(a);
        }
        _controllers = [.. list];
        _host.Step(30);

        _runner = templates[0];
        _cloneHost = new HeadlessHost();
        _skin = _host.Runtime.Clone(_runner.Root).Transform.GetChild(0).Object.Get<BodySkin>()!;
        _baked = new Mesh("ghost");
        _host.Step();
    }

    /// <summary>One frame of animation for the whole crowd: sampling, blending, writing the bones, outfit followers.</summary>
    [Benchmark]
    public void Animate40FiguresOneFrame()
    {
        for (int i = 0; i < _controllers.Length; i++)
            if (i % 7 == 0 && _host.Runtime.Time.FrameCount % 20 == 0) _controllers[i].SetTrigger("Attack");
        _host.Step();
    }

    [Benchmark]
    public void CloneRunner()
    {
        SceneObject o = _cloneHost.Runtime.Clone(_runner.Root);
        _cloneHost.Runtime.DestroyImmediate(o);
    }

    [Benchmark]
    public Mesh BakeGhostSnapshot() => _skin.BakeMesh(_baked);
}
