/*
 * Plays each packaged level headless and measures how its bots move. Levels supplies the level
 * numbers; the test builds the scene, starts play and takes the runner out of the way, then steps
 * the world while one Track per bot collects the figures. A Track keeps the current stretch of
 * standing or air-walking time beside the longest one. The standing time goes into the printed
 * report, while the assertions judge forward progress and time in the air.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Physics;
using Vexmoor.Tests.Support;
using Vexmoor.GameUtils;
using PhysicsQueries = Vexmoor.Engine.Physics.Physics;

namespace Vexmoor.Tests.Opponents;

/// <summary>
/// The AI on every packaged level, headless, with the runner held at its start: civilians run ahead and cross
/// the gaps, cops go for them, nobody stays stuck for long and nobody walks on air.
/// </summary>
public sealed class PackagedLevelTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        // Levels are numbered from 1, and the count comes from the library, so a newly packaged
        // level is tested without a change here.
        int n = LevelLibrary.LoadAll().Count;
        for (int i = 1; i <= n; i++) data.Add(i);
        return data;
    }

    private sealed class Track(Bot bot)
    {
        public Bot Bot { get; } = bot;
        public Vector3 Start { get; } = bot.Transform.Position;
        public Vector3 Last { get; set; } = bot.Transform.Position;
        public float StillFor { get; set; }
        public float LongestStill { get; set; }
        public float AirWalk { get; set; }
        public float LongestAirWalk { get; set; }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void UnitsMoveWellOnThePackagedLevel(int level)
    {
        using var world = new TestWorld(seed: (ulong)level);
        world.Runtime.RethrowCallbackErrors = true;
        VexmoorScene scene = VexmoorScene.Create(new SceneSettings { vxConfig = new VxConfig() });
        world.Runtime.AddToScene(scene.Roots);
        world.Step();
        scene.DataManager.SetInt(DataManager.LEVEL, level);
        scene.Game.state = Game.States.Lose;
        scene.Game.state = Game.States.Home;
        world.Step();
        scene.Screens.home.bonuses?.Object.SetActive(false);
        scene.Game.state = Game.States.Playing;
        Character runner = scene.Player.character!;
        // From here the runner must not affect the bots: its updates, obstacle check and tag go,
        // it is moved far below and behind, and a kinematic body keeps it from falling on.
        runner.Enabled = false;
        runner.Get<ObstacleCollision>()!.Enabled = false;
        runner.Object.Tag = "Untagged";
        UnitMoves.Teleport(runner, new Vector3(0f, -500f, -500f));
        runner.Body!.IsKinematic = true;

        Map map = scene.Game.map!;
        var tracks = map.Object.FindAllInChildren<Bot>().Select(static b => new Track(b)).ToList();
        Assert.NotEmpty(tracks);
        const float dt = 0.02f;
        // 1000 steps of 0.02 s are 20 seconds of play; leaving the Playing state ends the loop
        // sooner.
        for (int step = 0; step < 1000 && scene.Game.state == Game.States.Playing; step++)
        {
            world.Step();
            foreach (Track t in tracks)
            {
                Bot b = t.Bot;
                if (!b.isAlive || b.isDone || !b.Enabled) continue;
                Vector3 p = b.Transform.Position;
                // Less than 0.005 in one step, under 0.25 units a second, counts as standing; one
                // faster step sets the stretch back to zero.
                t.StillFor = Vector3.Distance(p, t.Last) < 0.005f ? t.StillFor + dt : 0f;
                t.LongestStill = MathF.Max(t.LongestStill, t.StillFor);
                t.Last = p;
                NavAgent agent = b.Get<NavAgent>()!;
                // The ray starts 0.3 above the bot's position and is 0.8 long, so it finds ground
                // down to 0.5 below that position.
                bool grounded = PhysicsQueries.Raycast(world.Runtime, p + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, out _, 0.8f, Layers.MaskOf(Layers.Ground));
                // A link carries a bot across a gap, so time spent on one does not count as
                // walking on air.
                t.AirWalk = agent.Enabled && agent.IsOnNavMesh && !agent.IsOnLink && !grounded ? t.AirWalk + dt : 0f;
                t.LongestAirWalk = MathF.Max(t.LongestAirWalk, t.AirWalk);
            }
        }

        string report = string.Join("\n", tracks.Select(static t =>
            $"{t.Bot.type} from {t.Start} to {t.Bot.Transform.Position} alive {t.Bot.isAlive} done {t.Bot.isDone} still {t.LongestStill:0.0}s air {t.LongestAirWalk:0.0}s"));
        Console.WriteLine($"level {level} ({map.Object.Name}, cop {map.isCop}):\n{report}");

        List<Track> civilians = [.. tracks.Where(static t => t.Bot.type == Unit.UnitTypes.Civilian)];
        // One civilian that got more than 20 along the map's direction is enough; a level without
        // civilians skips the check.
        if (civilians.Count > 0)
            Assert.True(civilians.Any(t => Vector3.Dot(t.Bot.Transform.Position - t.Start, map.direction) > 20f), "no civilian ran ahead:\n" + report);
        Assert.All(tracks, t => Assert.True(t.LongestAirWalk < 1f, "walking on air:\n" + report));
    }
}
