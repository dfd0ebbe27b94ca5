using Vexmoor.Engine;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Storage;
using Vexmoor.GameUtils;

namespace Vexmoor.Tests.Support;

/// <summary>
/// A headless runtime with its own preference file and random generator, current on the test's flow (tests press
/// buttons and read state between frames). Disposing quits the runtime.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    private readonly bool _ownsFolder;
    private readonly IDisposable _current;

    public TestWorld(string? folder = null, ulong seed = 1)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "vexmoor-game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Store = new PreferenceStore(PrefsPath);
        Host = new HeadlessHost(frameTime: 0.02f);
        Runtime.Preferences = Store;
        Runtime.Random = new EngineRandom(seed);
        _current = Runtime.MakeCurrent();
    }

    public string Folder { get; }

    public string PrefsPath => Path.Combine(Folder, "prefs.json");

    public PreferenceStore Store { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>The game state this world's runtime owns.</summary>
    public GameServices Services => GameServices.Of(Runtime);

    public List<string> Trace { get; } = [];

    public VxManager? Vx { get; private set; }

    public RecordingAnalytics? Analytics { get; private set; }

    public ABTestingManager? AbTesting { get; private set; }

    public VxDataManager? VxData { get; private set; }

    /// <summary>The publisher root with the A/B manager, the settings store and a recording analytics reporter.</summary>
    public SceneObject BuildPublisher(VxConfig? config = null)
    {
        var root = new SceneObject("VxManager");
        Vx = root.AddComponent<VxManager>();
        Vx.vxConfig = config ?? new VxConfig();
        AbTesting = new SceneObject("ABTesting", root.Transform).AddComponent<ABTestingManager>();
        VxData = new SceneObject("Data", root.Transform).AddComponent<VxDataManager>();
        Analytics = new SceneObject("Analytics", root.Transform).AddComponent<RecordingAnalytics>();
        Analytics.trace = Trace;
        return root;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public void Dispose()
    {
        Runtime.Quit();
        _current.Dispose();
        Store.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        }
    }
}

internal sealed class RecordingAnalytics : AnalyticsManager
{
    public List<string> trace = [];

    public override void OnGameStarted(int level) => trace.Add($"analytics.start:{level}");

    public override void OnGameFinished(bool levelComplete, float score) =>
        trace.Add($"analytics.end:{levelComplete}:{score}:stored={VxBehaviour.DATAMANAGER?.GetLevel()}");
}
