using Vexmoor.Engine;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Publisher.Analytics;

/// <summary>
/// The publisher root with the settings store, the A/B manager, the request manager and the real analytics
/// reporter, posting to <paramref name="baseUrl"/>: named for the run as a headless run names its server, or,
/// <paramref name="attended"/>, configured as the game's own address with a player to answer the consent
/// question (who has not answered yet). Puts the device and request statics back when disposed.
/// </summary>
internal sealed class AnalyticsWorld : IDisposable
{
    public const string DEVICE_ID = "3f2c1e0a-9b8d-4c7e-a6f5-0123456789ab";
    public const string GAME_KEY = "vexmoor-test-game-key";

    private readonly Func<string> _oldId = AnalyticsDevice.UniqueIdentifier;
    private readonly Func<string> _oldVersion = AnalyticsDevice.AppVersion;
    private readonly TimeSpan _oldTimeout = RequestManager.RequestTimeout;

    public AnalyticsWorld(string baseUrl, TimeSpan? timeout = null, float firstFrameTime = 0.02f, bool attended = false)
    {
        AnalyticsDevice.UniqueIdentifier = () => DEVICE_ID;
        AnalyticsDevice.AppVersion = () => "1.2.3";
        RequestManager.RequestTimeout = timeout ?? TimeSpan.FromSeconds(5);
        World = new TestWorld();
        var root = new SceneObject("VxManager");
        Vx = root.AddComponent<VxManager>();
        Vx.vxConfig = new VxConfig { gameVxId = GAME_KEY, AnalyticsUrlProd = baseUrl, AnalyticsUrlDev = baseUrl, ABSamples = [] };
        Data = new SceneObject("Data", root.Transform).AddComponent<VxDataManager>();
        new SceneObject("ABTesting", root.Transform).AddComponent<ABTestingManager>();
        Requests = new SceneObject("Requests", root.Transform).AddComponent<RequestManager>();
        Analytics = new SceneObject("Analytics", root.Transform).AddComponent<AnalyticsManager>();
        new SceneObject("Gdpr", root.Transform).AddComponent<GdprManager>().attended = attended;
        World.Services.AnalyticsBaseUrl = attended ? null : baseUrl;
        World.Runtime.AddToScene(root);
        World.Runtime.RunFrame(firstFrameTime);
    }

    public TestWorld World { get; }

    public Runtime Runtime => World.Runtime;

    public VxManager Vx { get; }

    public VxDataManager Data { get; }

    public RequestManager Requests { get; }

    public AnalyticsManager Analytics { get; }

    /// <summary>Steps frames (real time passes on the loopback side) until nothing is pending, bounded.</summary>
    public void StepUntilIdle(int maxFrames = 500)
    {
        for (int i = 0; i < maxFrames && Requests.PendingCount > 0; i++)
        {
            World.Step();
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        World.Dispose();
        AnalyticsDevice.UniqueIdentifier = _oldId;
        AnalyticsDevice.AppVersion = _oldVersion;
        RequestManager.RequestTimeout = _oldTimeout;
    }
}
