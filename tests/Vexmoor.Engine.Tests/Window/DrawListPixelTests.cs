using System.Numerics;
using Vexmoor.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class DrawListPixelTests
{
    // The renderer keeps what each object gave the last frame: only what moved or changed is worked out again,
    // and the picture still follows every change.
    [WindowFact]
    public void A_moved_or_recoloured_box_is_drawn_anew_and_nothing_else_is_worked_out_again()
    {
        var runtime = new Runtime { RethrowCallbackErrors = true };
        var camera = ScenePixelTests.BuildScene(runtime);
        var box = runtime.Scene.FindRoot("Box")!;
        var renderer = box.Get<MeshRenderer>()!;
        var before = box.Transform.Position;
        var after = before with { X = -before.X };
        string path;
        using (var host = TestWindow.Open(runtime))
        {
            host.RunFrame();
            host.RunFrame();
            Assert.Equal(0, host.SceneRenderer.Refreshed);

            box.Transform.Position = after;
            renderer.Material.Color = new Color(0.1f, 0.2f, 0.9f);
            path = TestWindow.Shot(host, "draw-list-moved.png");
            Assert.Equal(1, host.SceneRenderer.Refreshed);
        }

        TestWindow.WithImage(path, img =>
        {
            var now = Rl.GetImageColor(img, (int)camera.WorldToScreenPoint(after).X, (int)camera.WorldToScreenPoint(after).Y);
            var was = Rl.GetImageColor(img, (int)camera.WorldToScreenPoint(before).X, (int)camera.WorldToScreenPoint(before).Y);
            Assert.True(now.B > 120 && now.R < 80, $"the box is not blue where it was moved to ({now.R}, {now.G}, {now.B})");
            Assert.False(was.R > 140 && was.G < 70, $"the box is still red where it stood ({was.R}, {was.G}, {was.B})");
        });
    }
}
