using System.Diagnostics;
using System.Globalization;

namespace Vexmoor.App.Autopilot;

/// <summary>One level of a soak: how it ended and what memory looked like after it.</summary>
internal sealed class SoakLevel
{
    public int index { get; set; }

    public int level { get; set; }

    public string map { get; set; } = "";

    public string outcome { get; set; } = "";

    /// <summary>Won through the Skip button after the pilot gave up.</summary>
    public bool skipped { get; set; }

    public double playSeconds { get; set; }

    public int frames { get; set; }

    public int exceptions { get; set; }

    /// <summary>Pointer events the game took during the level's play.</summary>
    public int inputs { get; set; }

    /// <summary>Managed heap after a full collection, bytes.</summary>
    public long managedBytes { get; set; }

    /// <summary>The process's working set, bytes.</summary>
    public long processBytes { get; set; }

    /// <summary>Level instances and trash containers of earlier levels still reachable after a full collection.</summary>
    public int levelsAlive { get; set; }
}

internal sealed class SoakReport
{
    public string mode { get; set; } = "soak";

    /// <summary>The run's seed: --seed repeats the run.</summary>
    public int seed { get; set; }

    public int levelsPlayed { get; set; }

    public int wins { get; set; }

    public int losses { get; set; }

    /// <summary>Levels the pilot gave up (skipped or left with Back) after playing too long.</summary>
    public int skipped { get; set; }

    public int exceptions { get; set; }

    public List<string> exceptionMessages { get; set; } = [];

    public bool stuck { get; set; }

    /// <summary>The pilot's profile ("expert", "novice").</summary>
    public string profile { get; set; } = "";

    /// <summary>Levels (their places in the soak) lost within a few seconds of their start: no play loses that fast.</summary>
    public List<int> earlyLosses { get; set; } = [];

    /// <summary>Earlier levels' instances or trash not destroyed, or still reachable, at the end.</summary>
    public int leakedLevels { get; set; }

    /// <summary>Of those, the ones the game never destroyed.</summary>
    public int notDestroyed { get; set; }

    /// <summary>Of those, the ones destroyed but still reachable (something still holds them).</summary>
    public int stillReachable { get; set; }

    /// <summary>What the reachable ones are, by name.</summary>
    public List<string> reachable { get; set; } = [];

    /// <summary>Managed heap growth from the tenth level to the last, bytes (0 when fewer levels ran).</summary>
    public long managedGrowth { get; set; }

    public long processGrowth { get; set; }

    public double wallSeconds { get; set; }

    public List<SoakLevel> levels { get; set; } = [];
}

/// <summary>
/// The autopilot plays level after level in one game (Home, Playing, Win or Lose, Next or Retry), checking
/// after each that the previous level's instance and trash are destroyed and collected, and printing memory.
/// </summary>
internal static class Soaking
{
    public const float GIVE_UP = 90f;

    // A level the autopilot loses every time would hold the soak on one level; a player skips it after a few.
    public const int SKIP_AFTER_LOSSES = 3;

    // Nothing on any level kills a runner this soon: such a loss comes from the level before, not from the play.
    public const double EARLY_LOSS = 3.0;

    /// <summary>The places in the soak of the levels lost within <see cref="EARLY_LOSS"/> seconds of their start.</summary>
    public static List<int> EarlyLosses(IEnumerable<SoakLevel> levels) =>
        [.. levels.Where(l => l.outcome == "lose" && l.playSeconds < EARLY_LOSS).Select(l => l.index)];

