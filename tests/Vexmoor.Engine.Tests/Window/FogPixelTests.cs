using System.Numerics;
using Vexmoor.Engine.Raylib.Rendering;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class FogPixelTests
{
    // A cube that ends short of the fog's start draws without the fog's work, and its pixels are those of the same
    // frame with fog off; a cube inside the fog draws with it and is tinted.
    [WindowFact]
    public void Only_what_reaches_the_fog_is_drawn_with_it_and_what_stops_short_keeps_its_pixels()
    {
        var runtime = new Runtime { RethrowCallbackErrors = true };
        var world = RenderWorld.Of(runtime);
        world.FogColor = Color.FromHex("#FF2020");
        (world.FogStart, world.FogEnd) = (10f, 30f);
        var cam = new SceneObject("Camera");
        var camera = cam.AddComponent<Camera>();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f)), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>();
        var near = MeshRenderer.Create("Near", Primitives.Cube, new Material(Color.FromHex("#808080")));
        near.Transform.Position = new Vector3(-0.6f, 0f, 6f);
        var far = MeshRenderer.Create("Far", Primitives.Cube, new Material(Color.FromHex("#808080")));
        far.Transform.Position = new Vector3(4f, 0f, 24f);
        far.Transform.LocalScale = new Vector3(3f);
        runtime.AddToScene(cam, sun, near.Object, far.Object);

        string fogged, clear;
        var frame = new FrameRecord();
        using (var host = TestWindow.Open(runtime))
        {
            fogged = TestWindow.Shot(host, "fog-on.png");
            host.SceneRenderer.Record(frame, world);
            world.FogEnabled = false;
            clear = TestWindow.Shot(host, "fog-off.png");
        }

        var withFog = frame.Main.ToDictionary(d => d.Model.M43, d => d.Features.HasFlag(LitFeatures.Fog));
        Assert.Equal(new Dictionary<float, bool> { [6f] = false, [24f] = true }, withFog);

        Raylib_cs.Color nearOn = default, nearOff = default, farOn = default, farOff = default;
        TestWindow.WithImage(fogged, img => (nearOn, farOn) = (TestWindow.Pixel(img, camera.WorldToScreenPoint(near.Transform.Position)), TestWindow.Pixel(img, camera.WorldToScreenPoint(far.Transform.Position))));
        TestWindow.WithImage(clear, img => (nearOff, farOff) = (TestWindow.Pixel(img, camera.WorldToScreenPoint(near.Transform.Position)), TestWindow.Pixel(img, camera.WorldToScreenPoint(far.Transform.Position))));
        Assert.Equal(nearOff, nearOn);
        Assert.True(farOn.R > farOff.R + 30 && farOn.G < farOff.G, $"the far cube is not tinted by the fog ({farOff} without, {farOn} with)");
    }
}
