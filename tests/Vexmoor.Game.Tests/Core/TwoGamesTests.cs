using Vexmoor.App.Autopilot;
using Vexmoor.Engine.Storage;

namespace Vexmoor.Tests.Core;

/// <summary>Two whole games in one process, each with its own data folder, level and seed.</summary>
public sealed class TwoGamesTests
{
    private const float MAX_SECONDS = 60f;

    /// <summary>
    /// A rioter level and a cop level played by the autopilot a frame each in turn end exactly as each does
    /// alone (outcome, state fingerprint) and each game's preferences hold its own progress and nothing of the
    /// other's.
    /// </summary>
    [Fact]
    public void InterleavedGamesKeepTheirOwnLevelPreferencesAndOutcome()
    {
        SessionSettings riot = new() { Level = 1, Seed = 1 }, cop = new() { Level = 5, Seed = 2 };
        (Game.States, string) riotAlone = PlayAlone(riot), copAlone = PlayAlone(cop);

        string root = Path.Combine(Path.GetTempPath(), "vexmoor-two-games-" + Guid.NewGuid().ToString("N"));
        try
        {
            string riotFolder = Path.Combine(root, "riot"), copFolder = Path.Combine(root, "cop");
            (Game.States, string) riotTogether, copTogether;
            using (var a = new Played(riot with { Folder = riotFolder }))
            using (var b = new Played(cop with { Folder = copFolder }))
            {
                while (!(a.Done && b.Done))
                {
                    a.Step();
                    b.Step();
                }
                riotTogether = a.End();
                copTogether = b.End();
                Assert.False(a.Session.Scene.Game.map!.isCop);
                Assert.True(b.Session.Scene.Game.map!.isCop);
            }

            Assert.Equal((Game.States.Win, Game.States.Win), (riotAlone.Item1, copAlone.Item1));
            Assert.Equal(riotAlone, riotTogether);
            Assert.Equal(copAlone, copTogether);
            // Each win moved its own game on by one level, and each game started once in its own folder.
            Assert.Equal((2, 1), Stored(riotFolder));
            Assert.Equal((6, 1), Stored(copFolder));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static (Game.States, string) PlayAlone(SessionSettings settings)
    {
        using var alone = new Played(settings);
        while (!alone.Done) alone.Step();
        return alone.End();
    }

    private static (int level, int launches) Stored(string folder)
    {
        using var store = new PreferenceStore(Path.Combine(folder, "prefs.json"));
        return (store.GetInt(DataManager.LEVEL + "1", 0), store.GetInt(GameUtils.VxManager.PLAYER_LAUNCH_COUNT, 0));
    }

    /// <summary>One game played by the autopilot until it is won or lost (or a minute of game time passes).</summary>
    private sealed class Played(SessionSettings settings) : IDisposable
    {
        private readonly Pilot _pilot = new(Modes.LevelFiles, new PilotOptions { Continue = false });

        public GameSession Session { get; } = new(settings);

        public bool Done => Session.State is Game.States.Win or Game.States.Lose || Session.Runtime.Time.GameTime > MAX_SECONDS;

        public void Step()
        {
            if (Done) return;
            // The session reads its game between frames: its own runtime must be the current one then.
            using IDisposable current = Session.Runtime.MakeCurrent();
            Session.Step(_pilot);
        }

        public (Game.States, string) End() => (Session.State, LevelResult.Hex(Session.StateHash()));

        public void Dispose() => Session.Dispose();
    }
}
