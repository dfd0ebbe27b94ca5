using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Tests.Rendering;

public sealed class RenderWorldTests
{
    [Fact]
    public void Only_live_renderers_are_drawn()
    {
        var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Runtime);
        var template = MeshRenderer.Create("Template", Primitives.Cube, new Material());
        var a = MeshRenderer.Create("A", Primitives.Cube, new Material());
        var b = MeshRenderer.Create("B", Primitives.Cube, new Material());
        host.Runtime.AddToScene(a.Object, b.Object);
        Assert.Equal(2, world.Renderers.Count);

        a.Enabled = false;
        b.Object.SetActive(false);
        Assert.Empty(world.Renderers);

        b.Object.SetActive(true);
        var clone = host.Runtime.Clone(template.Object);
        Assert.Equal(2, world.Renderers.Count);

        host.Runtime.Destroy(clone);
        host.Step();
        Assert.Same(b, Assert.Single(world.Renderers));
        Assert.DoesNotContain(template, world.Renderers);
    }

    [Theory]
    [InlineData(ShadowQuality.HardOnly, LightShadows.Hard, true)]
    [InlineData(ShadowQuality.HardOnly, LightShadows.None, false)]
    [InlineData(ShadowQuality.Disable, LightShadows.Hard, false)]
    public void Shadows_need_both_the_global_quality_and_the_light(ShadowQuality quality, LightShadows light, bool expected)
    {
        var host = new HeadlessHost();
        var sun = new SceneObject("Sun");
        sun.AddComponent<DirectionalLight>().Shadows = light;
        host.Runtime.AddToScene(sun);
        var world = RenderWorld.Of(host.Runtime);
        world.ShadowQuality = quality;
        Assert.Equal(expected, world.ShadowsActive);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_with_the_highest_depth()
    {
        var host = new HeadlessHost();
        var low = new SceneObject("Low").AddComponent<Camera>();
        var high = new SceneObject("High").AddComponent<Camera>();
        high.Depth = 5;
        host.Runtime.AddToScene(low.Object, high.Object);
        var world = RenderWorld.Of(host.Runtime);
        Assert.Same(high, world.MainCamera);
        high.Enabled = false;
        Assert.Same(low, world.MainCamera);
    }
}
