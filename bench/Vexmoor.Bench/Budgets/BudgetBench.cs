using System.Diagnostics;
using System.Globalization;
using Vexmoor.App.Autopilot;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Rendering;
using Vexmoor.Bench.Rendering;

namespace Vexmoor.Bench.Budgets;

/// <summary>
/// The game's budgets, each measured on the real scene and printed beside its limit and the machine's load:
/// a minute of play on the busiest level (measured, of all levels) warmed and from a fresh process, the physics
/// layer against Jitter's own step, the cost of 1, 2, 4 and 8 times the units, entering Home on the largest
/// level, bytes allocated per frame in steady play, start to the first interactive frame (fresh processes), and
/// the window at 540 × 1170 on the busiest level against a plain drawing of the same frames.
/// Run: dotnet run -c Release --project bench/Vexmoor.Bench -- budgets [headless|physics|scaling|home|alloc|startup|window]
/// </summary>
internal static class BudgetBench
{
    private const double HEADLESS_BUDGET = 0.7;
    private const double COLD_MINUTE_BUDGET = 1.2;
    // About what a player takes to read Home and press Play.
    private const double PLAYER_HOME_SECONDS = 2;
    private const double HOME_BUDGET_MS = 50;
    private const double ALLOC_BUDGET = 1024;
    private const double STARTUP_HEADLESS_BUDGET = 0.4;
    private const double STARTUP_WINDOW_BUDGET = 0.6;
    private const double PHYSICS_BUDGET = 1.15;
    private const double SCALING_BUDGET = 8;

    private static readonly string[] All = ["headless", "physics", "scaling", "home", "alloc", "startup", "window"];

    public static int Run(string[] args)
    {
        switch (args)
        {
            case ["cold-child", var level]: return ColdChild(int.Parse(level, CultureInfo.InvariantCulture), 0);
            case ["cold-child", var level, "home", var seconds]: return ColdChild(int.Parse(level, CultureInfo.InvariantCulture), double.Parse(seconds, CultureInfo.InvariantCulture));
        }

        Log.ConsoleEnabled = false;
        string[] which = args.Length > 0 ? args : All;
        if (which.FirstOrDefault(w => !All.Contains(w)) is { } unknown)
        {
            Console.Error.WriteLine($"unknown budget '{unknown}' ({string.Join(", ", All)})");
            return 2;
        }
        Console.WriteLine($"load {Load()}");
        LevelData largest = Largest();
        LevelData busiest = Environment.GetEnvironmentVariable("BUSIEST") is { } b ? Modes.LevelFiles[int.Parse(b) - 1] : which.Any(w => w is "headless" or "physics" or "scaling" or "alloc" or "window") ? Busiest() : largest;
        Console.WriteLine($"largest level: {largest.Name} (level {LevelPlay.NumberOf(largest)})");
        foreach (string w in which)
        {
            switch (w)
            {
                case "headless": Headless(busiest); break;
                case "physics": Physics(busiest); break;
                case "scaling": Scaling(busiest); break;
                case "home": EnterHome(largest); break;
                case "alloc": Allocations(busiest); break;
                case "startup": Startup(); break;
                case "window": WindowBudget.Run(busiest); break;
            }
        }
        return 0;
    }

