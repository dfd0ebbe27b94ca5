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
    public bool IsEmpty => Width <= 0 || Height <= 0;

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
        IsEmpty ? Vector4.Zero : new Vector4(X, Y, X + Width, Y + Height) / size;
}

/// <summary>
/// The sun's depth map in two parts: what the camera sees near it at the map's full texel density, and what lies
/// further out at a quarter of it, where a screen pixel covers several of the near part's texels anyway. Each part
/// is fitted to what the camera sees of the receivers (<see cref="ShadowBox"/>), so a frame fills a fraction of the
/// map. Casters are drawn only into the parts where their shadow is read (<see cref="PartsOf"/>). The depth
/// texture compares in the sampler and blends the four nearest results, so two reads of the lit shader give a soft
/// edge.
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

    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int Lequal = 0x0203;
    private const int Linear = 0x2601;
    private const int TextureMinFilter = 0x2801;
    private const int TextureMagFilter = 0x2800;

    private readonly RMaterial _depthMaterial;
    private readonly Dictionary<(int MeshId, bool Mirrored, int Part), InstanceBatch> _batches = [];
    private readonly List<InstanceBatch>[] _active = [[], []];
    private RenderTexture2D _map;

    public ShadowMap(RMaterial depthMaterial) => _depthMaterial = depthMaterial;

    /// <summary>Texels on a side.</summary>
    public int Size { get; private set; }

    public ShadowCascade Near { get; private set; }

    public ShadowCascade Far { get; private set; }

    public uint TextureId => _map.Depth.Id;

    /// <summary>Draw calls of the last frame's map.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Casters left out of the last frame's map because their shadow falls out of view.</summary>
    public int Culled { get; private set; }

    /// <summary>The casters drawn into part <paramref name="part"/> last frame, batch by batch in the order drawn.</summary>
    public IReadOnlyList<InstanceBatch> Drawn(int part) => _active[part];

    /// <summary>
    /// A depth texture (with its framebuffer) that compares in the sampler and filters the comparison; whether
    /// the comparison could be set (without it the lit shader's reads mean nothing).
    /// </summary>
    public static (RenderTexture2D Map, bool Ok) CreateTexture(int size)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var ok = complete && SetCompare(depth);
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
        foreach (var list in _active)
        {
            foreach (var b in list)
            {
                b.Count = 0;
            }

            list.Clear();
        }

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

        // Snap the centre to whole texels of the far part (so of the near one too): shadow edges stay put while
        // the camera moves.
        var texel = 2f * half / size;
        var c = Vector3.Transform(cam.Position + (Vector3.Transform(Vector3.UnitZ, cam.Rotation) * half * 0.8f), rot);
        var farTexel = texel * FarTexelScale;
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
            (nw, nh) = Texels(nearBox, texel, size);
            farBox = default;
        }

        if (nearBox.IsEmpty && farBox.IsEmpty)
        {
            Culled = casters.Count;
            return false;
        }

        const float back = 150f;
        var view = rot * Matrix4x4.CreateTranslation(-c.X, -c.Y, -(c.Z + back));
        var depthRange = back + (half * 4f);
        Near = Part(nearBox, 0, 0, nw, nh);
        Far = farAt is { } at ? Part(farBox, at.X, at.Y, fw, fh) : default;

        var nearArea = Near.IsEmpty ? default : nearBox;
        var farArea = Far.IsEmpty ? default : farBox;
        foreach (var caster in casters)
        {
            var l = Vector3.Transform(caster.Centre, rot);
            var (inNear, inFar) = PartsOf(new Vector2(l.X, l.Y), caster.Radius, nearArea, farArea, farTexel);
            if (inNear)
            {
                Add(caster, 0);
            }

            if (inFar)
            {
                Add(caster, 1);
            }

            if (!inNear && !inFar)
            {
                Culled++;
            }
        }

        Rl.BeginTextureMode(_map);
        Draw(Near, _active[0]);
        Draw(Far, _active[1]);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rl.EndTextureMode();
        return true;

        ShadowCascade Part(in ShadowBox box, int x, int y, int w, int h)
        {
            if (box.IsEmpty)
            {
                return default;
            }

            var proj = ECamera.MakeOrthographic(box.MinX - c.X, box.MaxX - c.X, box.MinY - c.Y, box.MaxY - c.Y, 1f, depthRange);
            return new ShadowCascade(view * proj, x, y, w, h);
        }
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

    /// <summary>Draws <paramref name="batches"/> into <paramref name="part"/>'s texels of the bound map.</summary>
    public void Draw(in ShadowCascade part, IReadOnlyList<InstanceBatch> batches)
    {
        if (part.IsEmpty)
        {
            return;
        }

        BeginPart(part);
        foreach (var b in batches)
        {
            SetCulling(b.Mesh!.Closed, b.Mirrored);
            Rl.DrawMeshInstanced(b.Mesh.Mesh, _depthMaterial, b.Items, b.Count);
            DrawCalls++;
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Clears <paramref name="part"/>'s texels of the bound map and sets up drawing into them only.</summary>
    public static void BeginPart(in ShadowCascade part)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(part.X, part.Y, part.Width, part.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(part.X, part.Y, part.Width, part.Height);
        Rl.ClearBackground(RColor.White);
        Rlgl.SetMatrixProjection(ToRl(part.LightViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
    }

    public void Dispose()
    {
        FreeTexture(_map);
        _map = default;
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

    private static (int W, int H) Texels(in ShadowBox box, float texel, int size) =>
        box.IsEmpty ? (0, 0) : (Math.Clamp((int)MathF.Round(box.Width / texel), 1, size), Math.Clamp((int)MathF.Round(box.Height / texel), 1, size));

    private bool Ensure(int size)
    {
        if (Size == size && _map.Id != 0)
        {
            return true;
        }

        FreeTexture(_map);
        (_map, var ok) = CreateTexture(size);
        Size = size;
        if (!ok)
        {
            BackendLog.InfoOnce("shadow-map", "[Render] the shadow map cannot be drawn or compared on this GL: no shadows");
        }
        else
        {
            // A new texture's texels are undefined; a frame's filter reaches a texel past its parts.
            Wipe();
        }

        return ok;
    }

    /// <summary>Every texel as far as the light sees (nothing in shadow), whatever was drawn before.</summary>
    public void Wipe()
    {
        if (_map.Id == 0)
        {
            return;
        }

        Rl.BeginTextureMode(_map);
        Rlgl.DisableScissorTest();
        Rl.ClearBackground(RColor.White);
        Rl.EndTextureMode();
    }

    private void Add(in ShadowCaster caster, int part)
    {
        // A mirrored placement turns the winding round: such instances go to a batch of their own.
        var key = (caster.Mesh.Id, caster.Model.GetDeterminant() < 0f, part);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new InstanceBatch();
            _batches[key] = batch;
        }

        if (batch.Count == 0)
        {
            batch.Set(caster.Mesh, default, default, false, false, false);
            batch.Mirrored = key.Item2;
            _active[part].Add(batch);
        }

        batch.Add(Matrix4x4.Transpose(caster.Model), 0f);
    }

    // The library sets a texture's filters and wrapping but not its comparison: the call comes from the GL
    // functions the library has loaded (it keeps them as exported pointers).
    private static bool SetCompare(uint texture)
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
        texParameter(Texture2D, TextureCompareMode, CompareRefToTexture);
        texParameter(Texture2D, TextureCompareFunc, Lequal);
        texParameter(Texture2D, TextureMinFilter, Linear);
        texParameter(Texture2D, TextureMagFilter, Linear);
        Rlgl.DisableTexture();
        return true;
    }
}

/// <summary>What the shadow map is fitted to: the camera, the sun, the map's size and reach, the receivers' heights.</summary>
internal readonly record struct ShadowRequest(CameraPose Camera, Vector3 LightDirection, int Size, float Distance, float MinY, float MaxY);

/// <summary>A mesh that casts a shadow: where it stands and the sphere round it.</summary>
internal readonly record struct ShadowCaster(GpuMesh Mesh, Matrix4x4 Model, Vector3 Centre, float Radius);
