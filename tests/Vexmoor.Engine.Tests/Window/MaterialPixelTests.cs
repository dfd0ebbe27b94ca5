using System.Numerics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class MaterialPixelTests
{
    [WindowFact]
    public void Texture_offset_moves_the_image_and_transparent_objects_blend_far_to_near()
    {
        var runtime = new Runtime { RethrowCallbackErrors = true };
        var world = RenderWorld.Of(runtime);
        world.FogEnabled = false;
        var cam = new SceneObject("Camera");
        var camera = cam.AddComponent<Camera>();

        // Left: a quad with a 2 × 2 checker, lit by nothing but its own colour.
        var checker = new Material(Color.White) { Unlit = true, MainTexture = Texture.Checker(2, Color.Red, Color.Blue) };
        var board = MeshRenderer.Create("Board", Primitives.Quad1, checker);
        board.Transform.Position = new Vector3(-1f, 1.2f, 6f);
        board.Transform.LocalScale = new Vector3(1.6f);

        // Right: green glass in front of blue glass, the near one enabled first so list order alone would be wrong.
        var near = MeshRenderer.Create("Near", Primitives.Quad1, new Material(new Color(0f, 1f, 0f, 0.5f)) { Unlit = true });
        near.Transform.Position = new Vector3(1f, -1f, 5f);
        var far = MeshRenderer.Create("Far", Primitives.Quad1, new Material(new Color(0f, 0f, 1f, 0.5f)) { Unlit = true });
        far.Transform.Position = new Vector3(1f, -1f, 7f);
        far.Transform.LocalScale = new Vector3(1.4f);
        runtime.AddToScene(cam, board.Object, near.Object, far.Object);

        string before, after;
        using (var host = TestWindow.Open(runtime))
        {
            before = TestWindow.Shot(host, "material-before.png");
            board.Material.MainTextureOffset = new Vector2(0.5f, 0f);
            after = TestWindow.Shot(host, "material-after.png");
        }

        // A quarter in from the board's left edge, in its top half: the first cell, then the second one.
        var probe = camera.WorldToScreenPoint(board.Transform.Position + new Vector3(-0.4f, 0.4f, 0f));
        var a = Pixel(before, probe);
        var b = Pixel(after, probe);
        Assert.True(IsRed(a) || IsBlue(a), $"no checker colour before the offset ({a})");
        Assert.True(IsRed(a) ? IsBlue(b) : IsRed(b), $"the offset did not move the image ({a} then {b})");

        var glass = Pixel(before, camera.WorldToScreenPoint(near.Transform.Position));
        Assert.True(glass.G > glass.B + 40, $"the near green glass should dominate the blue behind it ({glass})");
        Assert.True(glass.B > 40, $"the blue glass behind does not show through ({glass})");
    }

    private static bool IsRed(Raylib_cs.Color c) => c.R > 180 && c.G < 60 && c.B < 60;

    private static bool IsBlue(Raylib_cs.Color c) => c.B > 180 && c.R < 60 && c.G < 60;

    private static Raylib_cs.Color Pixel(string path, Vector3 screen)
    {
        var color = default(Raylib_cs.Color);
        TestWindow.WithImage(path, img => color = TestWindow.Pixel(img, screen));
        return color;
    }
}
