using System.Diagnostics;
using System.Globalization;
using Vexmoor.App.Studio;

namespace Vexmoor.Bench.Daily;

/// <summary>
/// How long the daily level takes to be ready after Home opens (a fresh data folder, the days of one week), and
/// how many sub-seeds a certified level takes at a few difficulties. Usage: daily [seeds per difficulty].
/// </summary>
internal static class DailyBench
{
    private static readonly float[] Difficulties = [0.2f, 0.5f, 0.9f];

    public static int Run(string[] args)
    {
        // Thirty games a level each say hello on the console; the figures are what this bench is for.
        Vexmoor.Engine.Log.ConsoleEnabled = false;
        int seeds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 10;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"daily bench: {Environment.ProcessorCount} cores, certification runs on threads in this process"));

        var ready = new List<double>();
        var monday = new DateOnly(2026, 12, 21);
        for (int day = 0; day < 7; day++)
        {
            DateOnly date = monday.AddDays(day);
            string folder = Temp();
            var watch = Stopwatch.StartNew();
            var levels = new DailyLevels(DailyFactory.Make, folder, () => new FixedClock(date));
            levels.Prepare();
            bool made = levels.Wait() is not null;
            ready.Add(watch.Elapsed.TotalSeconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {date:yyyy-MM-dd} {date.DayOfWeek,-9} difficulty {DailyLevel.Difficulty(date):0.00}: {(made ? "ready" : "NONE")} after {watch.Elapsed.TotalSeconds:0.0} s"));
            Directory.Delete(folder, recursive: true);
        }
        ready.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ready after Home opens: median {ready[ready.Count / 2]:0.0} s, worst {ready[^1]:0.0} s (target 3 s)"));

        foreach (float d in Difficulties)
        {
            string folder = Temp();
            var factory = new LevelFactory(new SubSeedRace(InProcessRuns.PlayOne, Environment.ProcessorCount), TextWriter.Null);
            int certified = 0;
            for (int s = 1; s <= seeds; s++)
                if (factory.Make(1000 + s, d, folder) is not null) certified++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"difficulty {d:0.0}: {certified} of {seeds} certified, {(double)factory.Tried / Math.Max(1, certified):0.00} sub-seeds per certified level, {factory.Seconds / Math.Max(1, factory.Tried):0.0} s per try"));
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    private static string Temp()
    {
        string path = Path.Combine(Path.GetTempPath(), "vexmoor-daily-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    private sealed class FixedClock(DateOnly date) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(date.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
    }
}
