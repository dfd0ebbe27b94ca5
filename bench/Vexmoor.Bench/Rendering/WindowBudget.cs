using System.Diagnostics;
using System.Globalization;
using Vexmoor.App.Autopilot;
using Vexmoor.Bench.Budgets;
using Vexmoor.Engine;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Bench.Rendering;

/// <summary>
/// The game in a 540 × 1170 window with shadows on, the autopilot playing, the frame rate uncapped; beside it,
/// every few seconds of play, the frame on screen drawn again by the engine and by plain library calls
/// (<see cref="PlainDrawing"/>), so that the figure can be read against what the machine can draw at all; and
/// where the process's CPU went meanwhile (the main thread, the software rasteriser's threads).
/// </summary>
internal static class WindowBudget
{
    private const double P99_BUDGET_MS = 16.7;
    private const double MEAN_FPS_BUDGET = 90;
    private const double OVERHEAD_BUDGET = 1.05;

    public static void Run(LevelData level)
    {
        if (!WindowHost.HasDisplay())
        {
            Console.WriteLine("window   no display (run under xvfb-run -a -s \"-screen 0 1280x1400x24\")");
            return;
        }
        Log.ConsoleEnabled = false;
        int n = LevelPlay.NumberOf(level);
        var runtime = new Runtime();
        using var host = new WindowHost(runtime, new WindowOptions { Width = 540, Height = 1170, VSync = false, FrameCap = 0, FixedFrameTime = 1f / 60f, Audio = false, Resizable = false });
        using var ui = new Vexmoor.Engine.Raylib.UI.UiDrawer();
        host.AddOverlay(ui);
        using var plain = new PlainDrawing();
        using var session = new GameSession(new SessionSettings { Level = n, Seed = 1, Width = 540, Height = 1170 }, runtime);
        session.FrameRunner = _ => host.RunFrame();
        var pilot = new Pilot(Modes.LevelFiles, new PilotOptions { Continue = true, GiveUpAfter = 120f });
        // Edge smoothing on and off in alternating stretches of 60 frames, so both see the same load and play.
        var frameMs = new List<double>();
        var smoothMs = new List<double>();
        double engineMs = 0, plainMs = 0;
        int played = 0, compared = 0;
        long refreshed = 0, renderers = 0;
        ThreadCpu.Sample? cpuStart = null;
        var renderer = host.SceneRenderer;
        while (frameMs.Count < 1200 && session.Frame < 20_000)
        {
            session.Step(pilot);
            Game.States s = session.State;
            if (s is Game.States.Win or Game.States.Lose) session.Scene.DataManager.SetInt(DataManager.LEVEL, n);
            if (s is not Game.States.Playing) continue;
            if (++played <= 120) continue;
            cpuStart ??= ThreadCpu.Read();
            (renderer.EdgeSmoothing ? smoothMs : frameMs).Add(session.LastFrameTicks * 1000.0 / Stopwatch.Frequency);
            refreshed += renderer.Refreshed;
            renderers += RenderWorld.Of(runtime).Renderers.Count;
            if ((frameMs.Count + smoothMs.Count) % 60 == 0)
            {
                renderer.EdgeSmoothing = !renderer.EdgeSmoothing;
            }
            // The plain side has no smoothing: compare frames drawn without it.
            if (!renderer.EdgeSmoothing && frameMs.Count % 150 == 0 && frameMs.Count > 0)
            {
                // $WINDOW_SHOTS saves the first compared frame of both sides, to check that they match.
                if (compared == 0 && Environment.GetEnvironmentVariable("WINDOW_SHOTS") is { Length: > 0 } shots)
                {
                    host.RequestScreenshot(Path.Combine(Path.GetFullPath(shots), "window-engine.png"));
                    plain.ScreenshotPath = Path.Combine(Path.GetFullPath(shots), "window-plain.png");
                }
                (double e, double p) = plain.Compare(host, RenderWorld.Of(runtime), PlainDrawing.COMPARED_FRAMES);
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
        ThreadCpu.Sample cpu = ThreadCpu.Read() - cpuStart!.Value;
        double mean = frameMs.Average();
        var sorted = frameMs.OrderBy(x => x).ToList();
        double p99 = sorted[(int)(sorted.Count * 0.99)];
        double fps = 1000.0 / mean;
        BudgetBench.Print("window", $"{level.Name} at 540x1170, shadows on: 99th percentile frame {p99:F2} ms ({1000.0 / p99:F1} fps), {host.LastDrawCalls} draw calls, {host.LastCulled} culled, {frameMs.Count} frames [load {BudgetBench.Load()}]", p99, P99_BUDGET_MS, "ms");
        BudgetBench.Print("window", $"{level.Name} at 540x1170, shadows on: mean {fps:F1} fps ({mean:F2} ms a frame)", fps, MEAN_FPS_BUDGET, "fps", higherIsBetter: true);
        if (smoothMs.Count > 0)
        {
            var smooth = smoothMs.OrderBy(x => x).ToList();
            double smoothP99 = smooth[(int)(smooth.Count * 0.99)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window   edge smoothing: off {p99:F2} ms 99th percentile, {mean:F2} ms mean ({frameMs.Count} frames); on {smoothP99:F2} ms, {smoothMs.Average():F2} ms ({smoothMs.Count} frames), alternating in one run"));
        }
        // Every frame drawn in the stretch: played ones and the redrawn ones of both sides.
        int drawn = frameMs.Count + smoothMs.Count + (compared * 2 * (PlainDrawing.COMPARED_FRAMES + 1));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window   CPU a frame ({drawn} frames drawn): main thread {cpu.Main * 1000 / drawn:F2} ms, rasteriser threads {cpu.Raster * 1000 / drawn:F2} ms ({cpu.Raster / (cpu.Main + cpu.Raster):P0} of the two)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window   draw lists: {(double)refreshed / (frameMs.Count + smoothMs.Count):F0} of {(double)renderers / (frameMs.Count + smoothMs.Count):F0} renderers a frame worked out again (moved or changed), the rest read as they were"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window   a blank frame (clear, present) at 540x1170: {BlankFrameMs():F2} ms, the floor under any frame on this machine now [load {BudgetBench.Load()}]"));
        if (compared == 0) return;
        engineMs /= compared;
        plainMs /= compared;
        BudgetBench.Print("window", $"the same frames drawn again ({compared} moments, scene only): engine {engineMs:F2} ms ({1000 / engineMs:F1} fps), plain library calls {plainMs:F2} ms ({1000 / plainMs:F1} fps, {plain.Counts.Main} + {plain.Counts.Shadow} meshes, {plain.Counts.Quads} quads); engine/plain {engineMs / plainMs:F2}x [load {BudgetBench.Load()}]", engineMs / plainMs, OVERHEAD_BUDGET, "x");
    }

    private static double BlankFrameMs()
    {
        const int frames = 60;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib_cs.Raylib.EndDrawing();
        }
        return (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency / frames;
    }
}
