using Vexmoor.Engine;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Hud;

/// <summary>
/// The whole game scene on the headless host with the HUD in its screens, a bare runner (with the near-miss
/// sphere) that a test can place by hand, and a rewarded advertisement the test answers itself.
/// Level 1 is a rioter level, level 2 a cop level.
/// </summary>
internal sealed class HudWorld : IDisposable
{
    public HudWorld(bool start = true, ulong seed = 1)
    {
        HudAds.overrideAds = Ads;
        World = new TestWorld(seed: seed);
        Scene = VexmoorScene.Create(new SceneSettings { vxConfig = new VxConfig() });
        GameScreens s = Scene.Screens;
        // The scene builds the HUD itself once the screens wire it in; until then the test does.
        InGame = s.game.comboMeter is ComboMeter meter
            ? new InGameHud(meter, (KillCounter)s.game.killCounter!, (UISteps)s.game.uISteps!, (UIArrows)s.game.uIArrows!, (UIRescue)s.game.uIRescue!)
            : HudWidgets.BuildInGame(s.game, s.gameSlots);
        Home = s.home.bonuses is Bonuses b
            ? new HomeHud(b, (CoinsDisplay)Scene.Game.coinUI!, b.bNo!, b.FindAllInChildren<BonusActivation>(includeInactive: true).ToArray())
            : HudWidgets.BuildHome(s.home, s.homeSlots, Scene.Game);

        var runner = new SceneObject("BareRunner", Scene.Player.Transform);
        Runner = runner.AddComponent<Character>();
        Scene.Player.character = Runner;
        Detector = HudWidgets.BuildComboCollider(runner.Transform, Runner);

        World.Runtime.AddToScene(Scene.Roots);
        if (start) World.Step();
    }

    public FakeAds Ads { get; } = new();

    public TestWorld World { get; }

    public VexmoorScene Scene { get; }

    public InGameHud InGame { get; }

    public HomeHud Home { get; }

    public Character Runner { get; }

    public ComboCollider Detector { get; }

    public Runtime Runtime => World.Runtime;

    public Game Game => Scene.Game;

    public ComboMeter Meter => InGame.comboMeter;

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
        HudAds.overrideAds = null;
        RunnerLinks.Clear();
    }
}

/// <summary>A rewarded advertisement that is ready when told and answers when told.</summary>
internal sealed class FakeAds : IRewardedAds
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

    /// <summary>Closes the advertisement on screen, with or without its reward.</summary>
    public void Finish(bool rewarded)
    {
        Action<bool> a = pending[0];
        pending.RemoveAt(0);
        a(rewarded);
    }
}
