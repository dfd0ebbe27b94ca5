using System.Collections.Concurrent;
using System.Diagnostics;
using Vexmoor.App.Autopilot;
using Vexmoor.App.Studio;
using Vexmoor.Engine.Hosting;

namespace Vexmoor.Bench.Daily;

/// <summary>
/// Where one day's daily level spends its time: the day made as Home makes it (runs, their seconds, how busy the
/// threads were, the collector's pauses), then one level's steps on this thread alone (generating, reading,
/// building the template, and a run taken apart into its session, the game's frames and the pilot).
/// </summary>
internal static class DailyProfile
{
    private const int RUNS_APART = 5;

    public static void Run(DateOnly date)
    {
        var request = new LevelGenerator.Request(DailyLevel.Seed(date), DailyLevel.Difficulty(date));
        LevelData first = LevelFile.Parse(LevelGenerator.Generate(request), LevelGenerator.FileName(request));
        // The game has played before Home opens: the runs' first compile is not the day's.
        InProcessRuns.PlayOne(first, PilotProfile.Expert, 1);
        Day(date);
        Apart(request);
    }

    private static void Day(DateOnly date)
    {
        var runs = new ConcurrentBag<(string Pilot, double Seconds, bool Stopped)>();
        LevelResult Timed(LevelData level, PilotProfile pilot, int seed, CancellationToken stop)
        {
            long start = Stopwatch.GetTimestamp();
            try { return InProcessRuns.PlayOne(level, pilot, seed, stop); }
            finally { runs.Add((pilot.Name, Stopwatch.GetElapsedTime(start).TotalSeconds, stop.IsCancellationRequested)); }
        }
        string folder = DailyBench.Temp();
        TimeSpan paused = GC.GetTotalPauseDuration();
        int[] collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var watch = Stopwatch.StartNew();
        var levels = new DailyLevels(DailyFactory.With(Timed), folder, () => new DailyBench.FixedClock(date));
        levels.Prepare();
        bool made = levels.Wait() is not null;
        double elapsed = watch.Elapsed.TotalSeconds;
        double busy = runs.Sum(r => r.Seconds);
        Console.WriteLine(DailyBench.Text($"{date:yyyy-MM-dd} {date.DayOfWeek}, difficulty {DailyLevel.Difficulty(date):0.00}: {(made ? "ready" : "NONE")} after {elapsed:0.00} s"));
        Console.WriteLine(DailyBench.Text($"  {runs.Count} runs ({runs.Count(r => r.Pilot == "expert")} expert, {runs.Count(r => r.Pilot == "novice")} novice; {runs.Count(r => r.Stopped)} stopped under way by a settled refusal), {busy / Math.Max(1, runs.Count):0.000} s a run, longest {runs.Max(r => r.Seconds):0.000} s"));
        Console.WriteLine(DailyBench.Text($"  threads busy {busy / (DailyFactory.Threads * elapsed) * 100:0} % of {DailyFactory.Threads} x {elapsed:0.00} s; collections {GC.CollectionCount(0) - collections[0]}/{GC.CollectionCount(1) - collections[1]}/{GC.CollectionCount(2) - collections[2]} (gen 0/1/2), {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0} ms paused"));
        Directory.Delete(folder, recursive: true);
    }

    // One level's steps on this thread, the machine otherwise idle as far as this process goes.
    private static void Apart(LevelGenerator.Request request)
    {
        long start = Stopwatch.GetTimestamp();
        string json = LevelGenerator.Generate(request);
        double generate = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        start = Stopwatch.GetTimestamp();
        LevelData level = LevelFile.Parse(json, LevelGenerator.FileName(request));
        double parse = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        start = Stopwatch.GetTimestamp();
        LevelBuilder.Build(level);
        double template = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Console.WriteLine(DailyBench.Text($"  sub-seed 0: generated in {generate:0.0} ms, read in {parse:0.0} ms, template built in {template:0.0} ms"));
        foreach (PilotProfile pilot in PilotProfile.All)
        {
            double total = 0, session = 0, frames = 0, played = 0;
            for (int seed = 1; seed <= RUNS_APART; seed++)
            {
                long runStart = Stopwatch.GetTimestamp();
                var settings = new SessionSettings
                {
                    Seed = seed,
                    Folder = DailyBench.Temp(),
                    Levels = [new ResourcesManager.MapList { map = LevelBuilder.Build(level), isCop = level.IsCop }],
                    LevelFiles = [level],
                };
                GameSession Open(SessionSettings s)
                {
                    long t = Stopwatch.GetTimestamp();
                    var g = new GameSession(s);
                    session += Stopwatch.GetElapsedTime(t).TotalSeconds;
                    g.FrameRunner = dt =>
                    {
                        long f = Stopwatch.GetTimestamp();
                        g.Runtime.RunFrame(dt);
                        frames += Stopwatch.GetElapsedTime(f).TotalSeconds;
                    };
                    return g;
                }
                var pilotInput = new Pilot([level], new PilotOptions { Continue = false, Profile = pilot, Seed = seed });
                LevelResult r = LevelRun.Play(settings, pilotInput, maxPlaySeconds: CertificationRules.PLAY_LIMIT, open: Open);
                total += Stopwatch.GetElapsedTime(runStart).TotalSeconds;
                played += r.playSeconds;
                Directory.Delete(settings.Folder!, recursive: true);
            }
            double pilotShare = total - session - frames;
            Console.WriteLine(DailyBench.Text($"  {pilot.Name} run: {total / RUNS_APART:0.000} s for {played / RUNS_APART:0.0} s of play: session {session / total * 100:0} %, game frames {frames / total * 100:0} %, pilot and the rest {pilotShare / total * 100:0} %"));
        }
    }
}
