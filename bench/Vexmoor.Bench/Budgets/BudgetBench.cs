using System.Diagnostics;
using System.Globalization;
using Vexmoor.App.Autopilot;
using Vexmoor.Engine;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Rendering;
using Vexmoor.Bench.Rendering;

namespace Vexmoor.Bench.Budgets;

/// <summary>
/// The game's budgets, each measured on the real scene and printed beside its limit:
/// headless seconds per minute of play on the busiest level, entering Home on the largest level, bytes
/// allocated per frame in steady play, start to the first interactive frame (a fresh process), and frames a
/// second in the window at 540 × 1170 on the busiest level (under xvfb-run without a display).
/// Run: dotnet run -c Release --project bench/Vexmoor.Bench -- budgets [headless|home|alloc|startup|window]
/// </summary>
internal static class BudgetBench
{
    private const double HEADLESS_BUDGET = 1.2;
    private const double HOME_BUDGET_MS = 50;
    private const double ALLOC_BUDGET = 1024;
    private const double STARTUP_BUDGET = 1.5;
    private const double FPS_BUDGET = 60;
    private const double OVERHEAD_BUDGET = 1.25;

    public static int Run(string[] args)
    {
        if (args is ["startup-child", var windowed])
        {
            return StartupChild(windowed == "window");
        }

        Log.ConsoleEnabled = false;
        string[] which = args.Length > 0 ? args : ["headless", "home", "alloc", "startup", "window"];
        LevelData busiest = Busiest(), largest = Largest();
        Console.WriteLine($"busiest level: {busiest.Name} (level {LevelOf(busiest)}); largest level: {largest.Name} (level {LevelOf(largest)})");
        foreach (string w in which)
        {
            switch (w)
            {
                case "headless": Headless(busiest); break;
                case "home": EnterHome(largest); break;
                case "alloc": Allocations(busiest); break;
                case "startup": Startup(); break;
                case "window": Window(busiest); break;
                default:
                    Console.Error.WriteLine($"unknown budget '{w}' (headless, home, alloc, startup, window)");
                    return 2;
            }
        }
        return 0;
    }

    /// <summary>Most moving parts: units and traps, then pieces.</summary>
    private static LevelData Busiest() =>
        Modes.LevelFiles.OrderByDescending(l => l.AiSpots.Count + l.Pieces.Count(p => p.Type is "cop" or "roll" or "piston" or "cannon"))
            .ThenByDescending(l => l.Pieces.Count).First();

    /// <summary>Most geometry: buildings and pieces.</summary>
    private static LevelData Largest() =>
        Modes.LevelFiles.OrderByDescending(l => l.Buildings.Count + l.Pieces.Count + l.AiSpots.Count).First();

    private static int LevelOf(LevelData data)
    {
        for (int i = 0; i < Modes.LevelFiles.Count; i++)
        {
            if (ReferenceEquals(Modes.LevelFiles[i], data)) return i + 1;
        }
        return 1;
    }

    /// <summary>
    /// Plays the level with the autopilot until a minute of play has passed (restarting it as often as it ends),
    /// timing only the game's frames: the pilot's looking and choosing are left out.
    /// </summary>
    private static (double Seconds, double BytesPerFrame, int Frames) Play(LevelData level, float playSeconds, int warmupFrames)
    {
        int n = LevelOf(level);
        using var session = new GameSession(new SessionSettings { Level = n, Seed = 1 });
        var pilot = new Pilot(Modes.LevelFiles, new PilotOptions { Continue = true, GiveUpAfter = 120f });
        long ticks = 0, bytes = 0;
        int frames = 0, played = 0;
        while (played * session.Host.FrameTime < playSeconds && session.Frame < 200_000)
        {
            session.Step(pilot);
            Game.States s = session.State;
            if (s is Game.States.Win or Game.States.Lose) session.Scene.DataManager.SetInt(DataManager.LEVEL, n);
            if (s is not (Game.States.Playing or Game.States.WillLose)) continue;
            played++;
            if (played <= warmupFrames) continue;
            ticks += session.LastFrameTicks;
            bytes += session.LastFrameBytes;
            frames++;
        }
        return (ticks / (double)Stopwatch.Frequency, frames > 0 ? bytes / (double)frames : 0, frames);
    }

