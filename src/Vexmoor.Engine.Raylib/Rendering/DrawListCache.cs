using System.Numerics;
using System.Runtime.CompilerServices;
using Vexmoor.Engine.Rendering;
using static Vexmoor.Engine.Raylib.Rendering.RlConvert;
using EMaterial = Vexmoor.Engine.Rendering.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>
/// What each mesh renderer gives the frame, sub-mesh by sub-mesh: the uploaded mesh, its placement, bounds and
/// instance entry, its texture and batch. Kept from frame to frame and worked out again only for renderers whose
/// transform, mesh or materials changed (a moved transform updates its instance entry); most of a level stands
/// still, so a frame mostly reads what it had.
/// </summary>
internal sealed class DrawListCache(GpuCache gpu)
{
    // Weak keys: a level's renderers go with it, whatever this cache still holds of them.
    private readonly ConditionalWeakTable<MeshRenderer, Entry> _entries = new();

    /// <summary>Renderers whose items were worked out again since the last <see cref="BeginFrame"/>.</summary>
    public int Refreshed { get; private set; }

    public void BeginFrame() => Refreshed = 0;

    /// <summary>The renderer's items as they stand now (sub-meshes without triangles left out).</summary>
    public Span<DrawItem> Items(MeshRenderer renderer, Mesh mesh)
    {
        var entry = _entries.GetOrCreateValue(renderer);
        if (!entry.Matches(renderer, mesh))
        {
            entry.Refresh(renderer, mesh, gpu);
            Refreshed++;
        }

        return entry.Items.AsSpan(0, entry.Count);
    }

    private sealed class Entry
    {
        public DrawItem[] Items = [];
        public int Count;
        private Mesh? _mesh;
        private uint _meshVersion;
        private uint _transformVersion;
        private int _materialCount;

        public bool Matches(MeshRenderer r, Mesh mesh)
        {
            var materials = r.MaterialList;
            if (!ReferenceEquals(mesh, _mesh) || mesh.Version != _meshVersion || r.Transform.Version != _transformVersion || materials.Length != _materialCount)
            {
                return false;
            }

            // Materials are swapped, and their colour, texture and flags changed, without a version: compare them.
            for (var i = 0; i < Count; i++)
            {
                ref readonly var item = ref Items[i];
                if (!ReferenceEquals(materials[Math.Min(item.SubMesh, materials.Length - 1)], item.Material) || !item.Look.Matches(item.Material))
                {
                    return false;
                }
            }

            return true;
        }

        public void Refresh(MeshRenderer r, Mesh mesh, GpuCache gpu)
        {
            var model = r.Transform.LocalToWorld;
            var materials = r.MaterialList;
            (_mesh, _meshVersion, _transformVersion, _materialCount) = (mesh, mesh.Version, r.Transform.Version, materials.Length);
            if (Items.Length < mesh.SubMeshCount)
            {
                Items = new DrawItem[mesh.SubMeshCount];
            }

            Count = 0;
            for (var s = 0; s < mesh.SubMeshCount && materials.Length > 0; s++)
            {
                if (gpu.Get(mesh, s) is not { } part)
                {
                    continue;
                }

                var mat = materials[Math.Min(s, materials.Length - 1)];
                var (centre, radius) = Sphere(part.Bounds, model);
                var tex = gpu.Get(mat.MainTexture);
                var uv = new Vector4(mat.MainTextureOffset.X, mat.MainTextureOffset.Y, mat.MainTextureScale.X, mat.MainTextureScale.Y);
                Items[Count++] = new DrawItem
                {
                    Gpu = part,
                    SubMesh = s,
                    Material = mat,
                    Look = MaterialLook.Of(mat),
                    Model = model,
                    Centre = centre,
                    Radius = radius,
                    Placed = part.Bounds.Transform(model),
                    Instance = Instance(model, mat.Color),
                    Texture = tex,
                    Uv = uv,
                };
            }
        }
    }

    /// <summary>The bounding sphere of <paramref name="local"/> placed by <paramref name="model"/>.</summary>
    public static (Vector3 Centre, float Radius) Sphere(in Bounds local, in Matrix4x4 model)
    {
        var c = Vector3.Transform(local.Center, model);
        var sx = new Vector3(model.M11, model.M12, model.M13).Length();
        var sy = new Vector3(model.M21, model.M22, model.M23).Length();
        var sz = new Vector3(model.M31, model.M32, model.M33).Length();
        var e = local.Size * 0.5f;
        return (c, new Vector3(e.X * sx, e.Y * sy, e.Z * sz).Length());
    }
}

/// <summary>One sub-mesh of a renderer as the frame draws it; <see cref="Batch"/> is the opaque batch it joins, once found.</summary>
internal struct DrawItem
{
    public GpuMesh Gpu;
    public int SubMesh;
    public EMaterial Material;
    public MaterialLook Look;
    public Matrix4x4 Model;
    public Vector3 Centre;
    public float Radius;
    public Bounds Placed;
    public Matrix4x4 Instance;
    public RTexture Texture;
    public Vector4 Uv;
    public InstanceBatch? Batch;
}

/// <summary>What of a material the drawing depends on, to notice when it changed.</summary>
internal readonly record struct MaterialLook(Color Color, Texture? Texture, uint TextureVersion, Vector2 Offset, Vector2 Scale, bool Unlit, bool Transparent)
{
    public static MaterialLook Of(EMaterial m) =>
        new(m.Color, m.MainTexture, m.MainTexture?.Version ?? 0, m.MainTextureOffset, m.MainTextureScale, m.Unlit, m.Transparent);

    public bool Matches(EMaterial m) =>
        m.Color == Color && ReferenceEquals(m.MainTexture, Texture) && (Texture == null || Texture.Version == TextureVersion)
        && m.MainTextureOffset == Offset && m.MainTextureScale == Scale && m.Unlit == Unlit && m.Transparent == Transparent;
}
