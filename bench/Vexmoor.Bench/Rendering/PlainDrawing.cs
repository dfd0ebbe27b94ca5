using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Raylib.Rendering;
using Vexmoor.Engine.Rendering;
using static Vexmoor.Engine.Raylib.Rendering.RlConvert;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Bench.Rendering;

/// <summary>
/// The baseline for the renderer: a frame the engine drew, drawn again with plain library calls, as fast as they
/// allow: every run of instances of one mesh (and, in the main pass, the same flags) in the engine's order is one
/// <c>DrawMeshInstanced</c>, into a shadow map of the same size and then on screen (through the same post pass
/// when the scene has one), the sky painted where nothing covers it, as the engine does. The shaders are the
/// engine's, so the pixel work is equal and the difference is what the engine adds: walking the scene, culling,
/// batching and its draw calls. Particles and 3D text are drawn as the engine drew them: mesh particles with the
/// meshes, billboards and glyphs as the same textured quads.
/// </summary>
internal sealed unsafe class PlainDrawing : IDisposable
{
    /// <summary>Frames each side draws in one <see cref="Compare"/> (after one each to warm up).</summary>
    public const int COMPARED_FRAMES = 20;

    private readonly FrameRecord _frame = new();
    private readonly Dictionary<int, RMesh> _meshes = [];
    private RMaterial _lit;
    private readonly RMaterial _depth;
    private readonly Shader _post;
    private readonly LitShaders _shaders = new();
    private readonly QuadWriter _quads = new();
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private RenderTexture2D _scene;
    private RenderTexture2D _shadow;

    public PlainDrawing()
    {
        _lit = Rl.LoadMaterialDefault();
        _depth = Rl.LoadMaterialDefault();
        _depth.Shader = Rl.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depth.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(_depth.Shader, "instanceTransform");
        _post = Rl.LoadShaderFromMemory(null, Shaders.PostFragment);
    }

    /// <summary>Where the next <see cref="Frame"/> is saved as a PNG, to compare it with the engine's picture.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Instances in the last captured frame: shadow casters, the main pass, billboards and glyphs.</summary>
    public (int Shadow, int Main, int Quads) Counts => (_frame.Shadow.Sum(static part => part.Count), _frame.Main.Count, _frame.Quads.Count);

    /// <summary>Takes the frame the host drew last, with copies of its meshes (the engine's may be replaced later).</summary>
    public void Capture(WindowHost host)
    {
        host.SceneRenderer.Record(_frame, RenderWorld.Of(host.Runtime));
        foreach (var d in _frame.Shadow.SelectMany(static part => part))
        {
            Copy(d.Mesh);
        }

        foreach (var d in _frame.Main)
        {
            Copy(d.Mesh);
        }
    }

