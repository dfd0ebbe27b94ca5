using System.Numerics;
using Vexmoor.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class PostPixelTests
{
    [WindowFact]
    public void Grading_and_vignette_reach_the_screen_and_the_global_switch_removes_shadows()
    {
        var runtime = new Runtime { RethrowCallbackErrors = true };
        var camera = ScenePixelTests.BuildScene(runtime);
        var world = RenderWorld.Of(runtime);
        var layer = camera.Object.Get<PostProcessLayer>()!;
        PostProcessVolume.CreateGlobal(runtime, 0, 100f, new Vignette { Intensity = 1f, Smoothness = 1f });
        PostProcessVolume.CreateGlobal(runtime, 0, 100f, new ColorGrading { Saturation = -100f });

        string wasted, plain;
        using (var host = TestWindow.Open(runtime))
        {
            wasted = TestWindow.Shot(host, "post-wasted.png");
            layer.Enabled = false;
            world.ShadowQuality = ShadowQuality.Disable;
            plain = TestWindow.Shot(host, "post-plain-no-shadows.png");
        }

        var box = camera.WorldToScreenPoint(ScenePixelTests.BoxFront);
        var shaded = camera.WorldToScreenPoint(ScenePixelTests.ShadedGround);
        var lit = camera.WorldToScreenPoint(ScenePixelTests.LitGround);

        TestWindow.WithImage(wasted, img =>
        {
            var c = Rl.GetImageColor(img, (int)box.X, (int)box.Y);
            Assert.True(Math.Abs(c.R - c.G) < 12 && Math.Abs(c.G - c.B) < 12, $"saturation −100 left colour in the red box ({c})");
            var centre = Luma(Rl.GetImageColor(img, img.Width / 2, img.Height / 2));
            var corner = Luma(Rl.GetImageColor(img, 4, img.Height - 5));
            Assert.True(corner < centre * 0.5f, $"the vignette did not darken the corner (corner {corner:F0}, centre {centre:F0})");
        });

        TestWindow.WithImage(plain, img =>
        {
            var c = Rl.GetImageColor(img, (int)box.X, (int)box.Y);
            Assert.True(c.R > c.G + 100, $"without post-processing the box should be red ({c})");
            var a = Luma(Rl.GetImageColor(img, (int)shaded.X, (int)shaded.Y));
            var b = Luma(Rl.GetImageColor(img, (int)lit.X, (int)lit.Y));
            Assert.True(Math.Abs(a - b) < b * 0.05f, $"shadows are off but the ground under the box is darker ({a:F0} against {b:F0})");
        });
    }

    private static float Luma(Raylib_cs.Color c) => (0.2126f * c.R) + (0.7152f * c.G) + (0.0722f * c.B);
}
