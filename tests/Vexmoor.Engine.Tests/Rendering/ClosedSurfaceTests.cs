using System.Numerics;
using Vexmoor.Engine.Raylib.Rendering;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Tests.Rendering;

public sealed class ClosedSurfaceTests
{
    // Shapes the shadow pass meets: only solids wound outwards may lose their back faces there.
    private static readonly Dictionary<string, Func<Mesh>> Shapes = new()
    {
        ["cube"] = static () => Primitives.Cube,
        ["sphere"] = static () => Primitives.Sphere1,
        ["two boxes"] = static () => new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).AddBox(new Vector3(3f, 0f, 0f), new Vector3(1f, 2f, 1f)).Build(),
        ["plane"] = static () => Primitives.Plane10,
        ["open box"] = static () => OpenBox(),
        ["inside out"] = static () => InsideOut(Primitives.Cube),
    };

    [Theory]
    [InlineData("cube", true)]
    [InlineData("sphere", true)]
    [InlineData("two boxes", true)]
    [InlineData("plane", false)]
    [InlineData("open box", false)]
    [InlineData("inside out", false)]
    public void Only_solids_with_their_fronts_outwards_count_as_closed(string shape, bool closed)
    {
        var mesh = Shapes[shape]();
        Assert.Equal(closed, ClosedSurface.Wraps(mesh.Vertices, mesh.GetTriangles(0)));
    }

    // A box without its lid: five faces.
    private static Mesh OpenBox()
    {
        var b = new MeshBuilder();
        Vector3[] c =
        [
            new(-1, -1, -1), new(1, -1, -1), new(1, -1, 1), new(-1, -1, 1),
            new(-1, 1, -1), new(1, 1, -1), new(1, 1, 1), new(-1, 1, 1),
        ];
        b.AddQuad(c[0], c[1], c[2], c[3], -Vector3.UnitY);
        b.AddQuad(c[0], c[1], c[5], c[4], -Vector3.UnitZ);
        b.AddQuad(c[1], c[2], c[6], c[5], Vector3.UnitX);
        b.AddQuad(c[2], c[3], c[7], c[6], Vector3.UnitZ);
        b.AddQuad(c[3], c[0], c[4], c[7], -Vector3.UnitX);
        return b.Build();
    }

    private static Mesh InsideOut(Mesh mesh)
    {
        var b = new MeshBuilder();
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(0);
        for (var i = 0; i < t.Length; i += 3)
        {
            b.AddTriangle(v[t[i]], v[t[i + 2]], v[t[i + 1]]);
        }

        return b.Build();
    }
}