    /// <summary>
    /// The level that costs most per minute of play, measured: each of them played for 20 s, twice, after every
    /// level has been played a little (so that no level pays for compiling code the others share), and counting
    /// units or pieces cannot pick the wrong one.
    /// </summary>
    private static LevelData Busiest()
    {
        for (int i = 1; i <= Modes.LevelFiles.Count; i++) LevelPlay.Play(i, 8f, 0);
        // The lower of two rounds, so that a burst of load from elsewhere on the machine does not crown a level.
        var first = Modes.LevelFiles.Select((_, i) => LevelPlay.Play(i + 1, 20f, 0).PerMinute).ToList();
        var costs = Modes.LevelFiles.Select((l, i) => (Level: l, Cost: Math.Min(first[i], LevelPlay.Play(i + 1, 20f, 0).PerMinute))).ToList();
        var busiest = costs.MaxBy(c => c.Cost);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"busiest level: {busiest.Level.Name} (level {LevelPlay.NumberOf(busiest.Level)}), by seconds per minute of play: {string.Join(", ", costs.Select((c, i) => $"{i + 1}: {c.Cost:F3}"))}"));
        return busiest.Level;
    }

    /// <summary>Most geometry: buildings and pieces.</summary>
    private static LevelData Largest() =>
        Modes.LevelFiles.OrderByDescending(l => l.Buildings.Count + l.Pieces.Count + l.AiSpots.Count).First();

    /// <summary>
    /// A warmed minute (after 20 s of play) and, beside it, the first minute of a fresh process, which pays for
    /// compiling the code it meets, and the same as a player meets it: Home shown first, the game's warm-up
    /// playing the level hidden beside it.
    /// </summary>
    private static void Headless(LevelData level)
    {
        int n = LevelPlay.NumberOf(level);
        LevelPlay.Play(n, 20f, 0);
        double cpuBefore = ThreadClock.Seconds();
        PlayCost warm = LevelPlay.Play(n, 60f, 0);
        double warmCpu = ThreadClock.Seconds() - cpuBefore;
        Print("headless", $"a warmed minute of play on {level.Name}: {warm.PerMinute:F3} s ({warm.Frames} frames, {1000 * warm.Seconds / warm.Frames:F3} ms a frame) [load {Load()}]", warm.PerMinute, HEADLESS_BUDGET, "s");
        string lvl = n.ToString(CultureInfo.InvariantCulture);
        if (ColdMinutes(["cold-child", lvl]) is not { } plain) return;
        PrintFirstMinute("the first minute of a fresh process", plain, warm.PerMinute, warmCpu);
        ColdMinute median = plain[1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless compiling in the median fresh process (start and first minute): {median.CompileOnPlayingThread:F3} s on the playing thread, {median.CompileAll:F3} s on all threads, {median.Methods} methods"));
        string home = PLAYER_HOME_SECONDS.ToString(CultureInfo.InvariantCulture);
        if (ColdMinutes(["cold-child", lvl, "home", home]) is not { } player) return;
        PrintFirstMinute($"the first minute as a player meets it (a fresh process, Home shown {home} s with the game's warm-up beside it, then play)", player, warm.PerMinute, warmCpu);
        foreach ((string name, string path) in Executables()) ExecutableFirstRun(name, path, n);
    }

    /// <summary>Three fresh processes' first minutes, fastest first; null when a child did not answer.</summary>
    private static List<ColdMinute>? ColdMinutes(string[] child)
    {
        var colds = new List<ColdMinute>();
        for (int i = 0; i < 3; i++)
        {
            string? line = RunChild(child, "minute ");
            if (line is null) return null;
            double[] f = [.. line["minute ".Length..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture))];
            colds.Add(new ColdMinute(f[0], f[1], f[2], f[3], (int)f[4]));
        }
        colds.Sort((a, b) => a.Wall.CompareTo(b.Wall));
        return colds;
    }

    private static void PrintFirstMinute(string what, List<ColdMinute> colds, double warm, double warmCpu)
    {
        double cold = colds[1].Wall;
        Print("headless", $"{what}: median {cold:F3} s of 3 ({string.Join(", ", colds.Select(c => c.Wall.ToString("F3", CultureInfo.InvariantCulture)))}), {cold / warm:F2}x the warmed minute [load {Load()}]", cold / warm, COLD_MINUTE_BUDGET, "x");
        // The same minutes on the playing thread's own processor clock (the pilot included): a loaded machine
        // stretches wall time, far less the work a thread does.
        double coldCpu = colds.Select(c => c.Cpu).Order().ElementAt(1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless the same on the playing thread's processor clock, pilot included: warmed {warmCpu:F3} s, first minute median {coldCpu:F3} s ({string.Join(", ", colds.Select(c => c.Cpu.ToString("F3", CultureInfo.InvariantCulture)))}), {coldCpu / warmCpu:F2}x"));
    }

    /// <summary>
    /// An executable's autopilot on the level, five seeds in one process: the first run's seconds per minute of
    /// play (pilot included) against the median of the others.
    /// </summary>
    private static void ExecutableFirstRun(string name, string path, int level)
    {
        string folder = Path.Combine(Path.GetTempPath(), "vexmoor-first-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string report = Path.Combine(folder, "report.json");
            string lvl = level.ToString(CultureInfo.InvariantCulture);
            if (RunExecutable(path, ["--autopilot", "--levels", $"{lvl}-{lvl}", "--seeds", "5", "--data-dir", folder, "--report", report], out string error) is not 0 and not 1)
            {
                Console.WriteLine($"headless {name}: {error}");
                return;
            }
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            var perMinute = doc.RootElement.GetProperty("runs").EnumerateArray()
                .Select(r => r.GetProperty("wallSeconds").GetDouble() * 60 / r.GetProperty("playSeconds").GetDouble()).ToList();
            var rest = perMinute.Skip(1).Order().ToList();
            double warmed = rest[rest.Count / 2];
            Print("headless", $"{name}, autopilot included: the first run {perMinute[0]:F3} s a minute of play, the next four {string.Join(", ", perMinute.Skip(1).Select(x => x.ToString("F3", CultureInfo.InvariantCulture)))}; first/median {perMinute[0] / warmed:F2}x [load {Load()}]", perMinute[0] / warmed, COLD_MINUTE_BUDGET, "x");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A fresh process's first minute: wall and playing-thread seconds, and what compiling it took.</summary>
    private sealed record ColdMinute(double Wall, double Cpu, double CompileOnPlayingThread, double CompileAll, int Methods);

    /// <param name="homeSeconds">Seconds the player looks at Home first, the game's warm-up playing beside it (0: none, the plain fresh process).</param>
    private static int ColdChild(int level, double homeSeconds)
    {
        Log.ConsoleEnabled = false;
        if (homeSeconds > 0)
        {
            long shown = Stopwatch.GetTimestamp();
            bool warmed = Vexmoor.App.Scenes.HomeWarmup.Start(level, () => false).Wait(TimeSpan.FromSeconds(homeSeconds));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"home {(warmed ? "warm-up done" : "warm-up still going")} after {Stopwatch.GetElapsedTime(shown).TotalSeconds:F3} s"));
        }
        double cpuBefore = ThreadClock.Seconds();
        PlayCost cold = LevelPlay.Play(level, 60f, 0);
        double cpu = ThreadClock.Seconds() - cpuBefore;
        // Compiling on the playing thread holds the minute up; the background tier-up only delays faster code.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"minute {cold.PerMinute:F4} {cpu:F4} {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalSeconds:F4} {System.Runtime.JitInfo.GetCompilationTime().TotalSeconds:F4} {System.Runtime.JitInfo.GetCompiledMethodCount()}"));
        return 0;
    }

    /// <summary>The physics layer's whole step against Jitter's own step inside it, in steady play on the real level.</summary>
    private static void Physics(LevelData level)
    {
        int n = LevelPlay.NumberOf(level);
        LevelPlay.Play(n, 20f, 0);
        PlayCost cost = LevelPlay.Play(n, 60f, 0);
        Print("physics", $"a minute of play on {level.Name}: the physics steps {1000 * cost.PhysicsSeconds:F1} ms of {1000 * cost.Seconds:F1} ms of game frames, of which the game's contact handlers {1000 * cost.HandlerSeconds:F1} ms and Jitter's own step {1000 * cost.JitterSeconds:F1} ms; layer (handlers left out)/Jitter {cost.LayerOverJitter:F3}x [load {Load()}]", cost.LayerOverJitter, PHYSICS_BUDGET, "x");
    }

    /// <summary>The busiest level with its units and moving traps multiplied: the cost of a minute should grow no faster than the crowd.</summary>
    private static void Scaling(LevelData level)
    {
        int n = LevelPlay.NumberOf(level);
        var costs = new List<(int Times, PlayCost Cost)>();
        foreach (int times in new[] { 1, 2, 4, 8 })
        {
            (List<LevelData> files, ResourcesManager.MapList[] maps) = CrowdedLevel.ListWith(Modes.LevelFiles, n, times);
            LevelPlay.Play(n, 10f, 0, files, maps);
            costs.Add((times, LevelPlay.Play(n, 40f, 300, files, maps)));
        }
        double one = costs[0].Cost.PerMinute;
        string table = string.Join("; ", costs.Select(c => string.Create(CultureInfo.InvariantCulture,
            $"{c.Times}x: {c.Cost.PerMinute:F3} s a minute ({c.Cost.PerMinute / one:F2}x), physics {c.Cost.PhysicsSeconds * 3600 / c.Cost.Frames:F3} s of which Jitter {c.Cost.JitterSeconds * 3600 / c.Cost.Frames:F3} s ({c.Cost.JitterSeconds / costs[0].Cost.JitterSeconds * costs[0].Cost.Frames / c.Cost.Frames:F1}x) over {c.Cost.Bodies.Awake:F0} awake of {c.Cost.Bodies.All:F0} bodies, {c.Cost.BytesPerFrame:F0} B a frame")));
        Print("scaling", $"{level.Name} with its units and moving traps multiplied: {table} [load {Load()}]", costs[^1].Cost.PerMinute / one, SCALING_BUDGET, "x");
        PlayCost four = costs.First(c => c.Times == 4).Cost;
        Print("alloc", $"steady play on {level.Name} with 4x the units: {four.BytesPerFrame:F0} bytes a frame over {four.Frames} frames{InPlay(four)}", four.BytesPerFrame, ALLOC_BUDGET, "B");
    }

    private static void Allocations(LevelData level)
    {
        PlayCost cost = LevelPlay.Play(LevelPlay.NumberOf(level), 40f, 300);
        Print("alloc", $"steady play on {level.Name}: {cost.BytesPerFrame:F0} bytes a frame over {cost.Frames} frames{InPlay(cost)}", cost.BytesPerFrame, ALLOC_BUDGET, "B");
    }

    // The budget reads every frame after the warm-up, the starts of replayed levels included; beside it, the frames
    // well into a level.
    private static string InPlay(PlayCost cost) =>
        $" (each level's first {LevelPlay.InPlayAfter} frames left out: {cost.InPlay.BytesPerFrame:F0} bytes a frame over {cost.InPlay.Frames})";

    private static void EnterHome(LevelData level)
    {
        int n = LevelPlay.NumberOf(level);
        using var session = new GameSession(new SessionSettings { Level = n, Seed = 1 });
        session.Step(null, null);
        session.Step(null, null);
        var times = new List<double>();
        for (int i = 0; i < 21; i++)
        {
            session.Scene.Game.state = Game.States.Lose;
            session.Step(null, null);
            long start = Stopwatch.GetTimestamp();
            session.Scene.Game.state = Game.States.Home;
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            session.Step(null, null);
        }
        double first = times[0];
        times.RemoveAt(0);
        times.Sort();
        double median = times[times.Count / 2], max = times[^1];
        Print("home", $"entering Home on {level.Name} (destroy, clone, navigation): median {median:F1} ms, worst {max:F1} ms, first (cold) {first:F1} ms", median, HOME_BUDGET_MS, "ms");
    }

    /// <summary>
    /// Fresh processes, from their start to the first frame where Play can be pressed, which the game logs as its
    /// "[Start] interactive" line with the steps of its start: <c>dotnet run</c> as the README gives it, the
    /// game's build and, when VEXMOOR_PUBLISHED names one, a published build, headless and in a window. The
    /// figure is the game process's own (from its start); <c>dotnet run</c>'s whole command, with its build
    /// check, is printed beside it.
    /// </summary>
    private static void Startup()
    {
        var runs = new List<(string Name, string Path, string[] Before)>();
        if (RepositoryRoot() is { } root) runs.Add(("dotnet run", "dotnet", ["run", "--project", Path.Combine(root, "src", "Vexmoor"), "-c", "Release", "--"]));
        runs.AddRange(Executables().Select(e => (e.Name, e.Path, Array.Empty<string>())));
        foreach (bool windowed in new[] { false, true })
        {
            if (windowed && !WindowHost.HasDisplay())
            {
                Console.WriteLine("startup  window: no display (run under xvfb-run)");
                continue;
            }
            foreach ((string name, string path, string[] before) in runs)
            {
                var starts = new List<StartRun>();
                for (int i = 0; i < 3; i++)
                {
                    string[] args = [.. before, "--level", "1", .. windowed ? (string[])["--windowed", "540x1170"] : ["--headless"]];
                    if (TimeStart(path, args) is not { } run)
                    {
                        Console.WriteLine($"startup  {name}: never logged its first interactive frame");
                        break;
                    }
                    starts.Add(run);
                }
                PrintStartup($"{(windowed ? "window" : "headless")}, {name}", starts, windowed);
            }
        }
    }

    /// <summary>One start: the game's own figure, the wall time from the spawn to that line, and the line.</summary>
    private readonly record struct StartRun(double Seconds, double Wall, string Line);

    /// <summary>Starts the game in a fresh data folder and stops it once it has logged its first interactive frame.</summary>
    private static StartRun? TimeStart(string path, string[] args)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "vexmoor-startup-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        long start = Stopwatch.GetTimestamp();
        using Process p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        do line = p.StandardOutput.ReadLine();
        while (line is not null && !line.StartsWith(Vexmoor.App.StartupClock.LOG_PREFIX, StringComparison.Ordinal));
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        // Only this run's own process (and, for dotnet run, the game under it) is stopped.
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        Directory.Delete(dataDir, recursive: true);
        if (line is null) return null;
        return new StartRun(Vexmoor.App.StartupClock.SecondsIn(line), wall, line);
    }

    /// <summary>The game's own build (what <c>dotnet run</c> starts) and, when VEXMOOR_PUBLISHED names one, a published build.</summary>
    private static IEnumerable<(string Name, string Path)> Executables()
    {
        foreach ((string name, string? path) in new[] { ("the game's build", GameExecutable()), ("the published build", Environment.GetEnvironmentVariable("VEXMOOR_PUBLISHED")) })
        {
            if (path is null) continue;
            if (File.Exists(path)) yield return (name, path);
            else Console.WriteLine($"{name}: no executable at {path}");
        }
    }

    private static int RunExecutable(string path, string[] args, out string error)
    {
        var info = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        Task<string> errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(600_000);
        error = errors.Result.Trim();
        return p.ExitCode;
    }

    private static void PrintStartup(string what, List<StartRun> runs, bool windowed)
    {
        if (runs.Count == 0) return;
        runs.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));
        StartRun median = runs[runs.Count / 2];
        string walls = string.Join(", ", runs.Select(r => r.Wall.ToString("F2", CultureInfo.InvariantCulture)));
        Print("startup", $"{what}: process start to the first frame with Play pressable: median {median.Seconds:F2} s of {runs.Count} ({string.Join(", ", runs.Select(r => r.Seconds.ToString("F2", CultureInfo.InvariantCulture)))}; from the command's start {walls}) [load {Load()}]", median.Seconds, windowed ? STARTUP_WINDOW_BUDGET : STARTUP_HEADLESS_BUDGET, "s");
        Console.WriteLine($"startup  the median start's steps: {median.Line[(median.Line.IndexOf(':', StringComparison.Ordinal) + 2)..]}");
    }

    /// <summary>The executable <c>dotnet run --project src/Vexmoor -c Release</c> starts.</summary>
    private static string? GameExecutable() =>
        RepositoryRoot() is { } root ? Path.Combine(root, "src", "Vexmoor", "bin", "Release", "net10.0", "Vexmoor") : null;

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vexmoor.slnx"))) return dir.FullName;
        }
        return null;
    }

    /// <summary>Runs this bench again in a fresh process and returns the first line of its output that starts with <paramref name="answer"/>.</summary>
    private static string? RunChild(string[] args, string answer)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(BudgetBench).Assembly.Location);
        info.ArgumentList.Add("budgets");
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        // The window library prints its own lines first.
        string? line;
        do line = p.StandardOutput.ReadLine();
        while (line is not null && !line.StartsWith(answer, StringComparison.Ordinal) && !line.StartsWith("never", StringComparison.Ordinal));
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(120_000);
        if (line is null || !line.StartsWith(answer, StringComparison.Ordinal))
        {
            Console.WriteLine($"{args[0]}: the child said '{line}'");
            return null;
        }
        return line;
    }

    /// <summary>The machine's load averages, printed beside each figure: the machine is shared.</summary>
    internal static string Load()
    {
        try
        {
            string[] parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"{parts[0]} {parts[1]} {parts[2]}";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    internal static void Print(string name, string text, double value, double budget, string unit, bool higherIsBetter = false)
    {
        bool ok = higherIsBetter ? value >= budget : value <= budget;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-8} {text} | budget {(higherIsBetter ? ">=" : "<=")} {budget} {unit}: {(ok ? "MET" : "MISSED")}"));
    }
}
