using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Vexmoor.Engine.Raylib.Rendering.RlConvert;
using ECamera = Vexmoor.Engine.Rendering.Camera;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>
/// One part of the shadow map: the casters' view and projection for it and the texels it takes, from the map's
/// corner. An empty one (no width) draws nothing and shades nothing.
/// </summary>
internal readonly record struct ShadowCascade(Matrix4x4 LightViewProjection, int X, int Y, int Width, int Height)
{
    private readonly TexelRect _used;
    private readonly TexelRect _read;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The texels this frame draws (the whole part unless told): cleared and drawn only there.</summary>
    public TexelRect Used
    {
        get => _used.Width > 0 ? _used : new TexelRect(X, Y, Width, Height);
        init => _used = value;
    }

    /// <summary>The texels the lit shader reads from (all of <see cref="Used"/> unless told).</summary>
    public TexelRect Read
    {
        get => _read.Width > 0 ? _read : Used;
        init => _read = value;
    }

    /// <summary>World to the map's texture coordinates (depth in Z, 0 to 1): this part's clip space lands on its texels.</summary>
    public Matrix4x4 Lookup(int size)
    {
        var (sx, sy) = (Width / (float)size, Height / (float)size);
        return LightViewProjection
            * Matrix4x4.CreateScale(sx * 0.5f, sy * 0.5f, 0.5f)
            * Matrix4x4.CreateTranslation((sx * 0.5f) + (X / (float)size), (sy * 0.5f) + (Y / (float)size), 0.5f);
    }

    /// <summary>Where it lies in texture coordinates: min U, min V, max U, max V (all zero when empty).</summary>
    public Vector4 Area(int size) =>
        IsEmpty ? Vector4.Zero : new Vector4(Read.X, Read.Y, Read.X + Read.Width, Read.Y + Read.Height) / size;
}

/// <summary>A rectangle of a texture's texels.</summary>
internal readonly record struct TexelRect(int X, int Y, int Width, int Height);