    /// <summary>Draws the captured frame with plain calls and shows it.</summary>
    public void Frame(RenderWorld world, int width, int height)
    {
        var f = _frame.Setup;
        if (f.ShadowSize > 0)
        {
            DrawShadowMap(f);
        }

        var post = world.PostProcessingActive;
        if (post)
        {
            EnsureScene(width, height);
            Rl.BeginTextureMode(_scene);
        }
        else
        {
            Rl.BeginDrawing();
        }

        Rl.ClearBackground(ToRl(world.SkyHorizonColor));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(ToRl(f.Projection));
        Rlgl.SetMatrixModelView(ToRl(f.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        _shaders.BeginFrame(f);
        Rlgl.ActiveTextureSlot(Shaders.ShadowMapSlot);
        Rlgl.EnableTexture(_shadow.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
        var main = _frame.Main;
        var sky = false;
        for (var i = 0; i < main.Count;)
        {
            var d = main[i];
            if (d.Blended && !sky)
            {
                // Where no opaque mesh is, at the far end of the depth range; then the blended ones over it.
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                SceneRenderer.DrawSky(world);
                Rlgl.SetMatrixProjection(ToRl(f.Projection));
                Rlgl.SetMatrixModelView(ToRl(f.View));
                sky = true;
            }

            var n = RunLength(main, i, static (a, b) => !a.Blended && !b.Blended && a.Features == b.Features);
            var lit = _shaders.Use(d.Features);
            Rl.SetShaderValue(lit.Shader, lit.UvTransform, new Vector4(0f, 0f, 1f, 1f), ShaderUniformDataType.Vec4);
            _lit.Shader = lit.Shader;
            DrawRun(main, i, n, _lit);
            i += n;
        }

        if (!sky)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            SceneRenderer.DrawSky(world);
            Rlgl.SetMatrixProjection(ToRl(f.Projection));
            Rlgl.SetMatrixModelView(ToRl(f.View));
        }

        _quads.Draw(_frame.Quads);
        Rlgl.DrawRenderBatchActive();

        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.ActiveTextureSlot(Shaders.ShadowMapSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        if (post)
        {
            Rl.EndTextureMode();
            Rl.BeginDrawing();
            var state = world.ResolvePostProcess();
            Rl.BeginShaderMode(_post);
            Rl.SetShaderValue(_post, Rl.GetShaderLocation(_post, "vignette"), new Vector4(state.VignetteIntensity, state.VignetteSmoothness, width / (float)height, 0f), ShaderUniformDataType.Vec4);
            Rl.SetShaderValue(_post, Rl.GetShaderLocation(_post, "vignetteColor"), new Vector3(state.VignetteColor.R, state.VignetteColor.G, state.VignetteColor.B), ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(_post, Rl.GetShaderLocation(_post, "grade"), new Vector3(state.Saturation, state.Contrast, state.PostExposure), ShaderUniformDataType.Vec3);
            Rl.DrawTextureRec(_scene.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RColor.White);
            Rl.EndShaderMode();
        }

        if (ScreenshotPath is { } path)
        {
            ScreenshotPath = null;
            Rlgl.DrawRenderBatchActive();
            ScreenCapture.Save(path, new Rectangle(0, 0, width, height));
        }

        Rl.EndDrawing();
    }

    /// <summary>
    /// Milliseconds a frame of the engine drawing the host's current scene, against the plain calls drawing the
    /// same frame, alternating one frame each so that both see the same machine.
    /// </summary>
    public (double EngineMs, double PlainMs) Compare(WindowHost host, RenderWorld world, int frames)
    {
        var size = host.Viewport;
        host.RedrawScene();
        Capture(host);
        Frame(world, (int)size.Width, (int)size.Height);
        long engine = 0, plain = 0;
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.RedrawScene();
            var mid = Stopwatch.GetTimestamp();
            Frame(world, (int)size.Width, (int)size.Height);
            var end = Stopwatch.GetTimestamp();
            engine += mid - start;
            plain += end - mid;
        }

        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
        return (Ms(engine), Ms(plain));
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
        {
            Rl.UnloadMesh(m);
        }

        if (_scene.Id != 0)
        {
            Rl.UnloadRenderTexture(_scene);
        }

        ShadowMap.FreeTexture(_shadow);
        _shaders.Dispose();
        Rl.UnloadShader(_depth.Shader);
        Rl.UnloadShader(_post);
    }

    private void DrawShadowMap(in FrameSetup f)
    {
        if (_shadow.Depth.Width != f.ShadowSize)
        {
            ShadowMap.FreeTexture(_shadow);
            _shadow = ShadowMap.CreateTexture(f.ShadowSize).Map;
        }

        Rl.BeginTextureMode(_shadow);
        ShadowCascade[] parts = [f.ShadowNear, f.ShadowFar];
        for (var p = 0; p < parts.Length; p++)
        {
            // The engine's parts of the map, each into its own texels.
            var part = parts[p];
            if (part.IsEmpty)
            {
                continue;
            }

            ShadowMap.BeginPart(part);
            var shadow = _frame.Shadow[p];
            for (var i = 0; i < shadow.Count;)
            {
                // The engine's choice of faces for the mesh, so that both fill the same texels.
                var d = shadow[i];
                var n = RunLength(shadow, i, static (a, b) => a.Model.GetDeterminant() < 0f == b.Model.GetDeterminant() < 0f);
                ShadowMap.SetCulling(d.Mesh.Closed, d.Model.GetDeterminant() < 0f);
                DrawRun(shadow, i, n, _depth);
                i += n;
            }

            Rlgl.DrawRenderBatchActive();
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rl.EndTextureMode();
    }

    /// <summary>How many draws from <paramref name="start"/> share its mesh and pass <paramref name="alike"/> with it.</summary>
    private static int RunLength(List<MeshDraw> draws, int start, Func<MeshDraw, MeshDraw, bool> alike)
    {
        var n = 1;
        while (start + n < draws.Count && draws[start + n].Mesh.Id == draws[start].Mesh.Id && alike(draws[start], draws[start + n]))
        {
            n++;
        }

        return n;
    }

    /// <summary>One instanced call for a run: each instance's placement, with its colour in the matrix's free row as the shaders read it.</summary>
    private void DrawRun(List<MeshDraw> draws, int start, int count, RMaterial material)
    {
        if (_instances.Length < count)
        {
            _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
        }

        for (var i = 0; i < count; i++)
        {
            var d = draws[start + i];
            var m = Matrix4x4.Transpose(d.Model);
            m.M41 = d.Color.R;
            m.M42 = d.Color.G;
            m.M43 = d.Color.B;
            m.M44 = d.Color.A;
            _instances[i] = m;
        }

        Rl.DrawMeshInstanced(_meshes[draws[start].Mesh.Id], material, _instances, count);
    }

    private void EnsureScene(int width, int height)
    {
        if (_scene.Id != 0 && _scene.Texture.Width == width && _scene.Texture.Height == height)
        {
            return;
        }

        if (_scene.Id != 0)
        {
            Rl.UnloadRenderTexture(_scene);
        }

        _scene = Rl.LoadRenderTexture(width, height);
    }

    // A copy of the engine's uploaded sub-mesh (the engine may replace its own while the frame is kept).
    private void Copy(GpuMesh source)
    {
        if (_meshes.ContainsKey(source.Id))
        {
            return;
        }

        var from = source.Mesh;
        var m = new RMesh(from.VertexCount, from.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        Buffer.MemoryCopy(from.Vertices, m.Vertices, from.VertexCount * 12L, from.VertexCount * 12L);
        Buffer.MemoryCopy(from.Normals, m.Normals, from.VertexCount * 12L, from.VertexCount * 12L);
        Buffer.MemoryCopy(from.TexCoords, m.TexCoords, from.VertexCount * 8L, from.VertexCount * 8L);
        if (from.Indices != null)
        {
            m.AllocIndices();
            Buffer.MemoryCopy(from.Indices, m.Indices, from.TriangleCount * 6L, from.TriangleCount * 6L);
        }

        Rl.UploadMesh(ref m, false);
        _meshes[source.Id] = m;
    }
}
