using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Storage;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Figures;

namespace Vexmoor.Tests.Opponents;

/// <summary>
/// The packaged levels in a real window: cops chasing and killing the rioter runner, and the player-cop knocking
/// civilians over. Each saves a screenshot of the outcome.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OpponentWindowTests
{
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "vexmoor-tests");
    public static readonly string RioterShot = Path.Combine(Folder, "ai-cops-kill-runner.png");
    public static readonly string CopShot = Path.Combine(Folder, "ai-player-cop-knocks-civilians.png");

    private sealed class Window : IDisposable
    {
        private readonly string _prefs;
        private readonly PreferenceStore _store;
        private readonly IDisposable _storeScope, _randomScope;

        public Window(bool isCop)
        {
            Directory.CreateDirectory(Folder);
            _prefs = Path.Combine(Folder, "prefs-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_prefs);
            _store = new PreferenceStore(Path.Combine(_prefs, "prefs.json"));
            _storeScope = PreferenceStore.Use(_store);
            _randomScope = EngineRandom.Use(new EngineRandom(3));
            Runtime = new Runtime { RethrowCallbackErrors = true };
            Scene = VexmoorScene.Build(Runtime, new SceneSettings { vxConfig = new VxConfig() });
            Host = new WindowHost(Runtime, new WindowOptions { Width = 540, Height = 1170, FrameCap = 0, VSync = false, FixedFrameTime = 1f / 60f, Audio = false });
            Frames(10);
            int level = Array.FindIndex(Scene.ResourcesManager.mapList, e => e.isCop == isCop) + 1;
            Assert.True(level > 0, "no level of that side");
            Scene.DataManager.SetInt(DataManager.LEVEL, level);
            Scene.Game.state = Game.States.Lose;
            Scene.Game.state = Game.States.Home;
            Frames(30);
        }

        public Runtime Runtime { get; }

        public VexmoorScene Scene { get; }

        public WindowHost Host { get; }

        public Character Runner => Scene.Player.character!;

        public List<Bot> Bots => [.. Scene.Game.map!.Object.FindAllInChildren<Bot>()];

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.RunFrame();
        }

        /// <summary>Plays as the Play button would once its gates are passed; a bonus offer on the way is closed.</summary>
        public void Play()
        {
            Scene.Screens.home.bonuses?.Object.SetActive(false);
            Scene.Game.state = Game.States.Playing;
            Assert.Equal(Game.States.Playing, Scene.Game.state);
        }

        public void Shot(string path)
        {
            if (File.Exists(path)) File.Delete(path);
            Host.RequestScreenshot(path);
            Host.RunFrame();
            Assert.True(Host.LastScreenshotOk, $"{path} was not written");
        }

        public void Dispose()
        {
            Runtime.Quit();
            Host.Dispose();
            _randomScope.Dispose();
            _storeScope.Dispose();
            _store.Dispose();
            try { Directory.Delete(_prefs, recursive: true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void InARioterLevelACopCatchesTheRunnerAndItsRagdollFliesAwayFromTheBaton()
    {
        using var w = new Window(isCop: false);
        w.Play();
        w.Frames(30);

        // The runner stops a few steps ahead of the nearest cop and waits for it.
        Bot cop = w.Bots.Where(static b => b.type == Unit.UnitTypes.Cop && b.isAlive)
            .OrderBy(b => Vector3.Distance(b.Transform.Position, w.Runner.Transform.Position)).First();
        Vector3 ahead = cop.Transform.Position - (cop.Transform.Forward * 3f);
        w.Runner.Enabled = false;
        UnitMoves.Teleport(w.Runner, ahead);
        w.Runner.Body!.Velocity = Vector3.Zero;

        UIRescue rescue = ((MenuGame)w.Scene.Game.menuGame!).uIRescue!;
        bool offered = false;
        Vector3 batonAtDeath = default;
        Transform baton = cop.Object.GetChildObjectByNameRec("Baton", assert: true)!.Transform;
        for (int i = 0; i < 1200 && w.Runner.isAlive; i++)
        {
            batonAtDeath = baton.Position;
            w.Host.RunFrame();
            if (!offered && rescue.Object.ActiveSelf)
            {
                // Take the rescue: the run goes on, and the next swing after the shield kills for good.
                offered = true;
                rescue.Hide(true);
            }
        }
        Assert.True(offered, "the first hit opened no rescue offer");
        Assert.False(w.Runner.isAlive, "the cop never caught the runner");

        Transform hips = w.Runner.Get<RagdollBehaviour>()!.ragdoll!.GetChildObjectByNameRec("mixamorig:Hips")!.Transform;
        Vector3 h0 = hips.Position;
        w.Frames(8);
        w.Shot(RioterShot);
        w.Frames(16);
        Vector3 moved = hips.Position - h0;
        Vector3 away = h0 - batonAtDeath;
        Assert.True(Vector2.Dot(new Vector2(moved.X, moved.Z), new Vector2(away.X, away.Z)) > 0f, $"the ragdoll moved {moved}, away from the baton is {away}");
    }

    [WindowFact]
    public void InACopLevelThePlayerCopKnocksCiviliansOver()
    {
        using var w = new Window(isCop: true);
        w.Play();
        w.Frames(30);
        int before = KillCounter.currentEnemies;

        // Steer the runner at the nearest civilian, as a player's finger would.
        for (int i = 0; i < 1800 && w.Bots.Count(static b => b.type == Unit.UnitTypes.Civilian && !b.isAlive) < 3; i++)
        {
            Bot? next = w.Bots.Where(static b => b.type == Unit.UnitTypes.Civilian && b.isAlive && !b.isDone)
                .OrderBy(b => Vector3.Distance(b.Transform.Position, w.Runner.Transform.Position)).FirstOrDefault();
            if (next is null || w.Scene.Game.state != Game.States.Playing) break;
            Vector3 d = next.Transform.Position - w.Runner.Transform.Position;
            w.Runner.Move(Rotations.Yaw(d));
            w.Host.RunFrame();
        }
        int knocked = w.Bots.Count(static b => b.type == Unit.UnitTypes.Civilian && !b.isAlive);
        Assert.True(knocked >= 1, "no civilian was knocked over");
        Assert.True(w.Runner.isAlive);
        Assert.Equal(before - knocked, KillCounter.currentEnemies);
        w.Frames(6);
        w.Shot(CopShot);
    }
}
