using System.Numerics;
using Vexmoor.Engine.Raylib.Rendering;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ShadowPixelTests
{
    // Low and from the side, so that a post's shadow falls well clear of its foot.
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-1f, -0.7f, 0.3f));

    // Posts near the camera (the shadow map's fine part), at the end of the fine part and far down the street (its
    // coarse part): each darkens the ground where its shadow falls and leaves the ground the other side of it lit.
    // The coarse part is read only where the fine one ends: only the post at that edge is drawn into both.
    [WindowFact]
    public void Posts_near_and_far_cast_their_shadows_and_only_the_one_at_the_edge_is_drawn_twice()
    {
        var runtime = new Runtime { RethrowCallbackErrors = true };
        var camera = BuildStreet(runtime, out var posts);
        string path;
        var frame = new FrameRecord();
        using (var host = TestWindow.Open(runtime))
        {
            host.RunFrame();
            path = TestWindow.Shot(host, "shadow-near-far.png");
            host.SceneRenderer.Record(frame, RenderWorld.Of(runtime));
        }

        Assert.Equal([2, 2], frame.Shadow.Select(part => part.Count(d => d.Model.M22 > 3f)));

        TestWindow.WithImage(path, img =>
        {
            foreach (var post in posts)
            {
                // Down the sun's rays from the post's middle to the ground, and the mirror of that point.
                var shaded = post + (Sun * (post.Y / -Sun.Y));
                var lit = shaded with { X = (2 * post.X) - shaded.X };
                var dark = ScenePixelTests.Brightness(img, camera.WorldToScreenPoint(shaded));
                var bright = ScenePixelTests.Brightness(img, camera.WorldToScreenPoint(lit));
                Assert.True(dark < bright * 0.8f, $"no shadow of the post at {post} (shaded {dark:F0}, lit {bright:F0})");
            }
        });
    }

    private static Camera BuildStreet(Runtime runtime, out Vector3[] posts)
    {
        RenderWorld.Of(runtime).ShadowQuality = ShadowQuality.HardOnly;
        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0f, 6.5f, 0f);
        camObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 15f * MathF.PI / 180f);
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.LookRotation(Sun, Vector3.UnitY);
        sun.AddComponent<DirectionalLight>().ShadowStrength = 0.8f;

        var ground = MeshRenderer.Create("Ground", Primitives.Plane10, new Material(Color.FromHex("#E6E0D4")));
        ground.Transform.Position = new Vector3(0f, 0f, 40f);
        ground.Transform.LocalScale = new Vector3(4f, 1f, 10f);
        var roots = new List<SceneObject> { camObj, sun, ground.Object };

        posts = [new Vector3(0f, 2f, 17f), new Vector3(0f, 2f, 21f), new Vector3(0f, 2f, 40f)];
        foreach (var at in posts)
        {
            var post = MeshRenderer.Create("Post", Primitives.Cube, new Material(Color.FromHex("#2447A8")));
            post.Transform.Position = at;
            post.Transform.LocalScale = new Vector3(1f, 4f, 1f);
            roots.Add(post.Object);
        }

        runtime.AddToScene([.. roots]);
        return camera;
    }
}
