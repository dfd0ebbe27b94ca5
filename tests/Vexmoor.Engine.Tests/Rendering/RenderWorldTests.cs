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

    // Each kind of component the world lists, and how to tell it is listed (a layer shows as post-processing on
    // for the camera on its object).
    private static readonly Dictionary<string, (Func<SceneObject, Component> Add, Func<RenderWorld, SceneObject, bool> Listed)> Kinds = new()
    {
        ["renderer"] = (static o => o.AddComponent<MeshRenderer>(), static (w, o) => w.Renderers.Any(r => r.Object == o)),
        ["camera"] = (static o => o.AddComponent<Camera>(), static (w, o) => w.Cameras.Any(c => c.Object == o)),
        ["light"] = (static o => o.AddComponent<DirectionalLight>(), static (w, o) => w.Lights.Any(l => l.Object == o)),
        ["label"] = (static o => o.AddComponent<TextLabel>(), static (w, o) => w.TextLabels.Any(l => l.Object == o)),
        ["volume"] = (static o => o.AddComponent<PostProcessVolume>(), static (w, o) => w.Volumes.Any(v => v.Object == o)),
        ["layer"] = (static o => { o.AddComponent<Camera>(); return o.AddComponent<PostProcessLayer>(); }, static (w, o) => w.PostProcessingActive && w.MainCamera?.Object == o),
    };

    [Theory]
    [InlineData("renderer")]
    [InlineData("camera")]
    [InlineData("light")]
    [InlineData("label")]
    [InlineData("volume")]
    [InlineData("layer")]
    public void Every_kind_is_listed_while_enabled_in_the_scene_and_never_as_a_template(string kind)
    {
        var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Runtime);
        var (add, listed) = Kinds[kind];
        var template = new SceneObject("Template");
        add(template);
        var obj = host.Runtime.Clone(template);
        var component = obj.Components[template.Components.Count - 1];
        Assert.IsAssignableFrom<RenderWorldComponent>(component);
        Assert.False(listed(world, template));
        Assert.True(listed(world, obj));

        component.Enabled = false;
        Assert.False(listed(world, obj));
        component.Enabled = true;
        obj.SetActive(false);
        Assert.False(listed(world, obj));
        obj.SetActive(true);
        Assert.True(listed(world, obj));

        host.Runtime.Destroy(obj);
        host.Step();
        Assert.False(listed(world, obj));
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
