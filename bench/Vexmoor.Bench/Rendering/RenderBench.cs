using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vexmoor.Engine;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Rendering;
using EColor = Vexmoor.Engine.Color;
using ECamera = Vexmoor.Engine.Rendering.Camera;
using EMaterial = Vexmoor.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Bench.Rendering;

/// <summary>
/// Frames a second at 540 × 1170 with 300 boxes, sun shadows and post-processing on: through the engine (scene
/// objects, the window host) and through plain library calls drawing the same boxes, shadow map and post pass,
/// in the same window, alternating phases. Run: dotnet run -c Release --project bench/Vexmoor.Bench -- render
/// (under xvfb-run without a display).
/// </summary>
internal static class RenderBench
{
    private static int Boxes = 300;
    private const int PhaseFrames = 200;
    private const int Phases = 3;

    public static int Run(string[] args)
    {
        // "--boxes N" changes the count (the budget figure is for 300).
        var at = Array.IndexOf(args, "--boxes");
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            Boxes = n;
        }

        var runtime = new Runtime();
        var layout = Layout();
        BuildEngineScene(runtime, layout);
        using var host = new WindowHost(runtime, new WindowOptions { FrameCap = 0, VSync = false, FixedFrameTime = 1f / 60f, Audio = false, Resizable = false });
        using var raw = new RawScene(layout);

        // "--shots DIR" saves one frame of each path, to check that both draw the same picture.
        var shotsAt = Array.IndexOf(args, "--shots");
        var shots = shotsAt >= 0 && shotsAt + 1 < args.Length ? Path.GetFullPath(args[shotsAt + 1]) : null;
        for (var i = 0; i < 30; i++)
        {
            if (shots != null && i == 29)
            {
                host.RequestScreenshot(Path.Combine(shots, "bench-engine.png"));
                raw.ScreenshotPath = Path.Combine(shots, "bench-raw.png");
            }

            host.RunFrame();
            raw.Frame();
        }

        double engineSeconds = 0, rawSeconds = 0;
        long engineBytes = 0;
        var sw = new Stopwatch();
        for (var phase = 0; phase < Phases; phase++)
        {
            sw.Restart();
            for (var i = 0; i < PhaseFrames; i++)
            {
                raw.Frame();
            }

            rawSeconds += sw.Elapsed.TotalSeconds;
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (var i = 0; i < PhaseFrames; i++)
            {
                host.RunFrame();
            }

            engineSeconds += sw.Elapsed.TotalSeconds;
            engineBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var frames = PhaseFrames * Phases;
        var engineFps = frames / engineSeconds;
        var rawFps = frames / rawSeconds;
        var ratio = rawFps / engineFps;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render 540x1170, {Boxes} boxes, shadows 2048, post on: engine {engineFps:F1} fps ({1000 / engineFps:F2} ms, {host.LastDrawCalls} draw calls, {host.LastCulled} culled), raw {rawFps:F1} fps ({1000 / rawFps:F2} ms), engine/raw frame time {ratio:F2}x (target <= 1.25x); engine allocates {engineBytes / (double)frames:F0} bytes a frame"));
        return 0;
    }

    private readonly record struct BoxSpec(Vector3 Position, Vector3 Size, EColor Color);

    private static BoxSpec[] Layout()
    {
        string[] palette = ["#F2B880", "#F5D29A", "#9AD0EC", "#B8C7F0", "#BFE3A0", "#D8EDB5", "#FF4D3D", "#2447A8"];
        var rng = new Random(7);
        var boxes = new BoxSpec[Boxes];
        for (var i = 0; i < Boxes; i++)
        {
            var x = ((i % 15) - 7) * 2.2f;
            var z = (i / 15) * 3.0f % 240f;
            var h = 0.5f + ((float)rng.NextDouble() * 3f);
            boxes[i] = new BoxSpec(new Vector3(x, h * 0.5f, z), new Vector3(1.6f, h, 2f), EColor.FromHex(palette[i % palette.Length]));
        }

        return boxes;
    }

