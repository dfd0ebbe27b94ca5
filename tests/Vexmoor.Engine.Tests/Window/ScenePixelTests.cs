using System.Numerics;
using Vexmoor.Engine.Raylib.UI;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ScenePixelTests
{
    private static readonly Vector3 BoxCentre = new(1.5f, 0.75f, 3f);

    /// <summary>The middle of the box's face towards the camera.</summary>
    internal static readonly Vector3 BoxFront = new(1.5f, 0.75f, 2.25f);
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.6f, -1f, 0.2f));

    // A ground point the box shades (the ray back to the sun passes through the box) and one in full sun.
    internal static readonly Vector3 ShadedGround = new(0.3f, 0f, 3f);
    internal static readonly Vector3 LitGround = new(-1f, 0f, 3f);

    [WindowFact]
    public void Red_box_right_of_a_camera_looking_along_plus_z_is_drawn_right_with_its_shadow_label_and_button()
    {
        var runtime = new Runtime { RethrowCallbackErrors = true };
        var camera = BuildScene(runtime);
        var canvas = UiFactory.Canvas("Screen");
        var button = UiFactory.PrimaryButton("Play", canvas.Transform, "PLAY", new Vector2(0f, -1000f));
        runtime.AddToScene(canvas.Object);
        UiRect buttonRect;
        string path;
        using (var host = TestWindow.Open(runtime))
        using (var ui = new UiDrawer())
        {
            host.AddOverlay(ui);
            host.RunFrame();
            path = TestWindow.Shot(host, "scene-pixels.png");
            buttonRect = button.Object.Get<RectTransform>()!.ScreenRect;
        }

        TestWindow.WithImage(path, img =>
        {
            Assert.Equal(540, img.Width);
            Assert.Equal(1170, img.Height);

            int redLeft = 0, redRight = 0;
            for (var y = 0; y < img.Height; y += 2)
            {
                for (var x = 0; x < img.Width; x += 2)
                {
                    var c = Rl.GetImageColor(img, x, y);
                    if (c.R > 140 && c.G < 70 && c.B < 70)
                    {
                        if (x < img.Width / 2)
                        {
                            redLeft++;
                        }
                        else
                        {
                            redRight++;
                        }
                    }
                }
            }

            Assert.True(redRight > 500, $"too little red on the right ({redRight} samples)");
            Assert.True(redLeft < redRight / 50, $"red on the left too ({redLeft} left, {redRight} right): the view is mirrored");

            var shaded = Brightness(img, camera.WorldToScreenPoint(ShadedGround));
            var lit = Brightness(img, camera.WorldToScreenPoint(LitGround));
            Assert.True(shaded < lit * 0.8f, $"the ground under the box is not darker (shaded {shaded:F0}, lit {lit:F0})");

            var labelPixels = CountLabelPixels(img, camera.WorldToScreenPoint(new Vector3(-1.2f, 2.6f, 4f)));
            Assert.True(labelPixels > 40, $"no text where the label is ({labelPixels} white pixels)");

            // The button (drawn over the scene after post-processing): its green face with white text on it.
            int green = 0, white = 0;
            for (var y = (int)buttonRect.Y + 4; y < (int)(buttonRect.Y + buttonRect.Height) - 4; y++)
            {
                for (var x = (int)buttonRect.X + 4; x < (int)(buttonRect.X + buttonRect.Width) - 4; x++)
                {
                    var c = Rl.GetImageColor(img, x, y);
                    if (c.G > 150 && c.R < 110 && c.B < 130)
                    {
                        green++;
                    }
                    else if (c.R > 235 && c.G > 235 && c.B > 235)
                    {
                        white++;
                    }
                }
            }

            Assert.True(green > buttonRect.Width * buttonRect.Height * 0.4f, $"the button face is missing ({green} green pixels)");
            Assert.True(white > 60, $"the button's text is missing ({white} white pixels)");
        });
    }

    internal static Camera BuildScene(Runtime runtime)
    {
        var world = RenderWorld.Of(runtime);
        world.ShadowQuality = ShadowQuality.HardOnly;

        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0f, 4f, -6f);
        camObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 25f * MathF.PI / 180f);
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camObj.AddComponent<PostProcessLayer>();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.LookRotation(LightDirection, Vector3.UnitY);
        sun.AddComponent<DirectionalLight>().ShadowStrength = 0.8f;

        var ground = MeshRenderer.Create("Ground", Primitives.Plane10, new Material(Color.FromHex("#E6E0D4")));
        ground.Transform.LocalScale = new Vector3(4f, 1f, 4f);

        var box = MeshRenderer.Create("Box", Primitives.Cube, new Material(new Color(0.9f, 0.1f, 0.08f)));
        box.Transform.Position = BoxCentre;
        box.Transform.LocalScale = new Vector3(1.5f);

        var labelObj = new SceneObject("Label");
        labelObj.Transform.Position = new Vector3(-1.2f, 2.6f, 4f);
        var label = labelObj.AddComponent<TextLabel>();
        label.Text = "Çağrı €";
        label.Size = 0.9f;
        label.Color = Color.White;
        label.OutlineWidth = 0.04f;

        var volume = new SceneObject("Look").AddComponent<PostProcessVolume>();
        volume.Profile.Add(new ColorGrading { Saturation = 25f });

        runtime.AddToScene(camObj, sun, ground.Object, box.Object, labelObj, volume.Object);
        return camera;
    }

    internal static float Brightness(Raylib_cs.Image img, Vector3 screen)
    {
        var (x, y) = ((int)screen.X, (int)screen.Y);
        Assert.InRange(x, 3, img.Width - 4);
        Assert.InRange(y, 3, img.Height - 4);
        var sum = 0f;
        for (var dy = -2; dy <= 2; dy++)
        {
            for (var dx = -2; dx <= 2; dx++)
            {
                var c = Rl.GetImageColor(img, x + dx, y + dy);
                sum += c.R + c.G + c.B;
            }
        }

        return sum / 25f;
    }

    private static int CountLabelPixels(Raylib_cs.Image img, Vector3 centre)
    {
        var count = 0;
        for (var y = (int)centre.Y - 40; y <= (int)centre.Y + 40; y++)
        {
            for (var x = (int)centre.X - 120; x <= (int)centre.X + 120; x++)
            {
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height)
                {
                    continue;
                }

                var c = Rl.GetImageColor(img, x, y);
                if (c.R > 235 && c.G > 235 && c.B > 235)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
