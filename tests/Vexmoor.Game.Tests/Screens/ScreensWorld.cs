using Vexmoor.Engine;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Screens;

/// <summary>The whole game scene on the headless host, with its own preference file and the packaged levels.</summary>
internal sealed class ScreensWorld : IDisposable
{
    public ScreensWorld(bool start = true, Action<ScreensWorld>? beforeFirstFrame = null, AdNetworkSettings? ads = null)
    {
        World = new TestWorld();
        // Without advertisements unless a test asks for our advertisement layer with the packaged configuration.
        Scene = VexmoorScene.Create(ads is null
            ? new SceneSettings { vxConfig = new VxConfig() }
            : new SceneSettings { vxConfig = VxConfig.Load(), adNetwork = ads });
        World.Runtime.AddToScene(Scene.Roots);
        beforeFirstFrame?.Invoke(this);
        if (start) World.Step();
    }

    public TestWorld World { get; }

    public VexmoorScene Scene { get; }

    public Runtime Runtime => World.Runtime;

    /// <summary>The number of the first rioter level and of the first cop level of the list.</summary>
    public int RiotLevel => FirstLevel(cop: false);

    public int CopLevel => FirstLevel(cop: true);

    private int FirstLevel(bool cop) =>
        Array.FindIndex(Scene.ResourcesManager.mapList, e => e.isCop == cop) is var i and >= 0 ? i + 1 : throw new InvalidOperationException("no such level");

    public Game Game => Scene.Game;

    public Cam Cam => Scene.Cam;

    public GameScreens Screens => Scene.Screens;

    public void Step(int frames = 1) => World.Step(frames);

    public void StepSeconds(float seconds) => World.StepSeconds(seconds);

    /// <summary>Stores <paramref name="level"/> and rebuilds Home on it.</summary>
    public void GoToLevel(int level)
    {
        Scene.DataManager.SetInt(DataManager.LEVEL, level);
        Game.state = Game.States.Lose;
        Game.state = Game.States.Home;
        Step();
    }

    public void Dispose() => World.Dispose();

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="seconds"/> of game time.</summary>
    public bool StepUntil(Func<bool> done, float seconds)
    {
        for (float t = 0f; t < seconds; t += World.Host.FrameTime)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>A runner with no body or figure, on its own object, so a test can turn it by hand.</summary>
    public static void WithBareRunner(ScreensWorld x)
    {
        var runner = new SceneObject("BareRunner", x.Scene.Player.Transform);
        x.Scene.Player.character = runner.AddComponent<Character>();
    }
}

