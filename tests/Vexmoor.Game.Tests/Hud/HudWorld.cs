using Vexmoor.Engine;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Hud;

/// <summary>
/// The whole game scene on the headless host, with the HUD its screens hold, the runner with its near-miss
/// sphere, and a rewarded advertisement the test answers itself.
/// </summary>
internal sealed class HudWorld : IDisposable
{
    public HudWorld(bool start = true, ulong seed = 1)
    {
        World = new TestWorld(seed: seed);
        World.Services.Ads = Ads;
        Scene = VexmoorScene.Create(new SceneSettings { vxConfig = new VxConfig() });
        World.Runtime.AddToScene(Scene.Roots);
        if (start) World.Step();
    }

    public FakeAds Ads { get; } = new();

    public TestWorld World { get; }

    public VexmoorScene Scene { get; }

    public Runtime Runtime => World.Runtime;

    public Game Game => Scene.Game;

    public MenuGame InGame => Scene.Screens.game;

    public MenuHome HomeScreen => Scene.Screens.home;

    public Bonuses Bonuses => HomeScreen.bonuses!;

    public ComboMeter Meter => InGame.comboMeter!;

    public KillCounter Counter => InGame.killCounter!;

    public UIRescue Rescue => InGame.uIRescue!;

    public UIArrows Arrows => InGame.uIArrows!;

    public UISteps Steps => InGame.uISteps!;

    public Character Runner => Scene.Player.character!;

    public ComboCollider Detector => (ComboCollider)Runner.comboCollider!;

    /// <summary>The number of the first rioter level and of the first cop level of the list.</summary>
    public int RiotLevel => FirstLevel(cop: false);

    public int CopLevel => FirstLevel(cop: true);

    private int FirstLevel(bool cop) =>
        Array.FindIndex(Scene.ResourcesManager.mapList, e => e.isCop == cop) is var i and >= 0 ? i + 1 : throw new InvalidOperationException("no such level");

    public void Step(int frames = 1) => World.Step(frames);

    public void StepSeconds(float seconds) => World.StepSeconds(seconds);

    /// <summary>Stores <paramref name="level"/> and rebuilds Home on it.</summary>
    public void GoToLevel(int level)
    {
        Scene.DataManager.SetInt(DataManager.LEVEL, level);
        Game.state = States.Lose;
        Game.state = States.Home;
        Step();
    }

    public void Play()
    {
        Game.state = States.Playing;
        Step();
    }

    public void Dispose()
    {
        World.Dispose();
    }
}

/// <summary>A rewarded advertisement that is ready when told and answers when told; interstitials end at once.</summary>
internal sealed class FakeAds : IGameAds
{
    public bool ready;

    public List<Action<bool>> pending = [];

    public int requests;

    public bool IsRewardBasedVideo() => ready;

    public bool ShowRewarded(Action<bool>? action)
    {
        requests++;
        if (!ready || pending.Count > 0)
        {
            action?.Invoke(false);
            return false;
        }
        pending.Add(action ?? (_ => { }));
        return true;
    }

    public bool ShowInterstitial(Action? action, float delay = -1f, bool force = false)
    {
        action?.Invoke();
        return false;
    }

    /// <summary>Closes the advertisement on screen, with or without its reward.</summary>
    public void Finish(bool rewarded)
    {
        Action<bool> a = pending[0];
        pending.RemoveAt(0);
        a(rewarded);
    }
}