    private static void BuildEngineScene(Runtime runtime, BoxSpec[] layout)
    {
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0f, 9f, -12f);
        cam.Transform.Rotation = Rotations.Euler(30f, 0f, 0f);
        cam.AddComponent<ECamera>();
        cam.AddComponent<PostProcessLayer>();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.LookRotation(SunDirection);
        sun.AddComponent<DirectionalLight>();
        var volume = new SceneObject("Look").AddComponent<PostProcessVolume>();
        volume.Profile.Add(new ColorGrading { Saturation = 25f, Contrast = 10f });
        volume.Profile.Add(new Vignette { Intensity = 0.3f, Smoothness = 0.4f });
        var ground = MeshRenderer.Create("Ground", Primitives.Plane10, new EMaterial(EColor.FromHex("#E6E0D4")));
        ground.Transform.LocalScale = new Vector3(8f, 1f, 8f);
        var roots = new List<SceneObject> { cam, sun, volume.Object, ground.Object };
        var mats = new Dictionary<EColor, EMaterial>();
        foreach (var b in layout)
        {
            if (!mats.TryGetValue(b.Color, out var m))
            {
                mats[b.Color] = m = new EMaterial(b.Color);
            }

            var r = MeshRenderer.Create("Box", Primitives.Cube, m);
            r.Transform.Position = b.Position;
            r.Transform.LocalScale = b.Size;
            roots.Add(r.Object);
        }

