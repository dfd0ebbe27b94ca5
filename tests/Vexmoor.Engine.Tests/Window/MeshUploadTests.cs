using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class MeshUploadTests
{
    // The cube is built a triangle at a time (36 corners): a corner alike another in place, normal and texture
    // coordinate is uploaded once, one that differs in any of them keeps its own vertex (8 places, 24 vertices).
    [WindowFact]
    public void Corners_alike_in_everything_share_one_vertex()
    {
        using var host = TestWindow.Open(new Runtime { RethrowCallbackErrors = true });

        var gpu = host.SceneRenderer.Cache.Get(Primitives.Cube, 0)!;

        Assert.Equal(36, Primitives.Cube.Vertices.Length);
        Assert.Equal((24, 12), (gpu.Mesh.VertexCount, gpu.Mesh.TriangleCount));
    }
}
