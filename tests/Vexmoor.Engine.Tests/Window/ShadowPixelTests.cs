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
        var camera = BuildStreet(runtime, out var posts, out _);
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

    // Casters that stand still keep their depth from frame to frame while the view moves over them: the picture is
    // the one a fresh renderer draws at the same place, and a post moving afterwards takes its shadow with it.
    [WindowFact]
    public void Kept_depth_of_still_casters_gives_the_fresh_picture_and_follows_a_moved_post()
    {
        var runtime = new Runtime { RethrowCallbackErrors = true };
        var camera = BuildStreet(runtime, out var posts, out var postRenderers);
        string kept, fresh, moved;
        int redraws;
        using (var host = TestWindow.Open(runtime))
        {
            for (var i = 0; i < 60; i++)
            {
                camera.Transform.Position += new Vector3(0.01f, 0f, 0.04f);
                host.RunFrame();
            }

            kept = TestWindow.Shot(host, "shadow-kept.png");
            redraws = host.SceneRenderer.StillShadowRedraws;
        }

        using (var host = TestWindow.Open(runtime))
        {
            fresh = TestWindow.Shot(host, "shadow-fresh.png");
            for (var i = 0; i < 40; i++)
            {
                host.RunFrame();
            }

            // Half a metre a frame: each frame's shadow must leave no trace where the last one fell.
            for (var i = 0; i < 6; i++)
            {
                posts[0] -= new Vector3(0f, 0f, 0.5f);
                postRenderers[0].Transform.Position = posts[0];
                host.RunFrame();
            }

            moved = TestWindow.Shot(host, "shadow-moved.png");
        }

        Assert.InRange(redraws, 1, 3);
        // Depth is measured from another centre: a pixel where a comparison sits on the bias may turn.
        Assert.InRange(PixelsApart(kept, fresh, by: 2), 0, 5);
        TestWindow.WithImage(moved, img =>
        {
            var shaded = posts[0] + (Sun * (posts[0].Y / -Sun.Y));
            var dark = ScenePixelTests.Brightness(img, camera.WorldToScreenPoint(shaded));
            var lit = ScenePixelTests.Brightness(img, camera.WorldToScreenPoint(shaded with { X = (2 * posts[0].X) - shaded.X }));
            var left = ScenePixelTests.Brightness(img, camera.WorldToScreenPoint(shaded with { Z = shaded.Z + 3f }));
            Assert.True(dark < lit * 0.8f && dark < left * 0.8f, $"the moved post's shadow did not follow it (new place {dark:F0}, old place {left:F0}, lit side {lit:F0})");
        });
    }

    // Pixels where some channel of the two pictures differs by more than by.
    private static int PixelsApart(string a, string b, int by)
    {
        var count = 0;
        TestWindow.WithImage(a, ia => TestWindow.WithImage(b, ib =>
        {
            for (var y = 0; y < ia.Height; y++)
            {
                for (var x = 0; x < ia.Width; x++)
                {
                    var (p, q) = (Raylib_cs.Raylib.GetImageColor(ia, x, y), Raylib_cs.Raylib.GetImageColor(ib, x, y));
                    if (Math.Abs(p.R - q.R) > by || Math.Abs(p.G - q.G) > by || Math.Abs(p.B - q.B) > by)
                    {
                        count++;
                    }
                }
            }
        }));
        return count;
    }

    private static Camera BuildStreet(Runtime runtime, out Vector3[] posts, out List<MeshRenderer> postRenderers)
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
        postRenderers = [];

        posts = [new Vector3(0f, 2f, 17f), new Vector3(0f, 2f, 21f), new Vector3(0f, 2f, 40f)];
        foreach (var at in posts)
        {
            var post = MeshRenderer.Create("Post", Primitives.Cube, new Material(Color.FromHex("#2447A8")));
            post.Transform.Position = at;
            post.Transform.LocalScale = new Vector3(1f, 4f, 1f);
            roots.Add(post.Object);
            postRenderers.Add(post);
        }

        runtime.AddToScene([.. roots]);
        return camera;
    }
}
