using System.Diagnostics;
using System.Globalization;
using Vexmoor.App.Autopilot;
using Vexmoor.App.Studio;
using Vexmoor.Engine;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Storage;
using Vexmoor.GameUtils;

namespace Vexmoor.Bench.Daily;

/// <summary>
/// How long the daily level takes to be ready after Home opens (a fresh data folder, the days of one week), how
/// many sub-seeds a certified level takes at a few difficulties, and Home's frames while the daily level is made
/// beside them against Home's frames alone. Usage: daily [seeds per difficulty | frames | profile [YYYY-MM-DD]].
/// </summary>
internal static class DailyBench
{
    private static readonly float[] Difficulties = [0.2f, 0.5f, 0.9f];
    private const float FRAME = 1f / 60f;

    public static int Run(string[] args)
    {
        // Thirty games a level each say hello on the console; the figures are what this bench is for.
        Vexmoor.Engine.Log.ConsoleEnabled = false;
        int seeds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 10;
        Console.WriteLine(Text($"daily bench: {Environment.ProcessorCount} cores, certification runs on {DailyFactory.Threads} threads in this process"));
        if (args is ["profile", ..])
        {
            DailyProfile.Run(args.Length > 1 ? DateOnly.Parse(args[1], CultureInfo.InvariantCulture) : new DateOnly(2026, 12, 26));
            return 0;
        }
        if (args is not ["frames"])
        {
            Week();
            SubSeeds(seeds);
        }
        Frames quiet = HomeFrames(new DateOnly(2026, 12, 27), daily: false);
        Frames busy = HomeFrames(new DateOnly(2026, 12, 27), daily: true);
        Console.WriteLine(Text($"Home's frames, headless, alone: {quiet}"));
        Console.WriteLine(Text($"Home's frames, headless, while Sunday's level is made: {busy}"));
        return 0;
    }

    private static void Week()
    {

        var ready = new List<double>();
        var monday = new DateOnly(2026, 12, 21);
        for (int day = 0; day < 7; day++)
        {
            DateOnly date = monday.AddDays(day);
            string folder = Temp();
            int runs = 0;
            LevelResult Counted(LevelData level, PilotProfile pilot, int seed)
            {
                Interlocked.Increment(ref runs);
                return InProcessRuns.PlayOne(level, pilot, seed);
            }
            var watch = Stopwatch.StartNew();
            var levels = new DailyLevels(DailyFactory.With(Counted), folder, () => new FixedClock(date));
            levels.Prepare();
            string? made = levels.Wait() is not null ? Directory.GetFiles(folder, "*.json").Single() : null;
            ready.Add(watch.Elapsed.TotalSeconds);
            string tries = made is null ? "-" : File.ReadAllText(made).Contains("sub-seed 0,", StringComparison.Ordinal) ? "1st sub-seed" : "later sub-seed";
            Console.WriteLine(Text($"  {date:yyyy-MM-dd} {date.DayOfWeek,-9} difficulty {DailyLevel.Difficulty(date):0.00}: {(made is null ? "NONE" : "ready")} after {watch.Elapsed.TotalSeconds:0.0} s, {runs} runs started, {tries}"));
            Directory.Delete(folder, recursive: true);
        }
        Console.WriteLine(Text($"ready after Home opens: median {Median(ready):0.0} s, worst {ready.Max():0.0} s (target 3 s; the first day includes the runs' first compile)"));
    }

    private static void SubSeeds(int seeds)
    {

        foreach (float d in Difficulties)
        {
            string folder = Temp();
            var factory = new LevelFactory(new SubSeedRace(InProcessRuns.PlayOne, Environment.ProcessorCount), TextWriter.Null);
            int certified = 0;
            for (int s = 1; s <= seeds; s++)
                if (factory.Make(1000 + s, d, folder) is not null) certified++;
            Console.WriteLine(Text($"difficulty {d:0.0}: {certified} of {seeds} certified, {(double)factory.Tried / Math.Max(1, certified):0.00} sub-seeds per certified level, {factory.Seconds / Math.Max(1, certified):0.0} s per certified level"));
            Directory.Delete(folder, recursive: true);
        }
    }

    // Late: the longest a frame started after its time, as a window waiting on its screen would see it.
    private sealed record Frames(int Count, double Median, double Longest, int Over, double Late, double GcPause)
    {
        public override string ToString() =>
            Text($"{Count} frames, median {Median:0.00} ms, longest {Longest:0.0} ms, {Over} over {FRAME * 1000:0.0} ms, at worst {Late:0.0} ms late, {GcPause:0} ms in the process's collections");
    }

    // Home's frames from its opening until the daily level is ready (or as many frames with no daily level).
    private static Frames HomeFrames(DateOnly date, bool daily)
    {
        const int quietFrames = 240;
        string folder = Temp();
        DataPaths.Override(folder);
        try
        {
            var host = new HeadlessHost(frameTime: FRAME, rethrowErrors: false);
            Runtime runtime = host.Runtime;
            runtime.Preferences = new PreferenceStore(Path.Combine(folder, DataPaths.PreferencesFileName));
            GameServices.Of(runtime).Clock = new FixedClock(date);
            using IDisposable current = runtime.MakeCurrent();
            VexmoorScene scene = VexmoorScene.Create(new SceneSettings { adNetwork = AdNetworkSettings.Unattended(), dailyMaker = daily ? DailyFactory.Make : null });
            runtime.AddToScene(scene.Roots);
            var ms = new List<double>();
            TimeSpan paused = GC.GetTotalPauseDuration();
            // Paced as a window's frames are, so the frames span the time the level takes.
            var clock = Stopwatch.StartNew();
            var late = new List<double>();
            while (daily ? !(scene.Screens.daily.levels?.IsReady ?? true) && clock.Elapsed.TotalSeconds < 30 : ms.Count < quietFrames)
            {
                late.Add((clock.Elapsed - TimeSpan.FromSeconds(ms.Count * FRAME)).TotalMilliseconds);
                long start = Stopwatch.GetTimestamp();
                runtime.RunFrame(FRAME);
                ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                TimeSpan next = TimeSpan.FromSeconds(ms.Count * FRAME) - clock.Elapsed;
                if (next > TimeSpan.Zero) Thread.Sleep(next);
            }
            // The first frames build Home's level; the frames after are Home's own.
            List<double> home = [.. ms.Skip(10)];
            return new Frames(home.Count, Median(home), home.Max(), home.Count(f => f > FRAME * 1000), late.Skip(10).Max(), (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
        }
        finally
        {
            DataPaths.Override(null);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Median(List<double> values)
    {
        List<double> sorted = [.. values.Order()];
        return sorted[sorted.Count / 2];
    }

    internal static string Temp()
    {
        string path = Path.Combine(Path.GetTempPath(), "vexmoor-daily-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    internal static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    internal sealed class FixedClock(DateOnly date) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(date.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
    }
}
