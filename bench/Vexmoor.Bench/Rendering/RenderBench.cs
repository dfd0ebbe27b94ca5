using System.Globalization;
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Rendering;
using EColor = Vexmoor.Engine.Color;
using ECamera = Vexmoor.Engine.Rendering.Camera;
using EMaterial = Vexmoor.Engine.Rendering.Material;

namespace Vexmoor.Bench.Rendering;

/// <summary>
/// Frames a second at 540 × 1170 with 300 boxes, sun shadows and post-processing on: through the engine (scene
/// objects, the window host) and through plain library calls drawing the same frame (<see cref="PlainDrawing"/>),
/// in the same window, alternating. Run: dotnet run -c Release --project bench/Vexmoor.Bench -- render
/// (under xvfb-run without a display).
/// </summary>
internal static class RenderBench
{
    private const int Frames = 600;
    private static int _boxes = 300;

    public static int Run(string[] args)
    {
        // "--boxes N" changes the count (the budget figure is for 300).
        var at = Array.IndexOf(args, "--boxes");
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            _boxes = n;
        }

        var runtime = new Runtime();
        BuildScene(runtime);
        using var host = new WindowHost(runtime, new WindowOptions { FrameCap = 0, VSync = false, FixedFrameTime = 1f / 60f, Audio = false, Resizable = false });
        using var plain = new PlainDrawing();
        var world = RenderWorld.Of(runtime);
        for (var i = 0; i < 30; i++)
        {
            host.RunFrame();
        }

        // "--shots DIR" saves one frame of each path, to check that both draw the same picture.
        var shotsAt = Array.IndexOf(args, "--shots");
        if (shotsAt >= 0 && shotsAt + 1 < args.Length)
        {
            var shots = Path.GetFullPath(args[shotsAt + 1]);
            host.RequestScreenshot(Path.Combine(shots, "bench-engine.png"));
            host.RunFrame();
            plain.Capture(host);
            plain.ScreenshotPath = Path.Combine(shots, "bench-plain.png");
            plain.Frame(world, (int)host.Viewport.Width, (int)host.Viewport.Height);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            host.RunFrame();
        }

        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 200.0;
        var (engineMs, plainMs) = plain.Compare(host, world, Frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render 540x1170, {_boxes} boxes, shadows {world.ShadowResolution}, post on: engine {1000 / engineMs:F1} fps ({engineMs:F2} ms, {host.LastDrawCalls} draw calls, {host.LastCulled} culled), plain calls {1000 / plainMs:F1} fps ({plainMs:F2} ms, {plain.Counts.Main} + {plain.Counts.Shadow} meshes, {plain.Counts.Quads} quads), engine/plain frame time {engineMs / plainMs:F2}x (target <= 1.05x); engine allocates {bytes:F0} bytes a frame"));
        return 0;
    }

    private static void BuildScene(Runtime runtime)
    {
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0f, 9f, -12f);
        cam.Transform.Rotation = Rotations.Euler(30f, 0f, 0f);
        cam.AddComponent<ECamera>();
        cam.AddComponent<PostProcessLayer>();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f)));
        sun.AddComponent<DirectionalLight>();
        var volume = new SceneObject("Look").AddComponent<PostProcessVolume>();
        volume.Profile.Add(new ColorGrading { Saturation = 25f, Contrast = 10f });
        volume.Profile.Add(new Vignette { Intensity = 0.3f, Smoothness = 0.4f });
        var ground = MeshRenderer.Create("Ground", Primitives.Plane10, new EMaterial(EColor.FromHex("#E6E0D4")));
        ground.Transform.LocalScale = new Vector3(8f, 1f, 8f);
        var roots = new List<SceneObject> { cam, sun, volume.Object, ground.Object };

        string[] palette = ["#F2B880", "#F5D29A", "#9AD0EC", "#B8C7F0", "#BFE3A0", "#D8EDB5", "#FF4D3D", "#2447A8"];
        var materials = palette.Select(static hex => new EMaterial(EColor.FromHex(hex))).ToArray();
        var heights = new Random(7);
        for (var i = 0; i < _boxes; i++)
        {
            var h = 0.5f + ((float)heights.NextDouble() * 3f);
            var box = MeshRenderer.Create("Box", Primitives.Cube, materials[i % materials.Length]);
            box.Transform.Position = new Vector3(((i % 15) - 7) * 2.2f, h * 0.5f, (i / 15) * 3.0f % 240f);
            box.Transform.LocalScale = new Vector3(1.6f, h, 2f);
            roots.Add(box.Object);
        }

        runtime.AddToScene([.. roots]);
    }
}
