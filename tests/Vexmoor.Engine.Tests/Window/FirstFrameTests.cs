using System.Numerics;
using Vexmoor.Engine.Audio;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Raylib.UI;
using Vexmoor.Engine.UI;

namespace Vexmoor.Engine.Tests.Window;

/// <summary>
/// The seam a start leans on to add the scene beside the window's opening: the host reaches into the runtime only
/// from its first frame, that frame can be drawn without running the game again, and the warm-up before it leaves
/// nothing in the picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FirstFrameTests
{
    private sealed class FrameCounter : Component
    {
        public int Frames;

        protected internal override void OnFrame() => Frames++;
    }

    [WindowFact]
    public void Opening_the_window_and_warming_it_up_leave_the_runtime_alone_until_the_first_frame()
    {
        var runtime = new Runtime { RethrowCallbackErrors = true, ScreenWidth = 7, ScreenHeight = 9 };
        var counter = new SceneObject("Counter").AddComponent<FrameCounter>();
        runtime.AddToScene(counter.Object);
        using var host = new WindowHost(runtime, new WindowOptions { FrameCap = 0, VSync = false, FixedFrameTime = 1f / 60f });
        host.WarmUp();

        Assert.Equal((7, 9), (runtime.ScreenWidth, runtime.ScreenHeight));
        Assert.Null(runtime.GetSystem<AudioSystem>());
        Assert.Equal(0, runtime.Time.FrameCount);

        // The first frame's game step was run by whoever added the scene: this one only draws it.
        host.RunFrame(stepped: true);
        Assert.Equal((0, 1), (counter.Frames, host.FrameCount));
        Assert.Equal((540, 1170), (runtime.ScreenWidth, runtime.ScreenHeight));
        Assert.NotNull(AudioSystem.Of(runtime).Backend);

        host.RunFrame();
        Assert.Equal(1, counter.Frames);
    }

    [WindowFact]
    public void A_first_frame_after_the_warm_up_is_the_same_picture_to_the_pixel()
    {
        Assert.Equal(FirstFrame(warmUp: false), FirstFrame(warmUp: true));
    }

    private static byte[] FirstFrame(bool warmUp)
    {
        var runtime = new Runtime { RethrowCallbackErrors = true };
        ScenePixelTests.BuildScene(runtime);
        var canvas = UiFactory.Canvas("Screen");
        UiFactory.PrimaryButton("Play", canvas.Transform, "PLAY", new Vector2(0f, -1000f));
        runtime.AddToScene(canvas.Object);
        string path;
        using (var host = TestWindow.Open(runtime))
        using (var ui = new UiDrawer())
        {
            host.AddOverlay(ui);
            if (warmUp) host.WarmUp();
            path = TestWindow.Shot(host, $"first-frame-{(warmUp ? "warmed" : "cold")}.png");
        }

        // One encoder: the same pixels give the same file.
        return File.ReadAllBytes(path);
    }
}
