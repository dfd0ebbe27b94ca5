using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Opponents;

/// <summary>
/// The packaged levels in a real window: cops chasing and killing the rioter runner, and the player-cop knocking
/// civilians over. Each saves a screenshot of the outcome.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OpponentWindowTests
{
    public static readonly string RioterShot = Path.Combine(GameWindow.Folder, "ai-cops-kill-runner.png");
    public static readonly string CopShot = Path.Combine(GameWindow.Folder, "ai-player-cop-knocks-civilians.png");

    /// <summary>The game on Home of the first level of the side, with its units in place.</summary>
    private static GameWindow OnHome(bool isCop)
    {
        var w = new GameWindow(3, static rt => VexmoorScene.Build(rt, new SceneSettings { vxConfig = new VxConfig() }), ui: false);
        w.Frames(10);
        int level = Array.FindIndex(w.Scene.ResourcesManager.mapList, e => e.isCop == isCop) + 1;
        Assert.True(level > 0, "no level of that side");
        w.Scene.DataManager.SetInt(DataManager.LEVEL, level);
        w.Scene.Game.state = Game.States.Lose;
        w.Scene.Game.state = Game.States.Home;
        w.Frames(30);
        return w;
    }

    /// <summary>Plays as the Play button would once its gates are passed; a bonus offer on the way is closed.</summary>
    private static void Play(GameWindow w)
    {
        w.Scene.Screens.home.bonuses?.Object.SetActive(false);
        w.Scene.Game.state = Game.States.Playing;
        Assert.Equal(Game.States.Playing, w.Scene.Game.state);
    }

    private static List<Bot> Bots(GameWindow w) => [.. w.Scene.Game.map!.Object.FindAllInChildren<Bot>()];

    [WindowFact]
    public void InARioterLevelACopCatchesTheRunnerAndItsRagdollFliesAwayFromTheBaton()
    {
        using GameWindow w = OnHome(isCop: false);
        Character runner = w.Scene.Player.character!;
        Play(w);
        w.Frames(30);

        // The runner stops a few steps ahead of the nearest cop and waits for it.
        Bot cop = Bots(w).Where(static b => b.type == Unit.UnitTypes.Cop && b.isAlive)
            .OrderBy(b => Vector3.Distance(b.Transform.Position, runner.Transform.Position)).First();
        Vector3 ahead = cop.Transform.Position - (cop.Transform.Forward * 3f);
        runner.Enabled = false;
        UnitMoves.Teleport(runner, ahead);
        runner.Body!.Velocity = Vector3.Zero;

        UIRescue rescue = ((MenuGame)w.Scene.Game.menuGame!).uIRescue!;
        bool offered = false;
        Vector3 batonAtDeath = default;
        Transform baton = cop.Object.GetChildObjectByNameRec("Baton", assert: true)!.Transform;
        for (int i = 0; i < 1200 && runner.isAlive; i++)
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
        Assert.False(runner.isAlive, "the cop never caught the runner");

        Transform hips = runner.Get<RagdollBehaviour>()!.ragdoll!.GetChildObjectByNameRec("mixamorig:Hips")!.Transform;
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
        using GameWindow w = OnHome(isCop: true);
        Character runner = w.Scene.Player.character!;
        Play(w);
        w.Frames(30);
        int before = KillCounter.currentEnemies;

        // Steer the runner at the nearest civilian, as a player's finger would.
        for (int i = 0; i < 1800 && Bots(w).Count(static b => b.type == Unit.UnitTypes.Civilian && !b.isAlive) < 3; i++)
        {
            Bot? next = Bots(w).Where(static b => b.type == Unit.UnitTypes.Civilian && b.isAlive && !b.isDone)
                .OrderBy(b => Vector3.Distance(b.Transform.Position, runner.Transform.Position)).FirstOrDefault();
            if (next is null || w.Scene.Game.state != Game.States.Playing) break;
            Vector3 d = next.Transform.Position - runner.Transform.Position;
            runner.Move(Rotations.Yaw(d));
            w.Host.RunFrame();
        }
        int knocked = Bots(w).Count(static b => b.type == Unit.UnitTypes.Civilian && !b.isAlive);
        Assert.True(knocked >= 1, "no civilian was knocked over");
        Assert.True(runner.isAlive);
        Assert.Equal(before - knocked, KillCounter.currentEnemies);
        w.Frames(6);
        w.Shot(CopShot);
    }
}
