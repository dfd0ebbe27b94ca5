using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Tests.Window;

/// <summary>The scene drawn straight into a window wider than the game: the same picture in the middle, bars beside it.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowShapePixelTests
{
    private const int Bar = 100;

    [WindowFact]
    public void A_wider_window_shows_the_same_picture_between_black_bars()
    {
        var runtime = new Runtime { RethrowCallbackErrors = true };
        var camera = ScenePixelTests.BuildScene(runtime);

        // No post pass: the scene goes straight into the window.
        camera.Object.Get<PostProcessLayer>()!.Enabled = false;
        var window = new WindowPixels([(2, 2), (Bar - 2, 600), (540 + Bar + 1, 30), (540 + (2 * Bar) - 2, 1166)]);
        string fitted, barred;
        using (var host = TestWindow.Open(runtime))
        {
            host.AddOverlay(window);
            host.RunFrame();
            fitted = TestWindow.Shot(host, "shape-fitted.png");
            Rl.SetWindowSize(540 + (2 * Bar), 1170);
            for (var i = 0; i < 10 && host.Viewport.X != Bar; i++)
            {
                host.RunFrame();
            }

            Assert.Equal(Bar, host.Viewport.X);
            barred = TestWindow.Shot(host, "shape-barred.png");
        }

        Assert.Equal(540 + (2 * Bar), window.Width);
        for (var i = 0; i < window.Points.Length; i++)
        {
            var c = window.Colors[i];
            Assert.True(c.R == 0 && c.G == 0 && c.B == 0, $"the bar at {window.Points[i]} is not black ({c})");
        }

        TestWindow.WithImage(fitted, a => TestWindow.WithImage(barred, b =>
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            // Software drawing interpolates from the corner of each tile of the window, so a picture moved
            // sideways may round a shade differently; anything more is a different picture.
            var differ = 0;
            for (var y = 0; y < a.Height; y++)
            {
                for (var x = 0; x < a.Width; x++)
                {
                    var (p, q) = (Rl.GetImageColor(a, x, y), Rl.GetImageColor(b, x, y));
                    if (Math.Abs(p.R - q.R) > 1 || Math.Abs(p.G - q.G) > 1 || Math.Abs(p.B - q.B) > 1)
                    {
                        differ++;
                    }
                }
            }

            Assert.Equal(0, differ);
        }));
    }

    /// <summary>Reads some pixels of the whole window (bars included) each frame, after everything else is drawn.</summary>
    private sealed class WindowPixels((int X, int Y)[] points) : IOverlayDrawer
    {
        public (int X, int Y)[] Points { get; } = points;

        public Raylib_cs.Color[] Colors { get; } = new Raylib_cs.Color[points.Length];

        public int Width { get; private set; }

        public int Order => int.MaxValue;

        public void Draw(Runtime runtime, int screenWidth, int screenHeight)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var img = Rl.LoadImageFromScreen();
            Width = img.Width;
            for (var i = 0; i < Points.Length; i++)
            {
                Colors[i] = Rl.GetImageColor(img, Points[i].X, Points[i].Y);
            }

            Rl.UnloadImage(img);
        }
    }
}
