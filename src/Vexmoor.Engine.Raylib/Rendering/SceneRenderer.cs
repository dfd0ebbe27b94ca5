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
/// Draws a <see cref="RenderWorld"/> into an off-screen target: shadow map from the sun, opaque meshes in
/// instanced batches (one draw call per mesh, texture and flags, any colours), particles, transparent meshes
/// back to front, 3D text; then <see cref="Present"/> puts it on screen through the post-processing pass.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly Shader _post;
    private readonly RMaterial _litMaterial;
    private readonly RMaterial _depthMaterial;
    private readonly LitLocations _locs;
    private readonly int _postVignette;
    private readonly int _postVignetteColor;
    private readonly int _postGrade;

    private readonly Dictionary<BatchKey, Batch> _opaque = [];
    private readonly Dictionary<int, Batch> _shadow = [];
    private readonly List<Batch> _activeOpaque = [];
    private readonly List<Batch> _activeShadow = [];
    private readonly List<TransparentItem> _transparent = [];
    private readonly Batch _single = new();
    private readonly Batch _particleBatch = new();

    private Frustum _frustum;
    private FrameSetup _setup;
    private RenderTexture2D _target;
    private RenderTexture2D _shadowMap;
    private int _shadowSize;
    private int _frame;

    public SceneRenderer()
    {
        Cache = new GpuCache();
        _lit = LoadShader(Shaders.LitVertex, Shaders.LitFragment, "lit");
        _depth = LoadShader(Shaders.DepthVertex, Shaders.DepthFragment, "depth");
        _post = Rl.LoadShaderFromMemory(null, Shaders.PostFragment);
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(_lit, "instanceTransform");
        _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(_depth, "instanceTransform");
        _litMaterial = Rl.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Rl.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _locs = new LitLocations(_lit);
        _postVignette = Rl.GetShaderLocation(_post, "vignette");
        _postVignetteColor = Rl.GetShaderLocation(_post, "vignetteColor");
        _postGrade = Rl.GetShaderLocation(_post, "grade");
        Rl.SetShaderValue(_lit, _locs.ShadowMap, Shaders.ShadowMapSlot, ShaderUniformDataType.Int);
    }

    public GpuCache Cache { get; }

    /// <summary>Draw calls of the last frame (batches, singles, particle systems, labels).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Sub-meshes left out of the last frame's main pass because they were out of view.</summary>
    public int Culled { get; private set; }

    /// <summary>The finished scene of the last <see cref="Render"/>, before post-processing.</summary>
    public RenderTexture2D Target => _target;

    public void Render(RenderWorld world, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        EnsureTarget(width, height);
        DrawCalls = 0;
        if (++_frame % 120 == 0)
        {
            Cache.Sweep();
        }

        var cam = world.MainCamera;
        Rl.BeginTextureMode(_target);
        Rl.ClearBackground(ToRl(world.SkyHorizonColor));
        Rl.DrawRectangleGradientV(0, 0, width, height / 2, ToRl(world.SkyTopColor), ToRl(world.SkyHorizonColor));
        if (cam == null)
        {
            Rl.EndTextureMode();
            return;
        }

        var view = cam.ViewMatrix;
        var proj = cam.GetProjectionMatrix(width / (float)height);
        var camPos = cam.Transform.Position;
        var shadows = world.ShadowsActive;
        _frustum = Frustum.From(view * proj);
        Collect(world, camPos, shadows);

        var light = world.MainLight;
        var lightDir = light != null ? SafeNormalize(light.Transform.Forward, new Vector3(0.3f, -1f, 0.4f)) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var lightVP = Matrix4x4.Identity;
        if (shadows)
        {
            Rl.EndTextureMode();
            lightVP = RenderShadowMap(world, cam, lightDir);
            Rl.BeginTextureMode(_target);
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
        }

        var fog = world.FogColor;
        _setup = new FrameSetup(
            view,
            proj,
            camPos,
            lightDir,
            light != null ? Rgb(light.Color) * light.Intensity : new Vector3(0.9f),
            Rgb(world.AmbientColor),
            shadows ? Math.Clamp(light!.ShadowStrength, 0f, 1f) : 0f,
            lightVP,
            shadows ? _shadowSize : 0,
            new Vector4(fog.R, fog.G, fog.B, world.FogEnabled ? 1f : 0f),
            new Vector2(world.FogStart, world.FogEnd));
        Rlgl.SetMatrixProjection(ToRl(proj));
        Rlgl.SetMatrixModelView(ToRl(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        // The view keeps +X on the right (a reflection for the API), so front faces come out clockwise.
        Rlgl.SetCullFace(CullFront);

        SetLitUniforms(_setup);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(Shaders.ShadowMapSlot);
            Rlgl.EnableTexture(_shadowMap.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        foreach (var b in _activeOpaque)
        {
            DrawBatch(b);
        }

        DrawMeshParticles(world, opaque: true);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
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

        Rl.EndTextureMode();
    }

    /// <summary>Draws the last rendered scene into <paramref name="dest"/> of the current target, post-processed.</summary>
    public void Present(RenderWorld world, Rectangle dest)
    {
        var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        var post = world.PostProcessingActive ? world.ResolvePostProcess() : PostProcessState.Neutral;

        // Always through the post shader, even when neutral: it writes alpha 1. The scene target's alpha is
        // lowered by every blended draw, and a plain copy would darken the screen wherever glass was drawn.
        Rl.BeginShaderMode(_post);
        Rl.SetShaderValue(_post, _postVignette, new Vector4(post.VignetteIntensity, post.VignetteSmoothness, dest.Width / MathF.Max(1f, dest.Height), 0f), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(_post, _postVignetteColor, Rgb(post.VignetteColor), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_post, _postGrade, new Vector3(post.Saturation, post.Contrast, post.PostExposure), ShaderUniformDataType.Vec3);
        Rl.DrawTexturePro(_target.Texture, src, dest, Vector2.Zero, 0f, RColor.White);
        Rl.EndShaderMode();
    }

    /// <summary>The last rendered frame: its set-up and the mesh instances of both passes, in the order drawn.</summary>
    public void Record(FrameRecord record)
    {
        record.Setup = _setup;
        record.Shadow.Clear();
        record.Main.Clear();
        foreach (var b in _activeShadow)
        {
            for (var i = 0; i < b.Count; i++)
            {
                record.Shadow.Add(new MeshDraw(b.Mesh!, Matrix4x4.Transpose(b.Items[i]), Vexmoor.Engine.Color.White, false, false, false));
            }
        }

        foreach (var b in _activeOpaque)
        {
            for (var i = 0; i < b.Count; i++)
            {
                record.Main.Add(FromInstance(b.Mesh!, b.Items[i], blended: false, b.Unlit, b.Receive));
            }
        }

        foreach (var t in _transparent)
        {
            record.Main.Add(FromInstance(t.Mesh, Instance(t.Model, t.Material.Color), blended: true, t.Material.Unlit, t.Receive));
        }
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            Rl.UnloadRenderTexture(_target);
        }

        FreeShadowMap();
        Cache.Dispose();
        Rl.UnloadShader(_lit);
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

    private void EnsureShadowMap(int size)
    {
        if (_shadowSize == size && _shadowMap.Id != 0)
        {
            return;
        }

        FreeShadowMap();
        var fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            BackendLog.InfoOnce("shadow-fbo", "[Render] shadow map framebuffer incomplete");
        }

        Rlgl.DisableFramebuffer();
        _shadowMap = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RTexture { Id = 0, Width = size, Height = size },
            Depth = new RTexture { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        _shadowSize = size;
    }

    private void FreeShadowMap()
    {
        if (_shadowMap.Id == 0)
        {
            return;
        }

        Rlgl.UnloadTexture(_shadowMap.Depth.Id);
        Rlgl.UnloadFramebuffer(_shadowMap.Id);
        _shadowMap = default;
        _shadowSize = 0;
    }

    /// <summary>Sorts this frame's renderers into opaque batches, shadow batches and the transparent list.</summary>
    private void Collect(RenderWorld world, Vector3 camPos, bool shadows)
    {
        foreach (var b in _activeOpaque)
        {
            b.Count = 0;
        }

        foreach (var b in _activeShadow)
        {
            b.Count = 0;
        }

        _activeOpaque.Clear();
        _activeShadow.Clear();
        _transparent.Clear();
        Culled = 0;

        var renderers = world.Renderers;
        for (var r = 0; r < renderers.Count; r++)
        {
            if (renderers[r] is not MeshRenderer { Mesh: { } mesh } mr)
            {
                continue;
            }

            var model = mr.Transform.LocalToWorld;
            var materials = mr.MaterialList;
            if (materials.Length == 0)
            {
                continue;
            }

            var castShadow = shadows && mr.CastShadows;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var gpu = Cache.Get(mesh, s);
                if (gpu == null)
                {
                    continue;
                }

                var mat = materials[Math.Min(s, materials.Length - 1)];
                if (castShadow && mat.Color.A > 0.5f)
                {
                    AddShadow(gpu, model);
                }

                // Out of view: still casts its shadow (above), but is not drawn.
                if (!_frustum.Intersects(gpu.Bounds, model))
                {
                    Culled++;
                    continue;
                }

                if (mat.IsTransparent)
                {
                    if (mat.Color.A > 0.002f)
                    {
                        var centre = Vector3.Transform(gpu.Bounds.Center, model);
                        _transparent.Add(new TransparentItem(gpu, mat, model, mr.ReceiveShadows, Vector3.DistanceSquared(centre, camPos)));
                    }

                    continue;
                }

                var tex = Cache.Get(mat.MainTexture);
                var key = new BatchKey(gpu.Id, tex.Id, UvTransform(mat), mat.Unlit, mr.ReceiveShadows);
                if (!_opaque.TryGetValue(key, out var batch))
                {
                    batch = new Batch();
                    _opaque[key] = batch;
                }

                if (batch.Count == 0)
                {
                    batch.Set(gpu, tex, key.Uv, key.Unlit, key.Receive);
                    _activeOpaque.Add(batch);
                }

                batch.Add(Instance(model, mat.Color));
            }
        }

        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
    }

    private void AddShadow(GpuMesh gpu, in Matrix4x4 model)
    {
        if (!_shadow.TryGetValue(gpu.Id, out var batch))
        {
            batch = new Batch();
            _shadow[gpu.Id] = batch;
        }

        if (batch.Count == 0)
        {
            batch.Set(gpu, default, default, false, false);
            _activeShadow.Add(batch);
        }

        batch.Add(Matrix4x4.Transpose(model));
    }

    private Matrix4x4 RenderShadowMap(RenderWorld world, ECamera cam, Vector3 lightDir)
    {
        var size = Math.Clamp(world.ShadowResolution, 256, 4096);
        EnsureShadowMap(size);
        var half = MathF.Max(1f, world.ShadowDistance * 0.5f);
        var centre = cam.Transform.Position + (cam.Transform.Forward * half * 0.8f);
        var up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, lightDir, up);

        // Snap the centre to whole texels so shadow edges stay put while the camera moves.
        var c = Vector3.Transform(centre, rot);
        var texel = 2f * half / size;
        c.X = MathF.Round(c.X / texel) * texel;
        c.Y = MathF.Round(c.Y / texel) * texel;
        const float back = 150f;
        var view = rot * Matrix4x4.CreateTranslation(-c.X, -c.Y, -(c.Z + back));
        var proj = ECamera.MakeOrthographic(-half, half, -half, half, 1f, back + (half * 4f));

        Rl.BeginTextureMode(_shadowMap);
        Rl.ClearBackground(RColor.White);
        Rlgl.SetMatrixProjection(ToRl(proj));
        Rlgl.SetMatrixModelView(ToRl(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var b in _activeShadow)
        {
            Rl.DrawMeshInstanced(b.Mesh!.Mesh, _depthMaterial, b.Items, b.Count);
            DrawCalls++;
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rl.EndTextureMode();
        Rl.SetShaderValue(_lit, _locs.ShadowTexel, 1f / size, ShaderUniformDataType.Float);
        return view * proj;
    }

    private void SetLitUniforms(in FrameSetup f)
    {
        Rl.SetShaderValue(_lit, _locs.LightDir, f.LightDirection, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_lit, _locs.LightColor, f.LightColor, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_lit, _locs.Ambient, f.Ambient, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_lit, _locs.ShadowStrength, f.ShadowStrength, ShaderUniformDataType.Float);
        Rl.SetShaderValue(_lit, _locs.ViewPos, f.CameraPosition, ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(_lit, _locs.FogColor, f.Fog, ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(_lit, _locs.FogRange, f.FogRange, ShaderUniformDataType.Vec2);
        Rl.SetShaderValueMatrix(_lit, _locs.LightVP, ToRl(f.LightViewProjection));
    }

    private void DrawBatch(Batch b)
    {
        Rl.SetShaderValue(_lit, _locs.UvTransform, b.Uv, ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(_lit, _locs.Flags, new Vector2(b.Unlit ? 1f : 0f, b.Receive ? 1f : 0f), ShaderUniformDataType.Vec2);
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = b.Texture;
        Rl.DrawMeshInstanced(b.Mesh!.Mesh, _litMaterial, b.Items, b.Count);
        DrawCalls++;
    }

    private void DrawTransparent()
    {
        foreach (var t in _transparent)
        {
            _single.Count = 0;
            _single.Set(t.Mesh, Cache.Get(t.Material.MainTexture), UvTransform(t.Material), t.Material.Unlit, t.Receive);
            _single.Add(Instance(t.Model, t.Material.Color));
            DrawBatch(_single);
        }
    }

    /// <summary>Mesh particles of solid systems (written to depth) or of see-through ones (blended).</summary>
    private void DrawMeshParticles(RenderWorld world, bool opaque)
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
            _particleBatch.Set(gpu, Cache.Get(mat?.MainTexture), mat != null ? UvTransform(mat) : new Vector4(0, 0, 1, 1), mat?.Unlit ?? false, true);
            foreach (ref readonly var p in ps.Particles)
            {
                var m = Matrix4x4.CreateScale(ps.SizeOf(p)) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
                if (local)
                {
                    m *= system;
                }

                _particleBatch.Add(Instance(m, ps.ColorOf(p) * tint));
            }

            DrawBatch(_particleBatch);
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
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                Rlgl.CheckRenderBatchLimit(4);
                var pos = local ? Vector3.Transform(p.Position, system) : p.Position;
                var h = ps.SizeOf(p) * 0.5f;
                var c = ToRl(ps.ColorOf(p) * tint);
                var r = right * h;
                var u = up * h;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Quad(pos - r + u, pos - r - u, pos + r - u, pos + r + u, 0f, 0f, 1f, 1f);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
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
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var rune in label.Text.EnumerateRunes())
        {
            var gi = Rl.GetGlyphIndex(font, rune.Value);
            var g = font.Glyphs[gi];
            var rec = font.Recs[gi];
            var pad = font.GlyphPadding;
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                Rlgl.CheckRenderBatchLimit(4);
                var x0 = x + ((g.OffsetX - pad) * scale);
                var y0 = top - ((g.OffsetY - pad) * scale);
                var x1 = x0 + ((rec.Width + (2 * pad)) * scale);
                var y1 = y0 - ((rec.Height + (2 * pad)) * scale);
                var u0 = (rec.X - pad) / tw;
                var v0 = (rec.Y - pad) / th;
                var u1 = (rec.X + rec.Width + pad) / tw;
                var v1 = (rec.Y + rec.Height + pad) / th;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Quad(
                    Vector3.Transform(new Vector3(x0, y0, 0), model),
                    Vector3.Transform(new Vector3(x0, y1, 0), model),
                    Vector3.Transform(new Vector3(x1, y1, 0), model),
                    Vector3.Transform(new Vector3(x1, y0, 0), model),
                    u0, v0, u1, v1);
            }

            x += (g.AdvanceX == 0 ? rec.Width : g.AdvanceX) * scale;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Corners top-left, bottom-left, bottom-right, top-right; texture rows run downwards.
    private static void Quad(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    private static MeshDraw FromInstance(GpuMesh mesh, Matrix4x4 instance, bool blended, bool unlit, bool receive)
    {
        var color = new Vexmoor.Engine.Color(instance.M41, instance.M42, instance.M43, instance.M44);
        instance.M41 = instance.M42 = instance.M43 = 0f;
        instance.M44 = 1f;
        return new MeshDraw(mesh, Matrix4x4.Transpose(instance), color, blended, unlit, receive);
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

        /// <summary>Whether the bounding sphere of <paramref name="local"/> placed by <paramref name="model"/> touches the volume.</summary>
        public bool Intersects(in Engine.Rendering.Bounds local, in Matrix4x4 model)
        {
            var c = Vector3.Transform(local.Center, model);
            var sx = new Vector3(model.M11, model.M12, model.M13).Length();
            var sy = new Vector3(model.M21, model.M22, model.M23).Length();
            var sz = new Vector3(model.M31, model.M32, model.M33).Length();
            var e = local.Size * 0.5f;
            var r = new Vector3(e.X * sx, e.Y * sy, e.Z * sz).Length();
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

    private readonly record struct BatchKey(int MeshId, uint TextureId, Vector4 Uv, bool Unlit, bool Receive);

    private readonly record struct TransparentItem(GpuMesh Mesh, EMaterial Material, Matrix4x4 Model, bool Receive, float Distance);

    private sealed class Batch
    {
        public GpuMesh? Mesh;
        public RTexture Texture;
        public Vector4 Uv;
        public bool Unlit;
        public bool Receive;
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count;

        public void Set(GpuMesh mesh, RTexture texture, Vector4 uv, bool unlit, bool receive)
        {
            Mesh = mesh;
            Texture = texture;
            Uv = uv;
            Unlit = unlit;
            Receive = receive;
        }

        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
            }

            Items[Count++] = m;
        }
    }

    private readonly struct LitLocations(Shader s)
    {
        public readonly int LightDir = Rl.GetShaderLocation(s, "lightDir");
        public readonly int LightColor = Rl.GetShaderLocation(s, "lightColor");
        public readonly int Ambient = Rl.GetShaderLocation(s, "ambient");
        public readonly int ShadowMap = Rl.GetShaderLocation(s, "shadowMap");
        public readonly int ShadowStrength = Rl.GetShaderLocation(s, "shadowStrength");
        public readonly int ShadowTexel = Rl.GetShaderLocation(s, "shadowTexel");
        public readonly int LightVP = Rl.GetShaderLocation(s, "lightVP");
        public readonly int UvTransform = Rl.GetShaderLocation(s, "uvTransform");
        public readonly int Flags = Rl.GetShaderLocation(s, "flags");
        public readonly int ViewPos = Rl.GetShaderLocation(s, "viewPos");
        public readonly int FogColor = Rl.GetShaderLocation(s, "fogColor");
        public readonly int FogRange = Rl.GetShaderLocation(s, "fogRange");
    }
}
