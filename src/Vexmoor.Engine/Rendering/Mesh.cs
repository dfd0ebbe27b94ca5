using System.Numerics;

namespace Vexmoor.Engine.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates and one index list per sub-mesh (one material
/// each). A triangle's front face is the one its normal points out of: cross(b - a, c - a) points outwards.
/// Texture coordinates have (0, 0) at the image's bottom left.
/// The backend uploads a mesh again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private int[][] _subMeshes = [[]];

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Bumped on every change of the data.</summary>
    public uint Version { get; private set; }

    /// <summary>Shared generated meshes are read-only: changing one would change every object using it.</summary>
    public bool IsReadOnly { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    public ReadOnlySpan<Vector3> Normals => _normals;

    public ReadOnlySpan<Vector2> Uvs => _uvs;

    public int VertexCount => _vertices.Length;

    public int SubMeshCount => _subMeshes.Length;

    /// <summary>Axis-aligned bounds in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    public ReadOnlySpan<int> GetTriangles(int subMesh = 0) => _subMeshes[subMesh];

    /// <summary>
    /// Replaces the whole mesh. Missing normals are computed (smooth, shared by indexed vertices); missing
    /// texture coordinates are zero. Every index must point at a vertex.
    /// </summary>
    public void SetData(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        SetData(vertices, [triangles], normals, uvs);
    }

    /// <summary>Replaces the whole mesh with several sub-meshes (material k draws sub-mesh k).</summary>
    public void SetData(Vector3[] vertices, int[][] subMeshes, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        ThrowIfReadOnly();
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(subMeshes);
        if (subMeshes.Length == 0)
        {
            throw new ArgumentException("A mesh needs at least one sub-mesh.", nameof(subMeshes));
        }

        if (normals != null && normals.Length != vertices.Length)
        {
            throw new ArgumentException($"{normals.Length} normals for {vertices.Length} vertices.", nameof(normals));
        }

        if (uvs != null && uvs.Length != vertices.Length)
        {
            throw new ArgumentException($"{uvs.Length} texture coordinates for {vertices.Length} vertices.", nameof(uvs));
        }

        for (var s = 0; s < subMeshes.Length; s++)
        {
            var tris = subMeshes[s] ?? throw new ArgumentException($"Sub-mesh {s} is null.", nameof(subMeshes));
            if (tris.Length % 3 != 0)
            {
                throw new ArgumentException($"Sub-mesh {s} has {tris.Length} indices, not a multiple of 3.", nameof(subMeshes));
            }

            foreach (var index in tris)
            {
                if ((uint)index >= (uint)vertices.Length)
                {
                    throw new ArgumentException($"Sub-mesh {s} points at vertex {index} of {vertices.Length}.", nameof(subMeshes));
                }
            }
        }

        _vertices = vertices;
        _subMeshes = subMeshes;
        _uvs = uvs ?? new Vector2[vertices.Length];
        _normals = normals ?? ComputeSmoothNormals(vertices, subMeshes);
        Bounds = Bounds.FromPoints(vertices);
        Version++;
    }

    /// <summary>Moves the vertices (same count), keeping triangles; used by pose snapshots and deforming meshes.</summary>
    public void SetVertices(Vector3[] vertices, Vector3[]? normals = null)
    {
        ThrowIfReadOnly();
        if (vertices.Length != _vertices.Length)
        {
            SetData(vertices, _subMeshes, normals, null);
            return;
        }

        _vertices = vertices;
        _normals = normals ?? ComputeSmoothNormals(vertices, _subMeshes);
        Bounds = Bounds.FromPoints(vertices);
        Version++;
    }

    /// <summary>Recomputes smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        ThrowIfReadOnly();
        _normals = ComputeSmoothNormals(_vertices, _subMeshes);
        Version++;
    }

    /// <summary>A writable copy (for example of a shared primitive).</summary>
    public Mesh Copy(string? name = null)
    {
        var copy = new Mesh(name ?? Name);
        var subs = new int[_subMeshes.Length][];
        for (var i = 0; i < subs.Length; i++)
        {
            subs[i] = (int[])_subMeshes[i].Clone();
        }

        copy.SetData((Vector3[])_vertices.Clone(), subs, (Vector3[])_normals.Clone(), (Vector2[])_uvs.Clone());
        return copy;
    }

    internal Mesh MakeReadOnly()
    {
        IsReadOnly = true;
        return this;
    }

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException($"Mesh '{Name}' is shared and read-only; change a Copy() of it.");
        }
    }

    private static Vector3[] ComputeSmoothNormals(Vector3[] vertices, int[][] subMeshes)
    {
        var normals = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertices[tris[i]];
                var n = Vector3.Cross(vertices[tris[i + 1]] - a, vertices[tris[i + 2]] - a);
                normals[tris[i]] += n;
                normals[tris[i + 1]] += n;
                normals[tris[i + 2]] += n;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }

        return normals;
    }
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0)
        {
            return default;
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return new Bounds(min, max);
    }

    /// <summary>The bounds of this box after a transform (row-vector convention).</summary>
    public Bounds Transform(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = (Max - Min) * 0.5f;
        var ex = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        var ey = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        var ez = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        var ext = new Vector3(ex, ey, ez);
        return new Bounds(c - ext, c + ext);
    }
}
