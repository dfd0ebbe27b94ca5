using Vexmoor.App.Autopilot;
using Vexmoor.Engine;

namespace Vexmoor.App.Scenes;

/// <summary>
/// While Home waits for the player, plays the level it shows in a hidden headless game on a thread of its own, so
/// the runtime has optimised what a run does every frame before the player's first run rather than during it (a
/// fresh process otherwise plays its first minute about 1.4 times as slowly as a warmed one). Nothing of it
/// reaches the player's game: its own runtime and generator, preferences in a run folder of its own, no log
/// lines, no analytics, advertisements that close themselves.
/// </summary>
public static class HomeWarmup
{
    /// <summary>Game seconds played: about 1.5 s of one core in a fresh process, after which the first minute costs what a warmed one does.</summary>
    public const float PLAY_SECONDS = 30f;

    /// <summary>
    /// Starts the hidden game on level <paramref name="level"/>; it ends early once <paramref name="stop"/> says
    /// so (asked every frame, from its own thread). The task gives the game seconds played and never faults.
    /// </summary>
    public static Task<double> Start(int level, Func<bool> stop)
    {
        var done = new TaskCompletionSource<double>();
        var thread = new Thread(() => done.SetResult(Play(level, stop)))
        {
            // Never holds the process up; a run folder left by a kill goes at a later start.
            IsBackground = true,
            Name = "home warm-up",
        };
        thread.Start();
        return done.Task;
    }

    private static double Play(int level, Func<bool> stop)
    {
        double played = 0;
        try
        {
            using LogCapture quiet = Log.Silence();
            IReadOnlyList<LevelData> files = Modes.LevelFiles;
            // The pilot finds its way by the level files; the built-in levels have none.
            if (files.Count == 0) return 0;
            for (int seed = 1; played < PLAY_SECONDS && !stop(); seed++)
            {
                LevelResult run = LevelRun.Play(new SessionSettings { Level = level, Seed = seed },
                    new Pilot(files, new PilotOptions { Continue = false, Seed = seed }), maxPlaySeconds: PLAY_SECONDS - (float)played, closed: stop);
                if (run.playSeconds <= 0) break;
                played += run.playSeconds;
            }
        }
        catch (Exception e)
        {
            // Warming up is a nicety: whatever goes wrong in it must not end the game.
            Log.WarnOnce("home-warmup", "[Start] the warm-up beside Home stopped: " + e.Message);
        }
        return played;
    }
}