    private static void Headless(LevelData level)
    {
        // A first minute warms the code up; the second is the figure.
        Play(level, 20f, 0);
        (double seconds, _, int frames) = Play(level, 60f, 0);
        double perMinute = seconds * (60.0 / (frames * AppOptionsFrameTime));
        Print("headless", $"one minute of play on {level.Name}: {perMinute:F3} s ({frames} frames, {1000 * seconds / frames:F3} ms a frame)", perMinute, HEADLESS_BUDGET, "s");
    }

    private static void Allocations(LevelData level)
    {
        (_, double perFrame, int frames) = Play(level, 40f, 300);
        Print("alloc", $"steady play on {level.Name}: {perFrame:F0} bytes a frame over {frames} frames", perFrame, ALLOC_BUDGET, "B");
    }

    private static void EnterHome(LevelData level)
    {
        int n = LevelOf(level);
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

    /// <summary>A fresh process per run: from its start to the first frame where Play can be pressed.</summary>
    private static void Startup()
    {
        foreach (bool windowed in new[] { false, true })
        {
            if (windowed && !WindowHost.HasDisplay())
            {
                Console.WriteLine("startup  window: no display (run under xvfb-run)");
                continue;
            }
            var results = new List<double>();
            for (int i = 0; i < 3; i++)
            {
                var info = new ProcessStartInfo(Environment.ProcessPath!, [typeof(BudgetBench).Assembly.Location, "budgets", "startup-child", windowed ? "window" : "headless"])
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) != "dotnet") info.ArgumentList.RemoveAt(0);
                long start = Stopwatch.GetTimestamp();
                using Process p = Process.Start(info)!;
                // The window library prints its own lines first.
                string? line;
                do line = p.StandardOutput.ReadLine();
                while (line is not null && !line.StartsWith("interactive ", StringComparison.Ordinal) && !line.StartsWith("never", StringComparison.Ordinal));
                double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
                p.WaitForExit(30_000);
                if (line is null || !line.StartsWith("interactive ", StringComparison.Ordinal))
                {
                    Console.WriteLine($"startup  {(windowed ? "window" : "headless")}: the child said '{line}'");
                    break;
                }
                results.Add(wall);
            }
            if (results.Count == 0) continue;
            results.Sort();
            double median = results[results.Count / 2];
            Print("startup", $"{(windowed ? "window" : "headless")}: process start to the first frame with Play pressable: median {median:F2} s of {results.Count} ({string.Join(", ", results.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))})", median, STARTUP_BUDGET, "s");
        }
    }

    private static int StartupChild(bool windowed)
    {
        Log.ConsoleEnabled = false;
        var runtime = new Runtime();
        WindowHost? host = windowed ? new WindowHost(runtime, new WindowOptions { VSync = false, FrameCap = 0, Audio = false }) : null;
        using (host)
        using (var ui = windowed ? new Vexmoor.Engine.Raylib.UI.UiDrawer() : null)
        {
            if (host is not null && ui is not null) host.AddOverlay(ui);
            using var session = new GameSession(new SessionSettings { Level = 1, Seed = 1, Width = 540, Height = 1170 }, host is null ? null : runtime);
            if (host is not null) session.FrameRunner = _ => host.RunFrame();
            for (int i = 0; i < 600; i++)
            {
                session.Step(null, null);
                session.View.Capture(session.Runtime);
                if (session.View.Find(ButtonRole.Play) is not null)
                {
                    Console.WriteLine($"interactive {i + 1}");
                    Console.Out.Flush();
                    return 0;
                }
            }
        }
        Console.WriteLine("never interactive");
        return 1;
    }

    /// <summary>
    /// The game in a 540 × 1170 window with shadows on, the autopilot playing, the frame rate uncapped; beside it,
    /// every few seconds of play, the frame on screen drawn again by the engine and by plain library calls
    /// (<see cref="PlainDrawing"/>), so that the figure can be read against what the machine can draw at all.
    /// </summary>
    private static void Window(LevelData level)
    {
        if (!WindowHost.HasDisplay())
        {
            Console.WriteLine("window   no display (run under xvfb-run -a -s \"-screen 0 1280x1400x24\")");
            return;
        }
        Log.ConsoleEnabled = false;
        int n = LevelOf(level);
        var runtime = new Runtime();
        using var host = new WindowHost(runtime, new WindowOptions { Width = 540, Height = 1170, VSync = false, FrameCap = 0, FixedFrameTime = 1f / 60f, Audio = false, Resizable = false });
        using var ui = new Vexmoor.Engine.Raylib.UI.UiDrawer();
        host.AddOverlay(ui);
        using var plain = new PlainDrawing();
        using var session = new GameSession(new SessionSettings { Level = n, Seed = 1, Width = 540, Height = 1170 }, runtime);
        session.FrameRunner = _ => host.RunFrame();
        var pilot = new Pilot(Modes.LevelFiles, new PilotOptions { Continue = true, GiveUpAfter = 120f });
        var frameMs = new List<double>();
        double engineMs = 0, plainMs = 0;
        int played = 0, compared = 0;
        while (frameMs.Count < 1200 && session.Frame < 20_000)
        {
            session.Step(pilot);
            Game.States s = session.State;
            if (s is Game.States.Win or Game.States.Lose) session.Scene.DataManager.SetInt(DataManager.LEVEL, n);
            if (s is not Game.States.Playing) continue;
            if (++played <= 120) continue;
            frameMs.Add(session.LastFrameTicks * 1000.0 / Stopwatch.Frequency);
            if (frameMs.Count % 150 == 0)
            {
                (double e, double p) = plain.Compare(host, RenderWorld.Of(runtime), 20);
                engineMs += e;
                plainMs += p;
                compared++;
            }
        }
        if (frameMs.Count == 0)
        {
            Console.WriteLine("window   the level never got into play");
            return;
        }
        double mean = frameMs.Average();
        var sorted = frameMs.OrderBy(x => x).ToList();
        double p99 = sorted[(int)(sorted.Count * 0.99)];
        double fps = 1000.0 / mean;
        Print("window", $"{level.Name} at 540x1170, shadows on: {fps:F1} fps mean ({mean:F2} ms), 99th percentile {p99:F2} ms ({1000.0 / p99:F1} fps), {host.LastDrawCalls} draw calls, {host.LastCulled} culled, {frameMs.Count} frames", 1000.0 / p99, FPS_BUDGET, "fps", higherIsBetter: true);
        if (compared == 0) return;
        engineMs /= compared;
        plainMs /= compared;
        Print("window", $"the same frames drawn again ({compared} moments, scene only): engine {engineMs:F2} ms ({1000 / engineMs:F1} fps), plain library calls {plainMs:F2} ms ({1000 / plainMs:F1} fps, {plain.Counts.Main} + {plain.Counts.Shadow} meshes); engine/plain {engineMs / plainMs:F2}x", engineMs / plainMs, OVERHEAD_BUDGET, "x");
    }

    private static float AppOptionsFrameTime => 1f / 60f;

    private static void Print(string name, string text, double value, double budget, string unit, bool higherIsBetter = false)
    {
        bool ok = higherIsBetter ? value >= budget : value <= budget;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-8} {text} | budget {(higherIsBetter ? ">=" : "<=")} {budget} {unit}: {(ok ? "MET" : "MISSED")}"));
    }
}
