using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EMesh = Vexmoor.Engine.Rendering.Mesh;
using ETexture = Vexmoor.Engine.Rendering.Texture;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine meshes (one per sub-mesh) and textures, uploaded on first use and again when the
/// engine object's version changes. Entries die with their engine objects; <see cref="Dispose"/> frees all.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly ConditionalWeakTable<EMesh, MeshEntry> _meshes = new();
    private readonly ConditionalWeakTable<ETexture, TextureEntry> _textures = new();
    private readonly List<MeshEntry> _allMeshes = [];
    private readonly List<TextureEntry> _allTextures = [];
    private int _nextId;

    public GpuCache()
    {
        var white = Raylib_cs.Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib_cs.Raylib.LoadTextureFromImage(white);
        Raylib_cs.Raylib.UnloadImage(white);
        SoftDisc = MakeSoftDisc(64);
    }

    public RTexture White { get; }

    /// <summary>A white disc with soft edges, for billboard particles without a texture.</summary>
    public RTexture SoftDisc { get; }

    /// <summary>The uploaded sub-mesh, or null when it has no triangles.</summary>
    public GpuMesh? Get(EMesh mesh, int subMesh)
    {
        if (!_meshes.TryGetValue(mesh, out var entry))
        {
            entry = new MeshEntry(mesh);
            _meshes.Add(mesh, entry);
            _allMeshes.Add(entry);
        }

        if (entry.Version != mesh.Version || entry.Parts == null)
        {
            entry.Free();
            entry.Parts = new GpuMesh?[mesh.SubMeshCount];
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                entry.Parts[s] = Upload(mesh, s);
            }

            entry.Version = mesh.Version;
        }

        return (uint)subMesh < (uint)entry.Parts.Length ? entry.Parts[subMesh] : null;
    }

    public RTexture Get(ETexture? texture)
    {
        if (texture == null)
        {
            return White;
        }

        if (!_textures.TryGetValue(texture, out var entry))
        {
            entry = new TextureEntry();
            _textures.Add(texture, entry);
            _allTextures.Add(entry);
        }

        if (entry.Version != texture.Version || (entry.Texture == null && !entry.Failed))
        {
            entry.Free();
            entry.Texture = Load(texture);
            entry.Failed = entry.Texture == null;
            entry.Version = texture.Version;
        }

        return entry.Texture ?? White;
    }

    /// <summary>Frees the GPU copies of meshes the game no longer holds (pose snapshots come and go).</summary>
    public void Sweep()
    {
        for (var i = _allMeshes.Count - 1; i >= 0; i--)
        {
            if (!_allMeshes[i].Owner.TryGetTarget(out _))
            {
                _allMeshes[i].Free();
                _allMeshes[i] = _allMeshes[^1];
                _allMeshes.RemoveAt(_allMeshes.Count - 1);
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in _allMeshes)
        {
            e.Free();
        }

        foreach (var e in _allTextures)
        {
            e.Free();
        }

        _allMeshes.Clear();
        _allTextures.Clear();
        Raylib_cs.Raylib.UnloadTexture(White);
        Raylib_cs.Raylib.UnloadTexture(SoftDisc);
    }

    private GpuMesh? Upload(EMesh mesh, int subMesh)
    {
        var tris = mesh.GetTriangles(subMesh);
        if (tris.Length == 0)
        {
            return null;
        }

        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;

        // Only the vertices this sub-mesh uses, each alike one once (a flat-shaded mesh repeats them per triangle,
        // and every copy is shaded again), indexed with 16 bits when they fit, else one vertex per corner.
        var remap = new int[verts.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var alike = new Dictionary<(Vector3, Vector3, Vector2), int>();
        foreach (var i in tris)
        {
            if (remap[i] >= 0)
            {
                continue;
            }

            if (!alike.TryGetValue((verts[i], normals[i], uvs[i]), out var slot))
            {
                slot = used.Count;
                alike.Add((verts[i], normals[i], uvs[i]), slot);
                used.Add(i);
            }

            remap[i] = slot;
        }

        var indexed = used.Count <= ushort.MaxValue;
        var count = indexed ? used.Count : tris.Length;
        var m = new RMesh(count, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        var pv = m.VerticesAs<Vector3>();
        var pn = m.NormalsAs<Vector3>();
        var pt = m.TexCoordsAs<Vector2>();
        if (indexed)
        {
            for (var k = 0; k < used.Count; k++)
            {
                pv[k] = verts[used[k]];
                pn[k] = normals[used[k]];
                pt[k] = uvs[used[k]];
            }

            m.AllocIndices();
            var pi = m.IndicesAs<ushort>();
            for (var k = 0; k < tris.Length; k++)
            {
                pi[k] = (ushort)remap[tris[k]];
            }
        }
        else
        {
            for (var k = 0; k < tris.Length; k++)
            {
                pv[k] = verts[tris[k]];
                pn[k] = normals[tris[k]];
                pt[k] = uvs[tris[k]];
            }
        }

        Raylib_cs.Raylib.UploadMesh(ref m, false);
        var bounds = Vexmoor.Engine.Rendering.Bounds.FromPoints(verts);
        return new GpuMesh(++_nextId, m, bounds);
    }

    private static RTexture? Load(ETexture texture)
    {
        var t = TextureUpload.From(texture.Pixels, texture.Width, texture.Height, texture.FilePath,
            texture.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        if (t is null && texture.Pixels is null)
        {
            BackendLog.InfoOnce("texture:" + texture.FilePath, $"[Render] texture file '{texture.FilePath}' not found; drawing white");
        }

        return t;
    }

    private static RTexture MakeSoftDisc(int size)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                var a = Math.Clamp((1f - d) * 3f, 0f, 1f);
                var i = ((y * size) + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        }

        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var t = Raylib_cs.Raylib.LoadTextureFromImage(img);
            Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    private sealed class MeshEntry(EMesh owner)
    {
        public readonly WeakReference<EMesh> Owner = new(owner);
        public uint Version;
        public GpuMesh?[]? Parts;

        public void Free()
        {
            if (Parts == null)
            {
                return;
            }

            foreach (var p in Parts)
            {
                if (p != null)
                {
                    Raylib_cs.Raylib.UnloadMesh(p.Mesh);
                }
            }

            Parts = null;
        }
    }

    private sealed class TextureEntry
    {
        public uint Version;
        public RTexture? Texture;
        public bool Failed;

        public void Free()
        {
            if (Texture is { } t)
            {
                Raylib_cs.Raylib.UnloadTexture(t);
                Texture = null;
            }
        }
    }
}

/// <summary>One uploaded sub-mesh; <see cref="Id"/> keys draw batches.</summary>
internal sealed unsafe class GpuMesh(int id, RMesh mesh, Vexmoor.Engine.Rendering.Bounds bounds)
{
    private bool? _closed;

    /// <summary>
    /// Its triangles wrap a solid, front faces out (<see cref="ClosedSurface"/>): worked out from the uploaded
    /// copy the first time the shadow pass asks, so meshes it never draws (ghosts, particles) cost nothing.
    /// </summary>
    public bool Closed => _closed ??= Wraps();

    public int Id { get; } = id;

    public RMesh Mesh { get; } = mesh;

    public Vexmoor.Engine.Rendering.Bounds Bounds { get; } = bounds;

    private bool Wraps()
    {
        var corners = new int[Mesh.TriangleCount * 3];
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = Mesh.Indices != null ? Mesh.Indices[i] : i;
        }

        return ClosedSurface.Wraps(new ReadOnlySpan<Vector3>(Mesh.Vertices, Mesh.VertexCount), corners);
    }
}
