using System.Numerics;
using Vexmoor.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Tests.Window;

/// <summary>A tilted box's slanted edge over the sky: a hard step without smoothing, blended pixels with it.</summary>
[Collection(WindowCollection.Name)]
public sealed class EdgeSmoothingTests
{
    [WindowFact]
    public void Smoothing_blends_the_pixels_on_a_slanted_edge_and_is_off_by_default()
    {
        var runtime = new Runtime { RethrowCallbackErrors = true };
        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0f, 0f, -6f);
        camObj.AddComponent<Camera>().FieldOfView = 60f;
        var box = MeshRenderer.Create("Box", Primitives.Cube, new Material(new Color(0.9f, 0.1f, 0.08f)));
        box.Transform.LocalScale = new Vector3(2f);
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f);
        runtime.AddToScene(camObj);
        runtime.AddToScene(box.Object);

        string hard, smooth;
        using (var host = TestWindow.Open(runtime))
        {
            Assert.False(host.SceneRenderer.EdgeSmoothing);
            hard = TestWindow.Shot(host, "edge-hard.png");
            host.SceneRenderer.EdgeSmoothing = true;
            smooth = TestWindow.Shot(host, "edge-smooth.png");
        }

        int rows = 0, hardBlends = 0, smoothBlends = 0;
        TestWindow.WithImage(hard, img => (rows, hardBlends) = BlendedRows(img));
        TestWindow.WithImage(smooth, img => smoothBlends = BlendedRows(img).Blended);
        Assert.True(rows > 100, $"the box's left edge crosses too few rows ({rows})");
        Assert.True(hardBlends <= rows / 20, $"{hardBlends} of {rows} rows blend without smoothing");
        Assert.True(smoothBlends >= rows / 3, $"only {smoothBlends} of {rows} rows blend with smoothing");
    }

    // Rows through the middle where the box's left edge is met, and how many of them have an in-between pixel there.
    private static (int Rows, int Blended) BlendedRows(Raylib_cs.Image img)
    {
        int rows = 0, blended = 0;
        for (int y = img.Height / 2 - 150; y < img.Height / 2 + 150; y++)
        {
            var sky = Rl.GetImageColor(img, 2, y);
            int x = 3;
            while (x < img.Width / 2 && Distance(Rl.GetImageColor(img, x, y), sky) < 12) x++;
            if (x >= img.Width / 2) continue;
            rows++;
            var edge = Rl.GetImageColor(img, x, y);
            var inside = Rl.GetImageColor(img, x + 4, y);
            if (Distance(edge, sky) > 30 && Distance(edge, inside) > 30) blended++;
        }
        return (rows, blended);
    }

    private static int Distance(Raylib_cs.Color a, Raylib_cs.Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
