using BenchmarkDotNet.Attributes;
using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Storage;
using Vexmoor.GameUtils;

namespace Vexmoor.Bench.Level;

/// <summary>
/// Entering Home on the largest packaged level in the game's own scene: the old level and its trash destroyed,
/// the template cloned with its civilians and finish pieces, the navigation built. Budget: 50 ms.
/// Also the start-up cost of reading and building every level file.
/// </summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    private Runtime _runtime = null!;
    private VexmoorScene _scene = null!;
    private PreferenceStore _store = null!;
    private IDisposable _current = null!;
    private string _folder = "";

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
        _scene.ResourcesManager.templates = [.. _scene.ResourcesManager.templates, .. LevelLibrary.Templates()];
        _runtime.AddToScene(_scene.Roots);
        _runtime.RunFrame(1f / 60f);
        _scene.DataManager.SetInt(DataManager.LEVEL, LargestLevel() + 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Quit();
        _current.Dispose();
        _store.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void EnterHomeOnTheLargestLevel()
    {
        _scene.Game.state = Game.States.Lose;
        _scene.Game.state = Game.States.Home;
    }

    [Benchmark]
    public int LoadAndBuildEveryLevel() => LevelLibrary.LoadMapList().Length;

    private int LargestLevel()
    {
        ResourcesManager.MapList[] list = _scene.ResourcesManager.mapList;
        int best = 0, most = 0;
        for (int i = 0; i < list.Length; i++)
        {
            int n = Count(list[i].map!.Object);
            if (n > most) (best, most) = (i, n);
        }
        return best;
    }

    private static int Count(SceneObject o)
    {
        int n = 1;
        for (int i = 0; i < o.Transform.ChildCount; i++) n += Count(o.Transform.GetChild(i).Object);
        return n;
    }
}
