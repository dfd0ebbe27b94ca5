using System.Globalization;

namespace Vexmoor.Bench.Rendering;

/// <summary>
/// CPU time of this process's threads, read from /proc: the main thread (the game, the scene walk, the draw
/// calls and the vertex work), the software rasteriser's threads (the pixels) and the rest.
/// </summary>
internal static class ThreadCpu
{
    // The kernel counts thread time in clock ticks of 1/100 s on Linux.
    private const double TICKS_PER_SECOND = 100;

    /// <summary>Seconds of CPU so far.</summary>
    public readonly record struct Sample(double Main, double Raster, double Other)
    {
        public static Sample operator -(Sample a, Sample b) => new(a.Main - b.Main, a.Raster - b.Raster, a.Other - b.Other);
    }

    public static Sample Read()
    {
        double main = 0, raster = 0, other = 0;
        string self = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            double seconds;
            string name;
            try
            {
                // The name in brackets may hold spaces: the fields counted from its closing bracket (utime, stime).
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                seconds = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TICKS_PER_SECOND;
                name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
            }
            catch (IOException)
            {
                continue; // the thread ended while being read
            }

            if (Path.GetFileName(task) == self) main += seconds;
            else if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += seconds;
            else other += seconds;
        }

        return new Sample(main, raster, other);
    }
}
