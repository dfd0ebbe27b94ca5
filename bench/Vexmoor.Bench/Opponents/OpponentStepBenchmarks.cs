using BenchmarkDotNet.Attributes;
using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Storage;
using Vexmoor.GameUtils;

namespace Vexmoor.Bench.Opponents;

/// <summary>
/// One physics step of play on the packaged level with the most AI units, in the game's own scene: every cop
/// and civilian re-paths, chases, flees, probes the ground, and every contact goes through the kill rules.
/// Each operation is one 0.02 s frame, which holds exactly one physics step; the level is replayed whenever the
/// run ends (death, finish), so every measured step is a step of play.
/// </summary>
[MemoryDiagnoser]
public class OpponentStepBenchmarks
{
    public const int STEPS = 50;

    private Runtime _runtime = null!;
    private VexmoorScene _scene = null!;
    private PreferenceStore _store = null!;
    private IDisposable _current = null!;
    private string _folder = "";

    /// <summary>What of the AI runs: all of it, or with the brains, the bodies or both switched off after each
    /// replay (their rigid bodies stay), so the differences between the rows are what each part costs per step.</summary>
    public enum Parts { All, NoBrains, NoBodies, None }

    [Params(Parts.All, Parts.NoBrains, Parts.NoBodies, Parts.None)]
    public Parts Ai { get; set; } = Parts.All;

    /// <summary>AI units of the level played (cops and civilians).</summary>
    public int Units { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vexmoor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _store = new PreferenceStore(Path.Combine(_folder, "prefs.json"));
        _runtime = new Runtime { Preferences = _store, Random = new EngineRandom(1) };
        // Benchmarks step the game and read it from outside its frames.
        _current = _runtime.MakeCurrent();
        _scene = VexmoorScene.Create(new SceneSettings { vxConfig = new VxConfig(), levels = LevelLibrary.LoadMapList() });
        _runtime.AddToScene(_scene.Roots);
        _runtime.RunFrame(1f / 60f);
        _scene.DataManager.SetInt(DataManager.LEVEL, BusiestLevel() + 1);
        Replay();
        Units = _scene.Game.map!.Object.FindAllInChildren<Bot>().Count;
        Console.WriteLine($"// busiest level: {_scene.Game.map.Object.Name}, {Units} AI units");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Quit();
        _current.Dispose();
        _store.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [IterationSetup]
    public void KeepPlaying()
    {
        if (_scene.Game.state != Game.States.Playing) Replay();
    }

    [Benchmark(OperationsPerInvoke = STEPS)]
    public void PhysicsStepWithAllAiUnits()
    {
        for (int i = 0; i < STEPS && _scene.Game.state == Game.States.Playing; i++) _runtime.RunFrame(0.02f);
    }

    private void Replay()
    {
        _scene.Game.state = Game.States.Lose;
        _scene.Game.state = Game.States.Home;
        _runtime.RunFrame(0.02f);
        _scene.Game.state = Game.States.Playing;
        // A second of play, so that everyone is on the move before measuring.
        for (int i = 0; i < 50; i++) _runtime.RunFrame(0.02f);
        if (Ai == Parts.All) return;
        foreach (Bot bot in _scene.Game.map!.Object.FindAllInChildren<Bot>())
        {
            if (Ai is Parts.NoBodies or Parts.None) bot.Enabled = false;
            if (Ai is Parts.NoBrains or Parts.None && bot.Get<IAPlayer>() is { } brain) brain.Enabled = false;
        }
    }

    private int BusiestLevel()
    {
        ResourcesManager.MapList[] list = _scene.ResourcesManager.mapList;
        int best = 0, most = -1;
        for (int i = 0; i < list.Length; i++)
        {
            Map map = list[i].map!;
            int n = (map.AISpots?.ChildCount ?? 0) + map.Object.FindAllInChildren<Bot>(includeInactive: true).Count;
            if (n > most) (best, most) = (i, n);
        }
        return best;
    }
}
