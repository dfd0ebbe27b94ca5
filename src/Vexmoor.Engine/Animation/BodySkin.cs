using System.Numerics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Animation;

/// <summary>
/// One surface of a figure made of rigid parts, one renderer per bone: the body's shirt, its trousers, its skin.
/// Its parts share one material (their first), so colouring the skin colours every part (and the parts of <see cref="linked"/>
/// skins, such as the same surface on the figure's ragdoll copy). <see cref="BakeMesh"/> freezes the current pose
/// of <see cref="snapshotParts"/> into a mesh, for ghost trails.
/// </summary>
public sealed class BodySkin : Component
{
    /// <summary>The renderers this skin colours.</summary>
    public MeshRenderer[] parts = [];

    /// <summary>Skins that take the same material (the same surface on another copy of the figure).</summary>
    public BodySkin[] linked = [];

    /// <summary>The renderers a snapshot bakes; the parts themselves when empty.</summary>
    public MeshRenderer[] snapshotParts = [];

    private Material? _own;

    /// <summary>The material as assigned to the parts, without copying.</summary>
    public Material? SharedMaterial => parts.Length > 0 ? parts[0].SharedMaterial : null;

    /// <summary>This skin's own material, shared by its parts and linked skins; copied from the template's on first use.</summary>
    public Material Material
    {
        get
        {
            if (_own is null)
            {
                _own = SharedMaterial is { } shared ? new Material(shared) : new Material();
                Assign(_own);
            }
            return _own;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _own = value;
            Assign(value);
        }
    }

    public Color Color
    {
        get => (_own ?? SharedMaterial)?.Color ?? Color.White;
        set => Material.Color = value;
    }

    public void SetColor(Color color) => Material.Color = color;

    /// <summary>
    /// Writes the current pose of the snapshot parts into <paramref name="into"/>, in the space of
    /// <paramref name="relativeTo"/> (this skin's object by default). Inactive parts are left out. The mesh is
    /// independent of the figure: later animation does not change it.
    /// </summary>
    public Mesh BakeMesh(Mesh into, Transform? relativeTo = null)
    {
        ArgumentNullException.ThrowIfNull(into);
        (int vertexCount, int indexCount) = Count();
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        WritePose(vertices, normals, relativeTo);
        into.SetData(vertices, Triangles(indexCount), normals);
        return into;
    }

    /// <summary>
    /// As <see cref="BakeMesh(Mesh, Transform?)"/>, into a mesh kept for baking again: while the parts make the
    /// triangles of the last bake, the pose goes into the arrays the mesh already holds.
    /// </summary>
    public Mesh BakeMesh(PoseMesh into, Transform? relativeTo = null)
    {
        ArgumentNullException.ThrowIfNull(into);
        (int vertexCount, int indexCount) = Count();
        if (into.Vertices.Length == vertexCount && SameTriangles(into.Mesh, indexCount))
        {
            WritePose(into.Vertices, into.Normals, relativeTo);
            into.Mesh.SetVertices(into.Vertices, into.Normals);
            return into.Mesh;
        }
        into.Vertices = new Vector3[vertexCount];
        into.Normals = new Vector3[vertexCount];
        WritePose(into.Vertices, into.Normals, relativeTo);
        into.Mesh.SetData(into.Vertices, Triangles(indexCount), into.Normals);
        return into.Mesh;
    }

    private MeshRenderer[] Source => snapshotParts.Length > 0 ? snapshotParts : parts;

    private (int Vertices, int Indices) Count()
    {
        int vertexCount = 0, indexCount = 0;
        foreach (MeshRenderer part in Source)
        {
            if (!Bakes(part)) continue;
            vertexCount += part.Mesh!.VertexCount;
            for (int sub = 0; sub < part.Mesh.SubMeshCount; sub++) indexCount += part.Mesh.GetTriangles(sub).Length;
        }
        return (vertexCount, indexCount);
    }

    /// <summary>The baking parts' vertices and normals, posed as they are now, one part after another.</summary>
    private void WritePose(Vector3[] vertices, Vector3[] normals, Transform? relativeTo)
    {
        Matrix4x4 toLocal = (relativeTo ?? Transform).WorldToLocal;
        int v = 0;
        foreach (MeshRenderer part in Source)
        {
            if (!Bakes(part)) continue;
            Mesh mesh = part.Mesh!;
            Matrix4x4 m = part.Transform.LocalToWorld * toLocal;
            ReadOnlySpan<Vector3> pv = mesh.Vertices, pn = mesh.Normals;
            for (int i = 0; i < pv.Length; i++)
            {
                vertices[v + i] = Vector3.Transform(pv[i], m);
                Vector3 n = Vector3.TransformNormal(pn[i], m);
                float len = n.Length();
                normals[v + i] = len > 1e-12f ? n / len : Vector3.UnitY;
            }
            v += pv.Length;
        }
    }

    /// <summary>The baking parts' triangles in one list, indices shifted past the parts before them.</summary>
    private int[] Triangles(int indexCount)
    {
        var triangles = new int[indexCount];
        int v = 0, t = 0;
        foreach (MeshRenderer part in Source)
        {
            if (!Bakes(part)) continue;
            Mesh mesh = part.Mesh!;
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
                foreach (int index in mesh.GetTriangles(sub)) triangles[t++] = v + index;
            v += mesh.VertexCount;
        }
        return triangles;
    }

    private bool SameTriangles(Mesh baked, int indexCount)
    {
        if (baked.SubMeshCount != 1) return false;
        ReadOnlySpan<int> have = baked.GetTriangles(0);
        if (have.Length != indexCount) return false;
        int v = 0, t = 0;
        foreach (MeshRenderer part in Source)
        {
            if (!Bakes(part)) continue;
            Mesh mesh = part.Mesh!;
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
                foreach (int index in mesh.GetTriangles(sub))
                    if (have[t++] != v + index) return false;
            v += mesh.VertexCount;
        }
        return true;
    }

    private static bool Bakes(MeshRenderer? part) =>
        part is { IsDestroyed: false, Mesh: not null } && part.Object.ActiveInHierarchy;

    /// <summary>A new mesh holding the current pose.</summary>
    public Mesh BakeMesh() => BakeMesh(new Mesh($"{Object.Name} snapshot"));

    private void Assign(Material material)
    {
        foreach (MeshRenderer p in parts) SetFirst(p, material);
        foreach (BodySkin s in linked)
            if (s is not null && s != this)
            {
                s._own = material;
                foreach (MeshRenderer p in s.parts) SetFirst(p, material);
            }
    }

    // Only the surface's own material changes; an outline or other materials after it stay.
    private static void SetFirst(MeshRenderer? part, Material material)
    {
        if (part is null) return;
        Material[] list = part.SharedMaterials;
        if (list.Length == 0) list = [material];
        else list[0] = material;
        part.SharedMaterials = list;
    }
}
