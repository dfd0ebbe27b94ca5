using System.Numerics;

namespace Vexmoor.Engine.Rendering;

/// <summary>
/// Builds flat-shaded meshes face by face: every face gets its own vertices and its face normal, which is the
/// low-poly look the game uses. Faces given with an outward hint are turned to face it whatever their order.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<List<int>> _subMeshes = [[]];
    private int _current;

    public int VertexCount => _vertices.Count;

    /// <summary>Faces added from now on go to sub-mesh <paramref name="index"/> (material number index).</summary>
    public MeshBuilder UseSubMesh(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (_subMeshes.Count <= index)
        {
            _subMeshes.Add([]);
        }

        _current = index;
        return this;
    }

    /// <summary>A triangle whose front is the side cross(b - a, c - a) points to.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        n = len > 1e-12f ? n / len : Vector3.UnitY;
        var i = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _normals.Add(n);
        _normals.Add(n);
        _normals.Add(n);
        _uvs.Add(uvA);
        _uvs.Add(uvB);
        _uvs.Add(uvC);
        var tris = _subMeshes[_current];
        tris.Add(i);
        tris.Add(i + 1);
        tris.Add(i + 2);
        return this;
    }

    /// <summary>A triangle turned so that its front faces <paramref name="outward"/>.</summary>
    public MeshBuilder AddTriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        return Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0f ? AddTriangle(a, b, c) : AddTriangle(a, c, b);
    }

    /// <summary>A planar quad p0 p1 p2 p3 (in order around it), turned to face <paramref name="outward"/>.</summary>
    public MeshBuilder AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0f)
        {
            (p1, p3) = (p3, p1);
            AddTriangle(p0, p1, p2, new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1));
            return AddTriangle(p0, p2, p3, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0));
        }

        AddTriangle(p0, p1, p2, new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0));
        return AddTriangle(p0, p2, p3, new Vector2(0, 1), new Vector2(1, 0), new Vector2(1, 1));
    }

    /// <summary>An axis-aligned box (before <paramref name="transform"/>), with six flat faces.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Matrix4x4? transform = null)
    {
        var m = transform ?? Matrix4x4.Identity;
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (var axis = 0; axis < 3; axis++)
        {
            var u = axes[(axis + 1) % 3];
            var v = axes[(axis + 2) % 3];
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = axes[axis] * sign;
                var c = center + n * Dot(h, axes[axis]);
                var du = u * Dot(h, u);
                var dv = v * Dot(h, v);
                var p0 = Vector3.Transform(c - du - dv, m);
                var p1 = Vector3.Transform(c + du - dv, m);
                var p2 = Vector3.Transform(c + du + dv, m);
                var p3 = Vector3.Transform(c - du + dv, m);
                AddQuad(p0, p1, p2, p3, Vector3.TransformNormal(n, m));
            }
        }

        return this;
    }

    /// <summary>Copies every triangle of <paramref name="mesh"/>, transformed, into the current sub-mesh.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform)
    {
        var verts = mesh.Vertices;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                AddTriangle(
                    Vector3.Transform(verts[tris[i]], transform),
                    Vector3.Transform(verts[tris[i + 1]], transform),
                    Vector3.Transform(verts[tris[i + 2]], transform),
                    mesh.Uvs[tris[i]], mesh.Uvs[tris[i + 1]], mesh.Uvs[tris[i + 2]]);
            }
        }

        return this;
    }

    /// <summary>
    /// Copies every mesh drawn by the enabled mesh renderers on active objects at and below <paramref name="root"/>, as placed
    /// now, into the root's own space: a snapshot of a figure built from parts (a pose for a ghost trail).
    /// </summary>
    public MeshBuilder AddHierarchy(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var toRoot = root.WorldToLocal;
        foreach (var r in root.Object.FindAllInChildren<MeshRenderer>())
        {
            if (r.Mesh is { } mesh && r.Enabled)
            {
                AddMesh(mesh, r.Transform.LocalToWorld * toRoot);
            }
        }

        return this;
    }

    /// <summary>
    /// A surface of revolution around Y through the (radius, y) profile points, bottom to top; a radius of 0
    /// closes the shape at that point. Faces are turned away from the origin, so the shape must contain it.
    /// </summary>
    public MeshBuilder AddLathe(ReadOnlySpan<Vector2> profile, int segments)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        for (var k = 0; k + 1 < profile.Length; k++)
        {
            var (r0, y0) = (profile[k].X, profile[k].Y);
            var (r1, y1) = (profile[k + 1].X, profile[k + 1].Y);
            for (var s = 0; s < segments; s++)
            {
                var a0 = MathF.Tau * s / segments;
                var a1 = MathF.Tau * (s + 1) / segments;
                var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
                var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
                var p00 = d0 * r0 + new Vector3(0, y0, 0);
                var p01 = d1 * r0 + new Vector3(0, y0, 0);
                var p10 = d0 * r1 + new Vector3(0, y1, 0);
                var p11 = d1 * r1 + new Vector3(0, y1, 0);
                if (r0 <= 1e-6f && r1 <= 1e-6f)
                {
                    continue;
                }

                if (r0 <= 1e-6f)
                {
                    AddTriangleFacing(p00, p11, p10, (p00 + p11 + p10) / 3f);
                }
                else if (r1 <= 1e-6f)
                {
                    AddTriangleFacing(p00, p01, p10, (p00 + p01 + p10) / 3f);
                }
                else
                {
                    AddQuad(p00, p01, p11, p10, (p00 + p01 + p11 + p10) / 4f);
                }
            }
        }

        return this;
    }

    public Mesh Build(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        var subs = new int[_subMeshes.Count][];
        for (var i = 0; i < subs.Length; i++)
        {
            subs[i] = [.. _subMeshes[i]];
        }

        mesh.SetData([.. _vertices], subs, [.. _normals], [.. _uvs]);
        return mesh;
    }

    private static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);
}