    public static (object, bool) Run(int count, int startLevel, int seed, PilotOptions options, TextWriter output, Uri? analyticsUrl = null)
    {
        var watch = Stopwatch.StartNew();
        var report = new SoakReport { seed = seed };
        using var session = new GameSession(new SessionSettings { Level = startLevel, Seed = seed, AnalyticsUrl = analyticsUrl });
        // Cop levels that cannot end would stop the soak; a player gives them up with Skip (or Back).
        var pilot = new Pilot(Modes.LevelFiles, options with { Seed = seed, Continue = true, GiveUpAfter = options.GiveUpAfter ?? GIVE_UP, SkipAfterLosses = options.SkipAfterLosses ?? SKIP_AFTER_LOSSES });
        // Only weak references to earlier levels: a strong one here would keep them alive itself.
        var old = new List<WeakReference>();
        int notDestroyed = 0;
        Map? current = null;
        Engine.SceneObject? trash = null;
        double playStart = -1;
        int framesAtStart = 0, errorsAtStart = 0, gaveUpBefore = 0, inputs = 0;
        Game.States last = Game.States.None;
        float limit = LevelRun.MAX_MENU_SECONDS + LevelRun.MAX_PLAY_SECONDS;
        double levelBegan = 0;

        while (report.levels.Count < count)
        {
            session.Step(pilot);
            Game.States s = session.State;
            notDestroyed += Track(session, ref current, ref trash, old);
            if (playStart >= 0 && s is Game.States.Playing or Game.States.WillLose) inputs += session.Runtime.Pointer.Events.Count;
            if (s == Game.States.Playing && last != Game.States.Playing && playStart < 0)
            {
                playStart = session.Runtime.Time.GameTime;
            }
            bool gaveUp = s == Game.States.Home && last is Game.States.Playing or Game.States.WillLose && playStart >= 0;
            if ((s is Game.States.Win or Game.States.Lose && last != s && playStart >= 0) || gaveUp)
            {
                var entry = new SoakLevel
                {
                    index = report.levels.Count + 1,
                    level = session.Scene.DataManager.GetLevel() - (s == Game.States.Win ? 1 : 0),
                    skipped = s == Game.States.Win && pilot.GaveUp > gaveUpBefore,
                    map = current?.Object.Name ?? "",
                    outcome = gaveUp ? "gave up" : s == Game.States.Win ? "win" : "lose",
                    playSeconds = Math.Round(session.Runtime.Time.GameTime - playStart, 3),
                    frames = session.Frame - framesAtStart,
                    exceptions = session.ErrorCount - errorsAtStart,
                    inputs = inputs,
                };
                Measure(entry, old);
                report.levels.Add(entry);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"soak {entry.index}: level {entry.level} {entry.outcome} in {entry.playSeconds} s, heap {entry.managedBytes / 1024} KB, process {entry.processBytes / (1024 * 1024)} MB, {entry.levelsAlive} old levels alive"));
                playStart = -1;
                gaveUpBefore = pilot.GaveUp;
                framesAtStart = session.Frame;
                inputs = 0;
                errorsAtStart = session.ErrorCount;
                levelBegan = session.Runtime.Time.GameTime;
            }
            last = s;
            if (session.Runtime.Time.GameTime - levelBegan > limit)
            {
                report.stuck = true;
                output.WriteLine($"soak: no level end within {limit} s of game time (state {s})");
                break;
            }
        }

        // Everything before the current level must be gone: destroyed, and collected.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        report.notDestroyed = notDestroyed;
        report.stillReachable = old.Count(o => o.IsAlive);
        report.reachable = [.. old.Where(o => o.IsAlive).Select(o => o.Target switch { Map m => "level " + m.Object.Name, Engine.SceneObject so => "trash " + so.Name, _ => "?" })];
        report.leakedLevels = report.notDestroyed + report.stillReachable;
        report.levelsPlayed = report.levels.Count;
        report.wins = report.levels.Count(l => l.outcome == "win");
        report.losses = report.levels.Count(l => l.outcome == "lose");
        report.skipped = report.levels.Count(l => l.skipped || l.outcome == "gave up");
        report.exceptions = session.ErrorCount;
        report.profile = pilot.Profile.Name;
        report.earlyLosses = EarlyLosses(report.levels);
        report.exceptionMessages = [.. session.Errors.Distinct().Take(10)];
        if (report.levels.Count > 10)
        {
            report.managedGrowth = report.levels[^1].managedBytes - report.levels[9].managedBytes;
            report.processGrowth = report.levels[^1].processBytes - report.levels[9].processBytes;
        }
        report.wallSeconds = Math.Round(watch.Elapsed.TotalSeconds, 3);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak ({report.profile}): {report.levelsPlayed} levels ({report.wins} won), {report.earlyLosses.Count} lost within {EARLY_LOSS} s of their start, {report.exceptions} exceptions, {report.leakedLevels} levels leaked, heap growth {report.managedGrowth / 1024} KB since level 10, {report.wallSeconds} s"));
        bool ok = !report.stuck && report.exceptions == 0 && report.leakedLevels == 0 && report.earlyLosses.Count == 0
            && report.levels.All(l => l.levelsAlive == 0) && report.levelsPlayed == count;
        return (report, ok);
    }

    /// <summary>
    /// Notes a level or trash container that has just been replaced: whether the game destroyed it, and a weak
    /// reference to see it collected. Kept apart so that no slot of the long loop holds an old level.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Track(GameSession session, ref Map? current, ref Engine.SceneObject? trash, List<WeakReference> old)
    {
        int notDestroyed = 0;
        if (session.Scene.Game.map is { } map && map != current)
        {
            if (current is not null)
            {
                if (!current.Object.IsDestroyed) notDestroyed++;
                old.Add(new WeakReference(current));
            }
            current = map;
        }
        if (session.Scene.Game.trash is { } t && t != trash)
        {
            if (trash is not null)
            {
                if (!trash.IsDestroyed) notDestroyed++;
                old.Add(new WeakReference(trash));
            }
            trash = t;
        }
        return notDestroyed;
    }

    private static void Measure(SoakLevel entry, List<WeakReference> old)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        entry.managedBytes = GC.GetTotalMemory(false);
        using (var p = Process.GetCurrentProcess()) entry.processBytes = p.WorkingSet64;
        // The level just ended is still on screen; those before it must be gone.
        entry.levelsAlive = old.Count(o => o.IsAlive);
        old.RemoveAll(o => !o.IsAlive);
    }
}
