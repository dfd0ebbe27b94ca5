using System.Numerics;
using Raylib_cs;
using Vexmoor.Engine.Particles;
using Vexmoor.Engine.Raylib.Text;
using Vexmoor.Engine.Rendering;
using static Vexmoor.Engine.Raylib.Rendering.RlConvert;
using ECamera = Vexmoor.Engine.Rendering.Camera;
using EMaterial = Vexmoor.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>
/// Draws a <see cref="RenderWorld"/> into the game's viewport of the window: shadow map from the sun, opaque
/// meshes in instanced batches (one draw call per mesh, texture and flags, any colours) near to far, the sky where
/// nothing stands, particles, transparent meshes back to front, 3D text. When post-processing or edge smoothing
/// changes the picture, it is drawn into an off-screen target first and reaches the viewport through the post pass.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    // Metres short of the fog's start that an item must end to draw without fog (rounding in the pixels' positions).
    private const float FogMargin = 0.05f;

    private readonly LitShaders _litShaders = new();
    private readonly Shader _depth;
    private readonly Shader _post;
    private RMaterial _litMaterial;
    private readonly RMaterial _depthMaterial;
    private readonly int _postVignette;
    private readonly int _postVignetteColor;
    private readonly int _postGrade;
    private readonly int _postTexel;

    private readonly Dictionary<BatchKey, InstanceBatch> _opaque = [];
    private readonly List<InstanceBatch> _activeOpaque = [];
    private readonly List<TransparentItem> _transparent = [];
    private readonly List<ShadowCaster> _casters = [];
    private readonly InstanceBatch _single = new();
    private readonly InstanceBatch _particleBatch = new();

    private Frustum _frustum;
    private FrameSetup _setup;
    private readonly ShadowMap _shadowMap;
    private readonly DrawListCache _drawLists;
    private readonly QuadWriter _quads = new();
    private RenderTexture2D _target;
    private int _frame;

    // Heights of what the camera sees that receives shadows, this frame (empty when min > max).
    private float _receiverMinY;
    private float _receiverMaxY;

    public SceneRenderer()
    {
        Cache = new GpuCache();
        _drawLists = new DrawListCache(Cache);
        _depth = LoadShader(Shaders.DepthVertex, Shaders.DepthFragment, "depth");
        _post = Rl.LoadShaderFromMemory(null, Shaders.PostFragment);
        _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(_depth, "instanceTransform");
        _litMaterial = Rl.LoadMaterialDefault();
        _depthMaterial = Rl.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _shadowMap = new ShadowMap(_depthMaterial);
        _postVignette = Rl.GetShaderLocation(_post, "vignette");
        _postVignetteColor = Rl.GetShaderLocation(_post, "vignetteColor");
        _postGrade = Rl.GetShaderLocation(_post, "grade");
        _postTexel = Rl.GetShaderLocation(_post, "texel");
    }

    public GpuCache Cache { get; }

    /// <summary>
    /// Smooths the stair-steps along edges in the post pass (the window has no multisampling); this pass costs a
    /// few texture reads a pixel, and the scene goes through an off-screen target to reach it.
    /// </summary>
    public bool EdgeSmoothing { get; set; }

    /// <summary>Draw calls of the last frame (batches, singles, particle systems, labels).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Sub-meshes left out of the last frame's main pass because they were out of view.</summary>
    public int Culled { get; private set; }

    /// <summary>Mesh renderers whose draw items the last frame worked out again (moved, or their mesh or materials changed).</summary>
    public int Refreshed => _drawLists.Refreshed;

    /// <summary>Shadow casters left out of the last frame's shadow map because their shadow falls out of view.</summary>
    public int ShadowCulled => _shadowMap.Culled;

    /// <summary>
    /// Draws the scene into <paramref name="viewport"/> (window pixels, origin top left) of the frame being drawn,
    /// between the library's begin and end of drawing.
    /// </summary>
    public void Draw(RenderWorld world, Rectangle viewport)
    {
        var width = Math.Max(1, (int)viewport.Width);
        var height = Math.Max(1, (int)viewport.Height);
        DrawCalls = 0;
        if (++_frame % 120 == 0)
        {
            Cache.Sweep();
        }

        var cam = world.MainCamera;
        if (cam != null)
        {
            Prepare(world, cam, width / (float)height);
        }

        // Without a post pass the picture is drawn where it is shown: no off-screen image to copy over.
        var post = world.PostProcessingActive ? world.ResolvePostProcess() : PostProcessState.Neutral;
        var direct = post.IsNeutral && !EdgeSmoothing;
        if (direct)
        {
            BeginWindowArea(viewport);
        }
        else
        {
            EnsureTarget(width, height);
            Rl.BeginTextureMode(_target);
        }

        Rl.ClearBackground(ToRl(world.SkyHorizonColor));
        if (cam != null)
        {
            DrawScene(world, cam);
        }
        else
        {
            DrawSky(world);
        }

        if (direct)
        {
            EndWindowArea();
        }
        else
        {
            Rl.EndTextureMode();
            Present(post, viewport);
        }
    }

    /// <summary>
    /// The last rendered frame of <paramref name="world"/> (nothing has moved since): its set-up, the mesh instances
    /// of both passes and the billboards and glyphs, in the order drawn.
    /// </summary>
    public void Record(FrameRecord record, RenderWorld world)
    {
        record.Setup = _setup;
        record.Main.Clear();
        record.Quads.Clear();
        for (var part = 0; part < ShadowMap.Parts; part++)
        {
            var list = record.Shadow[part];
            list.Clear();
            foreach (var b in _shadowMap.Drawn(part))
            {
                for (var i = 0; i < b.Count; i++)
                {
                    list.Add(new MeshDraw(b.Mesh!, Matrix4x4.Transpose(b.Items[i]), Vexmoor.Engine.Color.White, false, LitFeatures.None));
                }
            }
        }

        foreach (var b in _activeOpaque)
        {
            for (var i = 0; i < b.Count; i++)
            {
                record.Main.Add(FromInstance(b.Mesh!, b.Items[i], blended: false, Features(b)));
            }
        }

        DrawMeshParticles(world, opaque: true, record.Main);
        DrawMeshParticles(world, opaque: false, record.Main);
        foreach (var t in _transparent)
        {
            record.Main.Add(FromInstance(t.Mesh, Instance(t.Model, t.Material.Color), blended: true, LitShaders.For(t.Material.Unlit, t.Receive, t.Fogged, _setup)));
        }

        if (world.MainCamera is { } cam)
        {
            var drawCalls = DrawCalls;
            _quads.Record = record.Quads;
            DrawBillboardParticles(world, cam);
            DrawLabels(world, cam);
            _quads.Record = null;
            DrawCalls = drawCalls;
        }
    }

    /// <summary>This frame's batches, its shadow map and the lit pass's set-up, before anything reaches the screen.</summary>
    private void Prepare(RenderWorld world, ECamera cam, float aspect)
    {
        var view = cam.ViewMatrix;
        var proj = cam.GetProjectionMatrix(aspect);
        var camPos = cam.Transform.Position;
        var shadows = world.ShadowsActive;
        _frustum = Frustum.From(view * proj);
        Collect(world, camPos, shadows);

        var light = world.MainLight;
        var lightDir = light != null ? SafeNormalize(light.Transform.Forward, new Vector3(0.3f, -1f, 0.4f)) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var pose = new CameraPose(camPos, cam.Transform.Rotation, cam.FieldOfView, aspect, cam.NearClip, cam.FarClip);
        var request = new ShadowRequest(pose, lightDir, Math.Clamp(world.ShadowResolution, 256, 4096), world.ShadowDistance, _receiverMinY, _receiverMaxY);
        var drawn = shadows && _shadowMap.Render(request, _casters);
        DrawCalls += _shadowMap.DrawCalls;
        var fog = world.FogColor;
        _setup = new FrameSetup(
            view,
            proj,
            camPos,
            lightDir,
            light != null ? Rgb(light.Color) * light.Intensity : new Vector3(0.9f),
            Rgb(world.AmbientColor),
            drawn ? Math.Clamp(light!.ShadowStrength, 0f, 1f) : 0f,
            drawn ? _shadowMap.Size : 0,
            drawn ? _shadowMap.Near : default,
            drawn ? _shadowMap.Far : default,
            new Vector4(fog.R, fog.G, fog.B, world.FogEnabled ? 1f : 0f),
            new Vector2(world.FogStart, world.FogEnd));
        _litShaders.BeginFrame(_setup);
    }

    private void DrawScene(RenderWorld world, ECamera cam)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(ToRl(_setup.Projection));
        Rlgl.SetMatrixModelView(ToRl(_setup.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        // The view keeps +X on the right (a reflection for the API), so front faces come out clockwise.
        Rlgl.SetCullFace(CullFront);

        var shadows = _setup.ShadowSize > 0;
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(Shaders.ShadowMapSlot);
            Rlgl.EnableTexture(_shadowMap.TextureId);
            Rlgl.ActiveTextureSlot(0);
        }

        foreach (var b in _activeOpaque)
        {
            DrawBatch(b);
        }

        DrawMeshParticles(world, opaque: true);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawSky(world);
        Rlgl.SetMatrixProjection(ToRl(_setup.Projection));
        Rlgl.SetMatrixModelView(ToRl(_setup.View));
        DrawMeshParticles(world, opaque: false);
        DrawTransparent();
        DrawBillboardParticles(world, cam);
        DrawLabels(world, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(Shaders.ShadowMapSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>
    /// The sky's gradient over the top half of the view, behind everything: drawn after the opaque meshes at
    /// the far end of the depth range, so only the pixels nothing covers are shaded. Leaves identity matrices.
    /// </summary>
    internal static void DrawSky(RenderWorld world)
    {
        // The clear colour is the horizon's: the lower half needs nothing more.
        const float Far = 0.99999f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        var top = ToRl(world.SkyTopColor);
        var horizon = ToRl(world.SkyHorizonColor);
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(-1f, 1f, Far);
        Rlgl.Color4ub(horizon.R, horizon.G, horizon.B, 255);
        Rlgl.Vertex3f(-1f, 0f, Far);
        Rlgl.Vertex3f(1f, 0f, Far);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1f, 1f, Far);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Sets up drawing into <paramref name="viewport"/> of the window (window pixels, origin top left): its
    /// pixels only, the clear included, so the bars beside it stay as they are.
    /// </summary>
    private static void BeginWindowArea(Rectangle viewport)
    {
        Rlgl.DrawRenderBatchActive();
        var x = (int)viewport.X;
        var y = Rl.GetRenderHeight() - (int)(viewport.Y + viewport.Height);
        var (w, h) = ((int)viewport.Width, (int)viewport.Height);
        Rlgl.Viewport(x, y, w, h);
        if (x > 0 || y > 0 || w < Rl.GetRenderWidth() || h < Rl.GetRenderHeight())
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
    }

    /// <summary>Back to the whole window and its 2D set-up (the library's end of texture drawing restores both) for the overlays.</summary>
    private static void EndWindowArea()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rl.EndTextureMode();
    }

    /// <summary>The off-screen scene into <paramref name="dest"/> of the window, through the post pass.</summary>
    private void Present(in PostProcessState post, Rectangle dest)
    {
        var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);

        // The post shader writes alpha 1: the target's alpha is lowered by every blended draw, and a plain
        // copy would darken the screen wherever glass was drawn.
        Rl.BeginShaderMode(_post);
        Rl.SetShaderValue(_post, _postVignette, new Vector4(post.VignetteIntensity, post.VignetteSmoothness, dest.Width / MathF.Max(1f, dest.Height), 0f), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(_post, _postVignetteColor, Rgb(post.VignetteColor), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_post, _postGrade, new Vector3(post.Saturation, post.Contrast, post.PostExposure), ShaderUniformDataType.Vec3);
        var texel = EdgeSmoothing ? new Vector2(1f / _target.Texture.Width, 1f / _target.Texture.Height) : Vector2.Zero;
        Rl.SetShaderValue(_post, _postTexel, texel, ShaderUniformDataType.Vec2);
        Rl.DrawTexturePro(_target.Texture, src, dest, Vector2.Zero, 0f, RColor.White);
        Rl.EndShaderMode();
    }

    /// <summary>
    /// Clears what a frame leaves for the next to find (the shadow map's texels), keeping the compiled shaders and
    /// uploaded meshes: the frame after it draws as the first one would.
    /// </summary>
    public void ForgetLastFrame() => _shadowMap.Wipe();

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            Rl.UnloadRenderTexture(_target);
        }

        _shadowMap.Dispose();
        Cache.Dispose();
        _litShaders.Dispose();
        Rl.UnloadShader(_depth);
        Rl.UnloadShader(_post);
    }

    private static Shader LoadShader(string vs, string fs, string name)
    {
        var shader = Rl.LoadShaderFromMemory(vs, fs);
        if (!Rl.IsShaderValid(shader))
        {
            throw new InvalidOperationException($"The {name} shader did not compile (needs OpenGL 3.3).");
        }

        return shader;
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Normalize(fallback);
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height)
        {
            return;
        }

        if (_target.Id != 0)
        {
            Rl.UnloadRenderTexture(_target);
        }

        _target = Rl.LoadRenderTexture(width, height);
        Rl.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Sorts this frame's renderers into opaque batches (near to far by their bounds, so that hidden pixels fail
    /// the depth test before they are shaded), the transparent list and the shadow casters, and finds the heights
    /// of what is seen receiving shadows (mesh particles included).
    /// </summary>
    private void Collect(RenderWorld world, Vector3 camPos, bool shadows)
    {
        foreach (var b in _activeOpaque)
        {
            b.Count = 0;
        }

        _activeOpaque.Clear();
        _transparent.Clear();
        _casters.Clear();
        Culled = 0;
        _receiverMinY = float.MaxValue;
        _receiverMaxY = float.MinValue;

        // Closer than this, every pixel of an item is short of the fog: its batch draws without the fog's work.
        var fogFrom = world.FogEnabled ? world.FogStart - FogMargin : float.MaxValue;
        _drawLists.BeginFrame();
        var renderers = world.Renderers;
        for (var r = 0; r < renderers.Count; r++)
        {
            if (renderers[r] is not MeshRenderer { Mesh: { } mesh } mr)
            {
                continue;
            }

            var castShadow = shadows && mr.CastShadows;
            foreach (ref var item in _drawLists.Items(mr, mesh))
            {
                var mat = item.Material;
                if (castShadow && mat.Color.A > 0.5f)
                {
                    _casters.Add(new ShadowCaster(item.Gpu, item.Model, item.Centre, item.Radius));
                }

                // Out of view: may still cast its shadow (above), but is not drawn.
                if (!_frustum.Intersects(item.Centre, item.Radius))
                {
                    Culled++;
                    continue;
                }

                if (mat.IsTransparent && mat.Color.A <= 0.002f)
                {
                    continue;
                }

                if (mr.ReceiveShadows && !mat.Unlit)
                {
                    _receiverMinY = MathF.Min(_receiverMinY, item.Placed.Min.Y);
                    _receiverMaxY = MathF.Max(_receiverMaxY, item.Placed.Max.Y);
                }

                var fogged = fogFrom <= 0f || FarthestSquared(item.Placed, camPos) >= fogFrom * fogFrom;
                if (mat.IsTransparent)
                {
                    _transparent.Add(new TransparentItem(item.Gpu, mat, item.Model, mr.ReceiveShadows, fogged, Vector3.DistanceSquared(item.Centre, camPos)));
                    continue;
                }

                if (item.Batch is not { } batch || batch.Receive != mr.ReceiveShadows || batch.Fogged != fogged)
                {
                    item.Batch = batch = OpaqueBatch(new BatchKey(item.Gpu.Id, item.Texture.Id, item.Uv, mat.Unlit, mr.ReceiveShadows, fogged));
                }

                if (batch.Count == 0)
                {
                    batch.Set(item.Gpu, item.Texture, item.Uv, mat.Unlit, mr.ReceiveShadows, fogged);
                    _activeOpaque.Add(batch);
                }

                batch.Add(item.Instance, NearestSquared(item.Placed, camPos));
            }
        }

        IncludeParticleHeights(world);
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var b in _activeOpaque)
        {
            b.SortNearToFar();
        }

        _activeOpaque.Sort(static (a, b) => a.Nearest.CompareTo(b.Nearest));
    }

    private InstanceBatch OpaqueBatch(in BatchKey key)
    {
        if (!_opaque.TryGetValue(key, out var batch))
        {
            batch = new InstanceBatch();
            _opaque[key] = batch;
        }

        return batch;
    }

    // Mesh particles are lit like meshes: confetti thrown above the roofs still needs the shadow map over it.
    private void IncludeParticleHeights(RenderWorld world)
    {
        var systems = world.ParticleSystems;
        for (var si = 0; si < systems.Count; si++)
        {
            var ps = systems[si];
            if (ps.RenderMode != ParticleRenderMode.Mesh || ps.ParticleCount == 0)
            {
                continue;
            }

            var local = ps.SimulationSpace == SimulationSpace.Local;
            var system = ps.Transform.LocalToWorld;
            foreach (ref readonly var p in ps.Particles)
            {
                var y = local ? Vector3.Transform(p.Position, system).Y : p.Position.Y;
                var reach = ps.SizeOf(p);
                _receiverMinY = MathF.Min(_receiverMinY, y - reach);
                _receiverMaxY = MathF.Max(_receiverMaxY, y + reach);
            }
        }
    }

    // How far the camera is from the nearest point of a box, squared: a roof comes before the street below it,
    // and a tile lying on the roof after the roof, so that where the two touch the tile is drawn last.
    private static float NearestSquared(in Engine.Rendering.Bounds box, Vector3 eye)
    {
        var outside = Vector3.Max(Vector3.Zero, Vector3.Max(box.Min - eye, eye - box.Max));
        return outside.LengthSquared();
    }

    private LitFeatures Features(InstanceBatch b) => LitShaders.For(b.Unlit, b.Receive, b.Fogged, _setup);

    // How far the camera is from the farthest corner of a box, squared.
    private static float FarthestSquared(in Engine.Rendering.Bounds box, Vector3 eye)
    {
        var far = Vector3.Max(Vector3.Abs(box.Min - eye), Vector3.Abs(box.Max - eye));
        return far.LengthSquared();
    }

    private void DrawBatch(InstanceBatch b)
    {
        var lit = _litShaders.Use(Features(b));
        Rl.SetShaderValue(lit.Shader, lit.UvTransform, b.Uv, ShaderUniformDataType.Vec4);
        _litMaterial.Shader = lit.Shader;
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = b.Texture;
        Rl.DrawMeshInstanced(b.Mesh!.Mesh, _litMaterial, b.Items, b.Count);
        DrawCalls++;
    }

    private void DrawTransparent()
    {
        foreach (var t in _transparent)
        {
            _single.Count = 0;
            _single.Set(t.Mesh, Cache.Get(t.Material.MainTexture), UvTransform(t.Material), t.Material.Unlit, t.Receive, t.Fogged);
            _single.Add(Instance(t.Model, t.Material.Color), 0f);
            DrawBatch(_single);
        }
    }

    /// <summary>
    /// Mesh particles of solid systems (written to depth) or of see-through ones (blended); into
    /// <paramref name="record"/> instead of the screen when it is given.
    /// </summary>
    private void DrawMeshParticles(RenderWorld world, bool opaque, List<MeshDraw>? record = null)
    {
        var systems = world.ParticleSystems;
        for (var si = 0; si < systems.Count; si++)
        {
            var ps = systems[si];
            if (ps.RenderMode != ParticleRenderMode.Mesh || ps.Mesh is not { } mesh || ps.ParticleCount == 0)
            {
                continue;
            }

            var gpu = Cache.Get(mesh, 0);
            if (gpu == null)
            {
                continue;
            }

            var mat = ps.Material;
            var solid = (mat == null || !mat.IsTransparent) && ps.StartColor.A >= 0.999f && ps.ColorOverLifetime == null;
            if (solid != opaque)
            {
                continue;
            }

            var tint = mat?.Color ?? Vexmoor.Engine.Color.White;
            var local = ps.SimulationSpace == SimulationSpace.Local;
            var system = local ? ps.Transform.LocalToWorld : Matrix4x4.Identity;
            _particleBatch.Count = 0;
            _particleBatch.Set(gpu, Cache.Get(mat?.MainTexture), mat != null ? UvTransform(mat) : new Vector4(0, 0, 1, 1), mat?.Unlit ?? false, receive: true, fogged: true);
            foreach (ref readonly var p in ps.Particles)
            {
                var m = Matrix4x4.CreateScale(ps.SizeOf(p)) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
                if (local)
                {
                    m *= system;
                }

                _particleBatch.Add(Instance(m, ps.ColorOf(p) * tint), 0f);
            }

            if (record == null)
            {
                DrawBatch(_particleBatch);
                continue;
            }

            for (var i = 0; i < _particleBatch.Count; i++)
            {
                record.Add(FromInstance(gpu, _particleBatch.Items[i], blended: !opaque, Features(_particleBatch)));
            }
        }
    }

    private void DrawBillboardParticles(RenderWorld world, ECamera cam)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var systems = world.ParticleSystems;
        for (var si = 0; si < systems.Count; si++)
        {
            var ps = systems[si];
            if (ps.RenderMode != ParticleRenderMode.Billboard || ps.ParticleCount == 0)
            {
                continue;
            }

            var mat = ps.Material;
            var tex = mat?.MainTexture != null ? Cache.Get(mat.MainTexture) : Cache.SoftDisc;
            var tint = mat?.Color ?? Vexmoor.Engine.Color.White;
            var local = ps.SimulationSpace == SimulationSpace.Local;
            var system = local ? ps.Transform.LocalToWorld : Matrix4x4.Identity;
            _quads.Begin(tex.Id);
            foreach (ref readonly var p in ps.Particles)
            {
                var pos = local ? Vector3.Transform(p.Position, system) : p.Position;
                var h = ps.SizeOf(p) * 0.5f;
                var c = ToRl(ps.ColorOf(p) * tint);
                var r = right * h;
                var u = up * h;
                _quads.Add(c, pos - r + u, pos - r - u, pos + r - u, pos + r + u, 0f, 0f, 1f, 1f);
            }

            _quads.End();
            DrawCalls++;
        }
    }

    private void DrawLabels(RenderWorld world, ECamera cam)
    {
        if (world.TextLabels.Count == 0)
        {
            return;
        }

        var font = FontCache.Shared.Get(96);
        var labels = world.TextLabels;
        for (var li = 0; li < labels.Count; li++)
        {
            var label = labels[li];
            if (string.IsNullOrEmpty(label.Text) || label.Size <= 0f || label.Color.A <= 0f)
            {
                continue;
            }

            Matrix4x4 model;
            if (label.Billboard)
            {
                var t = label.Transform;
                model = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(cam.Transform.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            }
            else
            {
                model = label.Transform.LocalToWorld;
            }

            if (label.OutlineWidth > 0f)
            {
                var o = label.OutlineWidth * label.Size;
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    var offset = new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o);
                    DrawLabelText(font, label, model, label.OutlineColor, offset);
                }
            }

            DrawLabelText(font, label, model, label.Color, Vector2.Zero);
            DrawCalls++;
        }
    }

    private void DrawLabelText(Raylib_cs.Font font, TextLabel label, in Matrix4x4 model, Vexmoor.Engine.Color color, Vector2 offset)
    {
        var scale = label.Size / font.BaseSize;
        var width = 0f;
        foreach (var rune in label.Text.EnumerateRunes())
        {
            var gi = Rl.GetGlyphIndex(font, rune.Value);
            var adv = font.Glyphs[gi].AdvanceX;
            width += (adv == 0 ? font.Recs[gi].Width : adv) * scale;
        }

        var x = label.Alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => -width,
            _ => -width * 0.5f,
        };
        x += offset.X;
        var top = (label.Size * 0.5f) + offset.Y;
        var c = ToRl(color);
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        _quads.Begin(font.Texture.Id);
        foreach (var rune in label.Text.EnumerateRunes())
        {
            var gi = Rl.GetGlyphIndex(font, rune.Value);
            var g = font.Glyphs[gi];
            var rec = font.Recs[gi];
            var pad = font.GlyphPadding;
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                var x0 = x + ((g.OffsetX - pad) * scale);
                var y0 = top - ((g.OffsetY - pad) * scale);
                var x1 = x0 + ((rec.Width + (2 * pad)) * scale);
                var y1 = y0 - ((rec.Height + (2 * pad)) * scale);
                var u0 = (rec.X - pad) / tw;
                var v0 = (rec.Y - pad) / th;
                var u1 = (rec.X + rec.Width + pad) / tw;
                var v1 = (rec.Y + rec.Height + pad) / th;
                _quads.Add(
                    c,
                    Vector3.Transform(new Vector3(x0, y0, 0), model),
                    Vector3.Transform(new Vector3(x0, y1, 0), model),
                    Vector3.Transform(new Vector3(x1, y1, 0), model),
                    Vector3.Transform(new Vector3(x1, y0, 0), model),
                    u0, v0, u1, v1);
            }

            x += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale;
        }

        _quads.End();
    }

    private static MeshDraw FromInstance(GpuMesh mesh, Matrix4x4 instance, bool blended, LitFeatures features)
    {
        var color = new Vexmoor.Engine.Color(instance.M41, instance.M42, instance.M43, instance.M44);
        instance.M41 = instance.M42 = instance.M43 = 0f;
        instance.M44 = 1f;
        return new MeshDraw(mesh, Matrix4x4.Transpose(instance), color, blended, features);
    }

    private static Vector4 UvTransform(EMaterial m) =>
        new(m.MainTextureOffset.X, m.MainTextureOffset.Y, m.MainTextureScale.X, m.MainTextureScale.Y);

    /// <summary>The six planes of a view volume, from a view-projection matrix (row vectors), facing inwards.</summary>
    private readonly struct Frustum
    {
        private readonly Vector4 _l, _r, _b, _t, _n, _f;

        private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
        {
            (_l, _r, _b, _t, _n, _f) = (l, r, b, t, n, f);
        }

        public static Frustum From(in Matrix4x4 m)
        {
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            return new Frustum(N(c4 + c1), N(c4 - c1), N(c4 + c2), N(c4 - c2), N(c4 + c3), N(c4 - c3));
        }

        /// <summary>Whether a sphere touches the volume.</summary>
        public bool Intersects(Vector3 c, float r)
        {
            var p = new Vector4(c, 1f);
            return Vector4.Dot(_l, p) >= -r && Vector4.Dot(_r, p) >= -r && Vector4.Dot(_b, p) >= -r
                && Vector4.Dot(_t, p) >= -r && Vector4.Dot(_n, p) >= -r && Vector4.Dot(_f, p) >= -r;
        }

        private static Vector4 N(Vector4 plane)
        {
            var len = new Vector3(plane.X, plane.Y, plane.Z).Length();
            return len > 1e-12f ? plane / len : plane;
        }
    }

    private readonly record struct BatchKey(int MeshId, uint TextureId, Vector4 Uv, bool Unlit, bool Receive, bool Fogged);

    private readonly record struct TransparentItem(GpuMesh Mesh, EMaterial Material, Matrix4x4 Model, bool Receive, bool Fogged, float Distance);
}
