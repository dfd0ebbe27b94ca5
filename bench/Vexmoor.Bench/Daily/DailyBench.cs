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
/// beside them against Home's frames alone. Usage: daily [seeds per difficulty | frames | week [monday...] |
/// first [monday...] | open day | profile [day]], days as YYYY-MM-DD.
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
            DailyProfile.Run(args.Length > 1 ? Day(args[1]) : new DateOnly(2026, 12, 26));
            return 0;
        }
        if (args is ["week" or "first", ..])
        {
            foreach (DateOnly monday in args.Length > 1 ? args[1..].Select(Day) : [FirstMonday])
            {
                if (args[0] == "week") Week(monday);
                else FirstOpens(monday);
            }
            return 0;
        }
        if (args is ["open", string day])
        {
            DateOnly date = Day(day);
            string folder = Temp();
            Opening first = HomeFrames(date, daily: true, folder);
            // The next day, the game opened again on the same data folder.
            Opening next = HomeFrames(date.AddDays(1), daily: true, folder);
            Directory.Delete(folder, recursive: true);
            Console.WriteLine(Text($"  {date:yyyy-MM-dd} {date.DayOfWeek,-9} difficulty {DailyLevel.Difficulty(date):0.00}: ready after {first.Ready:0.0} s; the next day's made ahead in {first.AheadSeconds:0.0} s more, and ready after {next.Ready:0.00} s the next day"));
            Console.WriteLine(Text($"    Home's frames while the level was made: {first.Making}; while the next day's was: {first.Ahead}"));
            return 0;
        }
        if (args is not ["frames"])
        {
            Week(FirstMonday);
            SubSeeds(seeds);
        }
        Opening quiet = HomeFrames(new DateOnly(2026, 12, 27), daily: false);
        Opening busy = HomeFrames(new DateOnly(2026, 12, 27), daily: true);
        Console.WriteLine(Text($"Home's frames, headless, alone: {quiet.Making}"));
        Console.WriteLine(Text($"Home's frames, headless, while Sunday's level is made: {busy.Making} (ready after {busy.Ready:0.0} s)"));
        Console.WriteLine(Text($"Home's frames, headless, while Monday's is made ahead: {busy.Ahead} ({busy.AheadSeconds:0.0} s)"));
        return 0;
    }

    private static readonly DateOnly FirstMonday = new(2026, 12, 21);

    private static DateOnly Day(string text) => DateOnly.ParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static void Week(DateOnly monday)
    {
        var ready = new List<double>();
        for (int day = 0; day < 7; day++)
        {
            DateOnly date = monday.AddDays(day);
            string folder = Temp();
            int runs = 0;
            LevelResult Counted(LevelData level, PilotProfile pilot, int seed, CancellationToken stop)
            {
                Interlocked.Increment(ref runs);
                return InProcessRuns.PlayOne(level, pilot, seed, stop);
            }
            var watch = Stopwatch.StartNew();
            var levels = new DailyLevels(DailyFactory.With(Counted), folder, () => new FixedClock(date));
            levels.Prepare();
            string? made = levels.Wait() is not null ? Directory.GetFiles(folder, "*.json").Single() : null;
            ready.Add(watch.Elapsed.TotalSeconds);
            string picked = made is null ? "-" : System.Text.RegularExpressions.Regex.Match(File.ReadAllText(made), "sub-seed [0-9]+").Value;
            Console.WriteLine(Text($"  {date:yyyy-MM-dd} {date.DayOfWeek,-9} difficulty {DailyLevel.Difficulty(date):0.00}: {(made is null ? "NONE" : "ready")} after {watch.Elapsed.TotalSeconds:0.0} s, {runs} runs started, {picked}"));
            Directory.Delete(folder, recursive: true);
        }
        Console.WriteLine(Text($"week of {monday:yyyy-MM-dd}: ready after Home opens in a median {Median(ready):0.0} s, worst {ready.Max():0.0} s (target 3 s; the first day includes the runs' first compile), load {Load()}"));
    }

    // Each day in a process of its own, as a player opens the game that day: the runs start cold.
    private static void FirstOpens(DateOnly monday)
    {
        string[] self = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? [typeof(DailyBench).Assembly.Location] : [];
        for (int day = 0; day < 7; day++)
        {
            using var open = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, [.. self, "daily", "open", Text($"{monday.AddDays(day):yyyy-MM-dd}")]) { RedirectStandardOutput = true })!;
            string output = open.StandardOutput.ReadToEnd();
            open.WaitForExit();
            Console.Write(string.Concat(output.Split('\n').Where(l => l.StartsWith("  ", StringComparison.Ordinal)).Select(l => l + "\n")));
        }
        Console.WriteLine(Text($"week of {monday:yyyy-MM-dd}, each day opened in a fresh process: load {Load()}"));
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

    // Home opened: its frames until the daily level was ready, and while tomorrow's was made (null without one);
    // seconds from Home's first frame to ready, and from ready until tomorrow's was made.
    private sealed record Opening(Frames Making, Frames? Ahead, double Ready, double AheadSeconds);

    // Home's frames from its opening until the daily level is ready, then until tomorrow's is made (or a few
    // seconds of frames with no daily level), in a fresh data folder unless given one.
    private static Opening HomeFrames(DateOnly date, bool daily, string? dataFolder = null)
    {
        const int quietFrames = 240;
        string folder = dataFolder ?? Temp();
        DataPaths.Override(folder);
        try
        {
            var host = new HeadlessHost(frameTime: FRAME, rethrowErrors: false);
            Runtime runtime = host.Runtime;
            runtime.Preferences = new PreferenceStore(Path.Combine(folder, DataPaths.PreferencesFileName));
            GameServices.Of(runtime).Clock = new FixedClock(date);
            using IDisposable current = runtime.MakeCurrent();
            VexmoorScene scene = VexmoorScene.Create(new SceneSettings { adNetwork = AdNetworkSettings.Unattended(), dailyMaker = daily ? DailyFactory.Make : null, dailyAheadMaker = daily ? DailyFactory.MakeAhead : null });
            runtime.AddToScene(scene.Roots);
            // Paced as a window's frames are, so the frames span the time the level takes.
            var clock = Stopwatch.StartNew();
            int frames = 0;
            Frames Pace(Func<bool> goOn, int skip)
            {
                var ms = new List<double>();
                var late = new List<double>();
                TimeSpan paused = GC.GetTotalPauseDuration();
                while (goOn())
                {
                    late.Add((clock.Elapsed - TimeSpan.FromSeconds(frames * FRAME)).TotalMilliseconds);
                    long start = Stopwatch.GetTimestamp();
                    runtime.RunFrame(FRAME);
                    ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    frames++;
                    TimeSpan next = TimeSpan.FromSeconds(frames * FRAME) - clock.Elapsed;
                    if (next > TimeSpan.Zero) Thread.Sleep(next);
                }
                // The first frames build Home's level; the frames after are Home's own (a level read from the
                // cache is ready before there are any).
                int built = ms.Count > skip ? skip : 0;
                List<double> own = [.. ms.Skip(built)];
                double pause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
                return own.Count == 0 ? new Frames(0, 0, 0, 0, 0, pause)
                    : new Frames(own.Count, Median(own), own.Max(), own.Count(f => f > FRAME * 1000), late.Skip(built).Max(), pause);
            }
            DailyLevels? levels = scene.Screens.daily.levels;
            Frames making = Pace(() => daily ? !(levels?.IsReady ?? true) && clock.Elapsed.TotalSeconds < 30 : frames < quietFrames, skip: 10);
            double ready = clock.Elapsed.TotalSeconds;
            if (levels is null) return new Opening(making, null, ready, 0);
            Task ahead = Task.Run(levels.WaitAhead);
            Frames aheadFrames = Pace(() => !ahead.IsCompleted && clock.Elapsed.TotalSeconds < 120, skip: 0);
            ahead.GetAwaiter().GetResult();
            return new Opening(making, aheadFrames, ready, clock.Elapsed.TotalSeconds - ready);
        }
        finally
        {
            DataPaths.Override(null);
            if (dataFolder is null) Directory.Delete(folder, recursive: true);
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

    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    internal static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    internal sealed class FixedClock(DateOnly date) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(date.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
    }
}