/// <summary>
/// The sun's depth map in two parts: what the camera sees near it at the map's full texel density, and what lies
/// further out at a quarter of it, where a screen pixel covers several of the near part's texels anyway. Each part
/// is fitted to what the camera sees of the receivers (<see cref="ShadowBox"/>), so a frame fills a fraction of the
/// map. Casters are drawn only into the parts where their shadow is read (<see cref="PartsOf"/>). The casters that
/// stand still are drawn into a depth texture of their own, laid out a little wider than the fitted parts
/// (<see cref="StillLayout"/>), and copied into the map each frame before the moving ones are drawn over them. The
/// depth texture compares in the sampler and blends the four nearest results, so two reads of the lit shader give a
/// soft edge.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    public const int Parts = 2;

    // How far from the camera the near part reaches, as a share of the shadow distance.
    private const float NearShare = 0.35f;

    // The far part's texels are this many of the near part's texels on a side.
    private const int FarTexelScale = 2;

    // How far a read of the far part reaches, in its texels: two reads half a texel either side, each blending the
    // four texels round it (two texels), and one to spare.
    private const int FarFilterReach = 3;

    // Texels past a read area's edge that its filtered reads touch.
    private const int FilterBorder = 2;

    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int Lequal = 0x0203;
    private const int Linear = 0x2601;
    private const int Nearest = 0x2600;
    private const int None = 0;
    private const int TextureMinFilter = 0x2801;
    private const int TextureMagFilter = 0x2800;

    private const float Back = 150f;

    private readonly RMaterial _depthMaterial;
    private readonly Shader _copy;
    private readonly CasterBatches _moving = new();
    private readonly CasterBatches _still = new();
    private readonly CasterBatches _recorded = new();
    private readonly StaleTexels[] _stale = [new(), new()];
    private RenderTexture2D _map;
    private RenderTexture2D _stillMap;
    private StillLayout? _layout;
    private Vector3 _lastCentre;

    // The last frame's fitting, for Drawn.
    private IReadOnlyList<ShadowCaster> _casters = [];
    private Matrix4x4 _rotation;
    private ShadowBox _nearArea;
    private ShadowBox _farArea;
    private float _farTexel;

    public ShadowMap(RMaterial depthMaterial)
    {
        _depthMaterial = depthMaterial;
        _copy = Rl.LoadShaderFromMemory(Shaders.DepthCopyVertex, Shaders.DepthCopyFragment);
        Rl.SetShaderValue(_copy, Rl.GetShaderLocation(_copy, "stillDepth"), Shaders.StillDepthSlot, ShaderUniformDataType.Int);
    }

    /// <summary>Texels on a side.</summary>
    public int Size { get; private set; }

    public ShadowCascade Near { get; private set; }

    public ShadowCascade Far { get; private set; }

    public uint TextureId => _map.Depth.Id;

    /// <summary>Draw calls of the last frame's map.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Casters left out of the last frame's map because their shadow falls out of view.</summary>
    public int Culled { get; private set; }

    /// <summary>Times the still casters were drawn again (into their own texture) since the map was made.</summary>
    public int StillRedraws { get; private set; }

    /// <summary>
    /// The casters part <paramref name="part"/> of last frame's map holds, batch by batch: the moving ones drawn
    /// that frame and the still ones copied in.
    /// </summary>
    public IReadOnlyList<InstanceBatch> Drawn(int part)
    {
        _recorded.Clear();
        foreach (var caster in _casters)
        {
            var l = Vector3.Transform(caster.Centre, _rotation);
            var (inNear, inFar) = PartsOf(new Vector2(l.X, l.Y), caster.Radius, _nearArea, _farArea, _farTexel);
            if (part == 0 ? inNear : inFar)
            {
                _recorded.Add(caster, part);
            }
        }

        return _recorded.Of(part);
    }

    /// <summary>
    /// A depth texture (with its framebuffer) that compares in the sampler and filters the comparison, or is read
    /// as plain depth; whether that could be set (without the comparison the lit shader's reads mean nothing).
    /// </summary>
    public static (RenderTexture2D Map, bool Ok) CreateTexture(int size, bool compare = true)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var ok = complete && SetSampling(depth, compare);
        var map = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RTexture { Id = 0, Width = size, Height = size },
            Depth = new RTexture { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        return (map, ok);
    }

    public static void FreeTexture(RenderTexture2D map)
    {
        if (map.Id == 0)
        {
            return;
        }

        Rlgl.UnloadTexture(map.Depth.Id);
        Rlgl.UnloadFramebuffer(map.Id);
    }

    /// <summary>
    /// Closed meshes draw only their faces turned to the sun: the nearest surface along a ray is one of them
    /// anyway, and the far sides (a building's floor, the ground's underside) were half of the map's fill. Open
    /// ones draw both sides, so a sheet casts its shadow whichever way it faces. The light's view is not mirrored:
    /// its front faces are the API's, unless the placement is.
    /// </summary>
    public static void SetCulling(bool closed, bool mirrored)
    {
        if (!closed)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(mirrored ? CullFront : CullBack);
    }

    /// <summary>
    /// Fits both parts to what the camera sees between the receivers' heights and draws the casters whose shadow
    /// can fall there; false when nothing seen receives a shadow (or the map cannot compare).
    /// </summary>
    public bool Render(in ShadowRequest request, IReadOnlyList<ShadowCaster> casters)
    {
        _moving.Clear();
        _casters = casters;
        _nearArea = _farArea = default;
        Culled = 0;
        DrawCalls = 0;
        Near = Far = default;
        if (!Ensure(request.Size))
        {
            return false;
        }

        var (cam, lightDir, size) = (request.Camera, request.LightDirection, request.Size);
        var half = MathF.Max(1f, request.Distance * 0.5f);
        var up = MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Matrix4x4.CreateLookAt(Vector3.Zero, lightDir, up);
        _rotation = rot;

        // Snap the centre to whole texels of the far part (so of the near one too): shadow edges stay put while
        // the camera moves.
        var texel = 2f * half / size;
        var c = Vector3.Transform(cam.Position + (Vector3.Transform(Vector3.UnitZ, cam.Rotation) * half * 0.8f), rot);
        var farTexel = texel * FarTexelScale;
        _farTexel = farTexel;
        c.X = MathF.Round(c.X / farTexel) * farTexel;
        c.Y = MathF.Round(c.Y / farTexel) * farTexel;
        var square = new ShadowBox(c.X - half, c.Y - half, c.X + half, c.Y + half);
        var split = MathF.Min(cam.Far, MathF.Max(cam.Near * 2f, request.Distance * NearShare));
        var nearBox = ShadowBox.Fit(cam with { Far = split }, rot, request.MinY, request.MaxY, square, texel, margin: 2);
        var farBox = split < cam.Far ? ShadowBox.Fit(cam with { Near = split }, rot, request.MinY, request.MaxY, square, farTexel, margin: 2) : default;
        var (nw, nh) = Texels(nearBox, texel, size);
        var (fw, fh) = Texels(farBox, farTexel, size);

        var farAt = PlaceFar(nw, nh, fw, fh, size);
        if (farAt == null && !farBox.IsEmpty)
        {
            // The near part's density over everything the camera sees, in one part.
            nearBox = ShadowBox.Fit(cam, rot, request.MinY, request.MaxY, square, texel, margin: 2);
            farBox = default;
        }

        var motion = c - _lastCentre;
        _lastCentre = c;
        if (nearBox.IsEmpty && farBox.IsEmpty)
        {
            Culled = casters.Count;
            return false;
        }

        var signature = StillSignature(casters);
        var restill = _layout is not { } kept || !kept.Covers(lightDir, size, half, c.Z, nearBox, farBox, signature);
        var layout = restill ? StillLayout.Plan(lightDir, size, half, c, nearBox, farBox, texel, farTexel, new Vector2(motion.X, motion.Y), signature) : _layout!.Value;
        _layout = layout;

        // Depth is measured from the layout's centre, so the still casters' depths hold until it is planned again.
        var view = rot * Matrix4x4.CreateTranslation(-layout.Centre.X, -layout.Centre.Y, -(layout.Centre.Z + Back));
        var depthRange = Back + (half * 4f);
        var nearPart = Part(layout.Near, 0, 0, texel);
        var farPart = layout.Far.IsEmpty ? default : Part(layout.Far, layout.FarAt.X, layout.FarAt.Y, farTexel);
        Near = Used(nearPart, layout.Near, nearBox, texel);
        Far = farBox.IsEmpty ? default : Used(farPart, layout.Far, farBox, farTexel);
        _nearArea = Near.IsEmpty ? default : nearBox;
        _farArea = Far.IsEmpty ? default : farBox;

        if (restill)
        {
            _still.Clear();
            foreach (var stale in _stale)
            {
                stale.Forget();
            }
        }

        foreach (var caster in casters)
        {
            var centre = Vector3.Transform(caster.Centre, rot);
            var l = new Vector2(centre.X, centre.Y);
            var (inNear, inFar) = PartsOf(l, caster.Radius, _nearArea, _farArea, farTexel);
            if (!inNear && !inFar)
            {
                Culled++;
            }

            if (!caster.Still)
            {
                AddTo(_moving, caster, inNear, inFar);
                DrawnOver(0, inNear, nearPart, layout.Near, texel, l, caster.Radius);
                DrawnOver(1, inFar, farPart, layout.Far, farTexel, l, caster.Radius);
            }
            else if (restill)
            {
                // The whole of both parts: the far one is read wherever the near one's used texels end.
                AddTo(_still, caster, layout.Near.Overlaps(l, caster.Radius), layout.Far.Overlaps(l, caster.Radius));
            }
        }

        if (restill)
        {
            Rl.BeginTextureMode(_stillMap);
            Draw(nearPart, _still.Of(0), clear: true);
            Draw(farPart, _still.Of(1), clear: true);
            Rl.EndTextureMode();
            StillRedraws++;
        }

        Rl.BeginTextureMode(_map);
        CopyStill(Near, 0);
        CopyStill(Far, 1);
        Draw(Near, _moving.Of(0), clear: false);
        Draw(Far, _moving.Of(1), clear: false);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rl.EndTextureMode();
        return true;

        ShadowCascade Part(in ShadowBox box, int x, int y, float partTexel)
        {
            if (box.IsEmpty)
            {
                return default;
            }

            var (w, h) = Texels(box, partTexel, size);
            var proj = ECamera.MakeOrthographic(box.MinX - layout.Centre.X, box.MaxX - layout.Centre.X, box.MinY - layout.Centre.Y, box.MaxY - layout.Centre.Y, 1f, depthRange);
            return new ShadowCascade(view * proj, x, y, w, h);
        }

        // The texels a moving caster's sphere covers in a part, and one round them.
        void DrawnOver(int index, bool drawn, in ShadowCascade part, in ShadowBox whole, float partTexel, Vector2 l, float radius)
        {
            if (!drawn || part.IsEmpty)
            {
                return;
            }

            var x0 = part.X + (int)MathF.Floor((l.X - radius - whole.MinX) / partTexel) - 1;
            var y0 = part.Y + (int)MathF.Floor((l.Y - radius - whole.MinY) / partTexel) - 1;
            var x1 = part.X + (int)MathF.Ceiling((l.X + radius - whole.MinX) / partTexel) + 1;
            var y1 = part.Y + (int)MathF.Ceiling((l.Y + radius - whole.MinY) / partTexel) + 1;
            _stale[index].DrawnOver(new TexelRect(x0, y0, x1 - x0, y1 - y0));
        }

        void AddTo(CasterBatches batches, in ShadowCaster caster, bool inNear, bool inFar)
        {
            if (inNear)
            {
                batches.Add(caster, 0);
            }

            if (inFar)
            {
                batches.Add(caster, 1);
            }
        }
    }

    /// <summary>
    /// <paramref name="part"/> (laid over <paramref name="whole"/>) read where <paramref name="fitted"/> lies and drawn
    /// there and round it as far as the filter reaches past its edge: both boxes lie on one texel grid, so the
    /// offset is whole texels.
    /// </summary>
    private static ShadowCascade Used(in ShadowCascade part, in ShadowBox whole, in ShadowBox fitted, float texel)
    {
        if (part.IsEmpty || fitted.IsEmpty)
        {
            return default;
        }

        var x = part.X + (int)MathF.Round((fitted.MinX - whole.MinX) / texel);
        var y = part.Y + (int)MathF.Round((fitted.MinY - whole.MinY) / texel);
        var (w, h) = ((int)MathF.Round(fitted.Width / texel), (int)MathF.Round(fitted.Height / texel));
        var (x0, y0) = (Math.Max(part.X, x - FilterBorder), Math.Max(part.Y, y - FilterBorder));
        var (x1, y1) = (Math.Min(part.X + part.Width, x + w + FilterBorder), Math.Min(part.Y + part.Height, y + h + FilterBorder));
        return part with { Used = new TexelRect(x0, y0, x1 - x0, y1 - y0), Read = new TexelRect(x, y, w, h) };
    }

    /// <summary>
    /// The still casters' depth into the texels of <paramref name="part"/>'s used ones in the bound map that no
    /// longer hold it: quads whose pixels take their depth from the still casters' texture, so the rasteriser's
    /// threads copy it (a blit is one copy of the whole area on the drawing thread).
    /// </summary>
    private void CopyStill(in ShadowCascade part, int index)
    {
        if (part.IsEmpty)
        {
            _stale[index].Forget();
            return;
        }

        var rects = _stale[index].For(part.Used);
        if (rects.Count == 0)
        {
            return;
        }

        BeginPart(part, clear: false);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        var depthFunc = Gl.DepthFunc();
        Gl.SetDepthFunc(Gl.Always);
        Rl.BeginShaderMode(_copy);
        Rlgl.ActiveTextureSlot(Shaders.StillDepthSlot);
        Rlgl.EnableTexture(_stillMap.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.Begin(DrawMode.Quads);
        var k = 2f / Size;
        foreach (var r in rects)
        {
            var (x0, y0, x1, y1) = ((r.X * k) - 1f, (r.Y * k) - 1f, ((r.X + r.Width) * k) - 1f, ((r.Y + r.Height) * k) - 1f);
            Rlgl.Vertex3f(x0, y0, 0f);
            Rlgl.Vertex3f(x1, y0, 0f);
            Rlgl.Vertex3f(x1, y1, 0f);
            Rlgl.Vertex3f(x0, y1, 0f);
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rl.EndShaderMode();
        Gl.SetDepthFunc(depthFunc);
        Rlgl.ActiveTextureSlot(Shaders.StillDepthSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    // What the still casters' depth depends on: each one's mesh and placement.
    private static long StillSignature(IReadOnlyList<ShadowCaster> casters)
    {
        long sum = 0;
        var count = 0;
        foreach (var caster in casters)
        {
            if (caster.Still)
            {
                sum += HashCode.Combine(caster.Mesh.Id, caster.Model);
                count++;
            }
        }

        return (sum * 31) + count;
    }

    /// <summary>
    /// Which parts a caster (its sphere, light-space centre) is drawn into: each part its shadow can fall on, except
    /// the far part when the shadow stays inside the near one by more than the far part's filter reaches. The far
    /// part is read only where the near one ends, so there it would be drawn for nothing: a caster in both boxes
    /// is drawn once unless it stands at the near part's edge.
    /// </summary>
    public static (bool Near, bool Far) PartsOf(Vector2 centre, float radius, in ShadowBox near, in ShadowBox far, float farTexel)
    {
        var inNear = !near.IsEmpty && near.Overlaps(centre, radius);
        var inFar = !far.IsEmpty && far.Overlaps(centre, radius) && !near.Contains(centre, radius + (FarFilterReach * farTexel));
        return (inNear, inFar);
    }

    /// <summary>Draws <paramref name="batches"/> into <paramref name="part"/>'s used texels of the bound map, cleared first or over what they hold.</summary>
    private void Draw(in ShadowCascade part, IReadOnlyList<InstanceBatch> batches, bool clear)
    {
        if (part.IsEmpty)
        {
            return;
        }

        BeginPart(part, clear);
        foreach (var b in batches)
        {
            SetCulling(b.Mesh!.Closed, b.Mirrored);
            Rl.DrawMeshInstanced(b.Mesh.Mesh, _depthMaterial, b.Items, b.Count);
            DrawCalls++;
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Clears <paramref name="part"/>'s used texels of the bound map (unless told not to) and sets up drawing into them only.</summary>
    public static void BeginPart(in ShadowCascade part, bool clear = true)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(part.X, part.Y, part.Width, part.Height);
        Rlgl.EnableScissorTest();
        var u = part.Used;
        Rlgl.Scissor(u.X, u.Y, u.Width, u.Height);
        if (clear)
        {
            Rl.ClearBackground(RColor.White);
        }

        Rlgl.SetMatrixProjection(ToRl(part.LightViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
    }

    public void Dispose()
    {
        FreeTexture(_map);
        FreeTexture(_stillMap);
        _map = _stillMap = default;
        Rl.UnloadShader(_copy);
    }

    /// <summary>
    /// Where the far part's texels start: beside the near part (which sits in the corner), else above it; none
    /// when neither leaves room (a near part over half the map each way).
    /// </summary>
    public static (int X, int Y)? PlaceFar(int nearWidth, int nearHeight, int farWidth, int farHeight, int size) =>
        farWidth == 0 ? (0, 0)
        : nearWidth + farWidth <= size ? (nearWidth, 0)
        : nearHeight + farHeight <= size ? (0, nearHeight)
        : null;

    internal static (int W, int H) Texels(in ShadowBox box, float texel, int size) =>
        box.IsEmpty ? (0, 0) : (Math.Clamp((int)MathF.Round(box.Width / texel), 1, size), Math.Clamp((int)MathF.Round(box.Height / texel), 1, size));

    private bool Ensure(int size)
    {
        if (Size == size && _map.Id != 0)
        {
            return true;
        }

        FreeTexture(_map);
        FreeTexture(_stillMap);
        (_map, var ok) = CreateTexture(size);
        (_stillMap, var stillOk) = CreateTexture(size, compare: false);
        ok &= stillOk;
        _layout = null;
        Size = size;
        if (!ok)
        {
            BackendLog.InfoOnce("shadow-map", "[Render] the shadow map cannot be drawn or compared on this GL: no shadows");
        }

        return ok;
    }

    // The library sets a texture's filters and wrapping but not its comparison: the call comes from the GL
    // functions the library has loaded (it keeps them as exported pointers).
    private static bool SetSampling(uint texture, bool compare)
    {
        if (!NativeLibrary.TryLoad(Rl.NativeLibName, typeof(Rl).Assembly, null, out var lib)
            || !NativeLibrary.TryGetExport(lib, "glad_glTexParameteri", out var slot)
            || *(IntPtr*)slot == IntPtr.Zero)
        {
            return false;
        }

        var texParameter = (delegate* unmanaged<int, int, int, void>)*(IntPtr*)slot;
        const int Texture2D = 0x0DE1;
        Rlgl.EnableTexture(texture);
        texParameter(Texture2D, TextureCompareMode, compare ? CompareRefToTexture : None);
        texParameter(Texture2D, TextureCompareFunc, Lequal);
        texParameter(Texture2D, TextureMinFilter, compare ? Linear : Nearest);
        texParameter(Texture2D, TextureMagFilter, compare ? Linear : Nearest);
        Rlgl.DisableTexture();
        return true;
    }
}

/// <summary>What the shadow map is fitted to: the camera, the sun, the map's size and reach, the receivers' heights.</summary>
internal readonly record struct ShadowRequest(CameraPose Camera, Vector3 LightDirection, int Size, float Distance, float MinY, float MaxY);

/// <summary>
/// A mesh that casts a shadow: where it stands and the sphere round it; still when it has not moved or changed
/// for a while, so its depth is kept from frame to frame.
/// </summary>
internal readonly record struct ShadowCaster(GpuMesh Mesh, Matrix4x4 Model, Vector3 Centre, float Radius, bool Still);