        runtime.AddToScene([.. roots]);
    }

    private static Vector3 SunDirection => Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f));

    /// <summary>The same picture written directly against the library: a box mesh drawn once per box in both passes.</summary>
    private sealed unsafe class RawScene : IDisposable
    {
        private const string Vs = """
            #version 330
            in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal;
            uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal; uniform mat4 lightVP;
            out vec3 fragPos; out vec3 fragNormal; out vec4 fragLightPos;
            void main() {
                vec4 w = matModel * vec4(vertexPosition, 1.0);
                fragPos = w.xyz; fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                fragLightPos = lightVP * w; gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        private const string Fs = """
            #version 330
            in vec3 fragPos; in vec3 fragNormal; in vec4 fragLightPos;
            uniform vec4 colDiffuse; uniform sampler2D shadowMap; uniform vec3 lightDir; uniform vec3 viewPos;
            out vec4 finalColor;
            void main() {
                vec3 n = normalize(fragNormal);
                float ndl = max(dot(n, -lightDir), 0.0);
                vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
                float lit = 0.0;
                for (int x = -1; x <= 1; x++) for (int y = -1; y <= 1; y++)
                    lit += (p.z - 0.002 > texture(shadowMap, p.xy + vec2(x, y) / 2048.0).r) ? 0.0 : 1.0;
                float sh = mix(1.0, lit / 9.0, 0.8);
                vec3 amb = vec3(0.55, 0.58, 0.66);
                vec3 col = colDiffuse.rgb * (amb + (1.0 - amb) * ndl * sh);
                float f = clamp((length(viewPos - fragPos) - 45.0) / 115.0, 0.0, 1.0);
                finalColor = vec4(mix(col, vec3(0.87, 0.95, 1.0), f), 1.0);
            }
            """;

        private const string DepthFs = "#version 330\nout vec4 c; void main() { c = vec4(1.0); }";

        private const string PostFs = """
            #version 330
            in vec2 fragTexCoord; uniform sampler2D texture0; out vec4 finalColor;
            void main() {
                vec3 c = texture(texture0, fragTexCoord).rgb;
                float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
                c = clamp((mix(vec3(l), c, 1.25) - 0.5) * 1.1 + 0.5, 0.0, 1.0);
                vec2 d = abs(fragTexCoord - 0.5) * 0.9;
                finalColor = vec4(c * pow(clamp(1.0 - dot(d, d), 0.0, 1.0), 2.0), 1.0);
            }
            """;

        private readonly BoxSpec[] _layout;
        private readonly RMesh _cube;
        private readonly RMesh _plane;
        private readonly RMaterial _lit;
        private readonly RMaterial _depth;
        private readonly Shader _post;
        private readonly RenderTexture2D _scene;
        private readonly RenderTexture2D _shadow;
        private readonly int _lightVpLoc;
        private readonly int _lightDirLoc;
        private readonly int _viewPosLoc;

        public RawScene(BoxSpec[] layout)
        {
            _layout = layout;
            _cube = Rl.GenMeshCube(1f, 1f, 1f);
            _plane = Rl.GenMeshPlane(80f, 80f, 1, 1);
            var lit = Rl.LoadShaderFromMemory(Vs, Fs);
            _lit = Rl.LoadMaterialDefault();
            _lit.Shader = lit;
            _depth = Rl.LoadMaterialDefault();
            _depth.Shader = Rl.LoadShaderFromMemory(Vs, DepthFs);
            _post = Rl.LoadShaderFromMemory(null, PostFs);
            _lightVpLoc = Rl.GetShaderLocation(lit, "lightVP");
            _lightDirLoc = Rl.GetShaderLocation(lit, "lightDir");
            _viewPosLoc = Rl.GetShaderLocation(lit, "viewPos");
            Rl.SetShaderValue(lit, Rl.GetShaderLocation(lit, "shadowMap"), 10, ShaderUniformDataType.Int);
            _scene = Rl.LoadRenderTexture(540, 1170);
            var fbo = Rlgl.LoadFramebuffer();
            var depth = Rlgl.LoadTextureDepth(2048, 2048, false);
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
            _shadow = new RenderTexture2D { Id = fbo, Texture = new Texture2D { Width = 2048, Height = 2048 }, Depth = new Texture2D { Id = depth, Width = 2048, Height = 2048 } };
        }

        public string? ScreenshotPath { get; set; }

        public void Frame()
        {
            var dir = SunDirection;
            var lightCam = new Camera3D(new Vector3(0, 0, 30) - (dir * 150f), new Vector3(0, 0, 30), Vector3.UnitY, 60f, CameraProjection.Orthographic);
            Rl.BeginTextureMode(_shadow);
            Rl.ClearBackground(RColor.White);
            Rl.BeginMode3D(lightCam);
            var lightVp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            DrawAll(_depth, colour: false);
            Rl.EndMode3D();
            Rl.EndTextureMode();

            var cam = new Camera3D(new Vector3(0f, 9f, -12f), new Vector3(0f, 9f - MathF.Tan(MathF.PI / 6f), -11f), Vector3.UnitY, 60f, CameraProjection.Perspective);
            Rl.BeginTextureMode(_scene);
            Rl.ClearBackground(new RColor(221, 242, 255, 255));
            Rl.BeginMode3D(cam);
            Rl.SetShaderValueMatrix(_lit.Shader, _lightVpLoc, lightVp);
            Rl.SetShaderValue(_lit.Shader, _lightDirLoc, dir, ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(_lit.Shader, _viewPosLoc, cam.Position, ShaderUniformDataType.Vec3);
            Rlgl.ActiveTextureSlot(10);
            Rlgl.EnableTexture(_shadow.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
            DrawAll(_lit, colour: true);
            Rl.EndMode3D();
            Rl.EndTextureMode();

            Rl.BeginDrawing();
            Rl.BeginShaderMode(_post);
            Rl.DrawTextureRec(_scene.Texture, new Rectangle(0, 0, 540, -1170), Vector2.Zero, RColor.White);
            Rl.EndShaderMode();
            if (ScreenshotPath is { } path)
            {
                ScreenshotPath = null;
                Rlgl.DrawRenderBatchActive();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var img = Rl.LoadImageFromScreen();
                Rl.ExportImage(img, path);
                Rl.UnloadImage(img);
            }

            Rl.EndDrawing();
        }

        public void Dispose()
        {
            Rl.UnloadRenderTexture(_scene);
            Rl.UnloadShader(_post);
        }

        private void DrawAll(RMaterial m, bool colour)
        {
            // The library's meshes are wound for its own handedness; mirror X so the picture matches the engine's.
            var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
            Rlgl.DisableBackfaceCulling();
            m.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(230, 224, 212, 255);
            Rl.DrawMesh(_plane, m, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, 0, 30) * mirror));
            foreach (var b in _layout)
            {
                if (colour)
                {
                    m.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor((byte)(b.Color.R * 255), (byte)(b.Color.G * 255), (byte)(b.Color.B * 255), (byte)255);
                }

                var model = Matrix4x4.CreateScale(b.Size) * Matrix4x4.CreateTranslation(b.Position) * mirror;
                Rl.DrawMesh(_cube, m, Matrix4x4.Transpose(model));
            }

            Rlgl.EnableBackfaceCulling();
        }
    }
}
