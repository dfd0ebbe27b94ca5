using System.Numerics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Tests.Rendering;

public sealed class MeshTests
{
    public static TheoryData<PrimitiveType> ClosedPrimitives => [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Ramp];

    // The renderer culls by winding: a face wound the wrong way disappears from view (or shows from inside).
    [Theory]
    [MemberData(nameof(ClosedPrimitives))]
    public void Every_face_of_a_closed_primitive_is_wound_and_lit_outwards(PrimitiveType type)
    {
        var mesh = Primitives.Get(type);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var tris = mesh.GetTriangles();
        var inside = type == PrimitiveType.Ramp ? new Vector3(0f, -0.2f, 0.2f) : Vector3.Zero;
        Assert.True(tris.Length >= 12);
        for (var i = 0; i < tris.Length; i += 3)
        {
            var (a, b, c) = (v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]);
            var outward = ((a + b + c) / 3f) - inside;
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{type} triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(n[tris[i]], face) > 0f, $"{type} triangle {i / 3} has a normal against its face");
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    public void Primitives_have_their_documented_sizes(PrimitiveType type, float x, float y, float z)
    {
        var size = Primitives.Get(type).Bounds.Size;
        Assert.Equal(x, size.X, 2);
        Assert.Equal(y, size.Y, 2);
        Assert.Equal(z, size.Z, 2);
    }

    [Fact]
    public void Shared_primitives_refuse_changes_but_copies_take_them()
    {
        Assert.Throws<InvalidOperationException>(() => Primitives.Cube.RecalculateNormals());
        var copy = Primitives.Cube.Copy();
        var before = copy.Version;
        copy.SetVertices(copy.Vertices.ToArray().Select(p => p * 2f).ToArray());
        Assert.NotEqual(before, copy.Version);
        Assert.Equal(2f, copy.Bounds.Size.X, 4);
        Assert.Equal(1f, Primitives.Cube.Bounds.Size.X, 4);
    }

    [Fact]
    public void Bad_indices_are_refused_before_they_reach_the_graphics_card()
    {
        var mesh = new Mesh();
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1]));
        Assert.Equal(0, mesh.VertexCount);
    }

    [Fact]
    public void Builder_makes_sub_meshes_for_several_materials()
    {
        var mesh = new MeshBuilder()
            .AddBox(Vector3.Zero, Vector3.One)
            .UseSubMesh(1)
            .AddBox(new Vector3(0f, 1f, 0f), new Vector3(0.5f))
            .Build("Two parts");
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(36, mesh.GetTriangles(0).Length);
        Assert.Equal(36, mesh.GetTriangles(1).Length);
        Assert.Equal(1.25f, mesh.Bounds.Max.Y, 4);
    }
}

public sealed class MeshSnapshotTests
{
    [Fact]
    public void A_snapshot_holds_the_visible_parts_as_placed_in_the_roots_space()
    {
        var host = new Vexmoor.Engine.Hosting.HeadlessHost();
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(10f, 0f, 0f);
        var arm = MeshRenderer.Create("Arm", Primitives.Cube, new Material(), body.Transform);
        arm.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var hidden = MeshRenderer.Create("Hat", Primitives.Sphere1, new Material(), body.Transform);
        host.Runtime.AddToScene(body);
        hidden.Object.SetActive(false);

        var snapshot = new MeshBuilder().AddHierarchy(body.Transform).Build("Pose");

        Assert.Equal(36, snapshot.VertexCount);
        Assert.Equal(new Vector3(0f, 2f, 0f), snapshot.Bounds.Center);
    }
}
