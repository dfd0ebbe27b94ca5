using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Tests.Rendering;

public sealed class PostProcessTests
{
    private static (HeadlessHost Host, RenderWorld World, PostProcessLayer Layer) MakeCameraWithLayer()
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("Camera");
        cam.AddComponent<Camera>();
        var layer = cam.AddComponent<PostProcessLayer>();
        host.Runtime.AddToScene(cam);
        return (host, RenderWorld.Of(host.Runtime), layer);
    }

    [Fact]
    public void Separate_volumes_each_give_their_effect()
    {
        // The follow camera's set-up: one global volume with the vignette, one with the grading, both at 100.
        var (host, world, _) = MakeCameraWithLayer();
        var vignette = new Vignette { Intensity = 0.75f, Smoothness = 1f };
        var grading = new ColorGrading { Saturation = -100f, Contrast = 30f, PostExposure = -3f };
        PostProcessVolume.CreateGlobal(host.Runtime, 0, 100f, vignette);
        PostProcessVolume.CreateGlobal(host.Runtime, 0, 100f, grading);

        var s = world.ResolvePostProcess();
        Assert.Equal(0.75f, s.VignetteIntensity);
        Assert.Equal(1f, s.VignetteSmoothness);
        Assert.Equal(-100f, s.Saturation);
        Assert.Equal(30f, s.Contrast);
        Assert.Equal(-3f, s.PostExposure);

        // Settings are live: changing them after creation changes the next frame.
        vignette.Intensity = 0.5f;
        Assert.Equal(0.5f, world.ResolvePostProcess().VignetteIntensity);
    }

    [Fact]
    public void Higher_priority_wins_weight_blends_and_disabled_volumes_do_nothing()
    {
        var (host, world, _) = MakeCameraWithLayer();
        PostProcessVolume.CreateGlobal(host.Runtime, 0, 1f, new ColorGrading { Saturation = 50f });
        var top = PostProcessVolume.CreateGlobal(host.Runtime, 0, 10f, new ColorGrading { Saturation = -50f });
        Assert.Equal(-50f, world.ResolvePostProcess().Saturation);

        top.Weight = 0.5f;
        Assert.Equal(0f, world.ResolvePostProcess().Saturation, 4);

        top.Enabled = false;
        Assert.Equal(50f, world.ResolvePostProcess().Saturation);

        top.Enabled = true;
        top.Profile.Get<ColorGrading>()!.Enabled = false;
        Assert.Equal(50f, world.ResolvePostProcess().Saturation);
    }

    [Fact]
    public void Effects_apply_only_while_the_main_camera_has_an_enabled_layer()
    {
        var (host, world, layer) = MakeCameraWithLayer();
        Assert.True(world.PostProcessingActive);
        layer.Enabled = false;
        Assert.False(world.PostProcessingActive);
        Assert.True(PostProcessState.Neutral.IsNeutral);
        _ = host;
    }
}
