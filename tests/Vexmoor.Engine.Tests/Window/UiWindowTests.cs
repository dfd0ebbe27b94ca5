using System.Numerics;
using Raylib_cs;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Raylib.Text;
using Vexmoor.Engine.Raylib.UI;
using Vexmoor.Engine.UI;
using EngineColor = Vexmoor.Engine.Color;
using RL = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class UiWindowTests
{
    private const int Width = 540;
    private const int Height = 1170;

    private static readonly EngineColor Sky = EngineColor.FromHex("#8EC9FF");
    private static readonly EngineColor Green = EngineColor.FromHex("#37C55A");
    private static readonly EngineColor Navy = EngineColor.FromHex("#2447A8");

    [WindowFact]
    public void A_button_with_text_a_gauge_a_picture_and_a_bar_reach_the_screen()
    {
        var host = new HeadlessHost(Width, Height);
        var canvas = UiFactory.Canvas("UI");
        var play = UiFactory.PrimaryButton("Play", canvas.Transform, "PLAY", new(0, -300));
        play.FindInChildren<Label>()!.OutlineWidth = 4;
        // A quarter of a gauge from the top, clockwise: it must land top-right on screen.
        var gauge = UiFactory.Image("Gauge", canvas.Transform, new(400, 400), Navy, new(0, 500), cornerRadius: 200);
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillOrigin = 2;
        gauge.FillAmount = 0.25f;
        // A 2 x 2 picture: its top row (red, yellow) must show at the top.
        var picture = UiFactory.Image("Picture", canvas.Transform, new(300, 300), EngineColor.White, new(-350, 0));
        picture.Sprite = Sprite.FromPixels(2, 2, [255, 0, 0, 255, 255, 255, 0, 255, 0, 0, 0, 255, 255, 0, 255, 255]);
        var bar = UiFactory.Slider("Bar", canvas.Transform, new(800, 60), EngineColor.Grey, Green, new(0, -800), value: 0.5f);
        host.Runtime.AddToScene(canvas.Object);
        host.Step();

        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "ui-button.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "ui window test");
        Raylib_cs.Image shot;
        try
        {
            using var fonts = new FontCache();
            using var drawer = new UiDrawer(fonts);
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(0x8E, 0xC9, 0xFF, 0xFF));
            drawer.Draw(host.Runtime, Width, Height);
            Rlgl.DrawRenderBatchActive();
            shot = RL.LoadImageFromScreen();
            RL.ExportImage(shot, path);
            RL.EndDrawing();
            Assert.False(fonts.IsFallback, "DejaVu Sans Bold should be on this machine");
        }
        finally
        {
            RL.CloseWindow();
        }

        try
        {
            var button = play.Get<RectTransform>()!.ScreenRect;
            var label = play.FindInChildren<Label>()!.Get<RectTransform>()!.ScreenRect;
            Assert.Equal(Width, shot.Width);

            // The button's own colour next to its left edge, the sky just outside its rounded corner.
            AssertNear(Green, Pixel(shot, button.X + 12, button.Center.Y));
            AssertNear(Sky, Pixel(shot, button.X + 2, button.Y + 2));

            // The label: white text pixels inside the button, in its middle, none in the left end.
            var white = CountWhite(shot, label.X + label.Width * 0.25f, label.Y, label.Width * 0.5f, label.Height);
            Assert.True(white > 150, $"only {white} text pixels inside the button");
            Assert.Equal(0, CountWhite(shot, button.X + 5, button.Y + 20, 60, button.Height - 40));

            // The gauge: filled top-right, empty top-left and bottom-right.
            var g = gauge.Get<RectTransform>()!.ScreenRect;
            AssertNear(Navy, Pixel(shot, g.Center.X + g.Width * 0.2f, g.Center.Y - g.Height * 0.2f));
            AssertNear(Sky, Pixel(shot, g.Center.X - g.Width * 0.2f, g.Center.Y - g.Height * 0.2f));
            AssertNear(Sky, Pixel(shot, g.Center.X + g.Width * 0.2f, g.Center.Y + g.Height * 0.2f));

            var p = picture.Get<RectTransform>()!.ScreenRect;
            AssertNear(EngineColor.Red, Pixel(shot, p.X + p.Width * 0.25f, p.Y + p.Height * 0.25f));
            AssertNear(new EngineColor(1, 1, 0), Pixel(shot, p.X + p.Width * 0.75f, p.Y + p.Height * 0.25f));
            AssertNear(EngineColor.Black, Pixel(shot, p.X + p.Width * 0.25f, p.Y + p.Height * 0.75f));

            // The bar at one half: filled on the left, background on the right.
            var b = bar.Get<RectTransform>()!.ScreenRect;
            AssertNear(Green, Pixel(shot, b.X + b.Width * 0.4f, b.Center.Y));
            AssertNear(EngineColor.Grey, Pixel(shot, b.X + b.Width * 0.6f, b.Center.Y));
        }
        finally
        {
            RL.UnloadImage(shot);
        }
    }

    [WindowFact]
    public void The_window_host_draws_the_ui_over_its_scene()
    {
        var runtime = new Runtime { RethrowCallbackErrors = true };
        ScenePixelTests.BuildScene(runtime);
        var canvas = UiFactory.Canvas("UI");
        var play = UiFactory.PrimaryButton("Play", canvas.Transform, "PLAY", new(0, 300), anchor: new(0.5f, 0));
        runtime.AddToScene(canvas.Object);
        string path;
        using (var host = TestWindow.Open(runtime))
        using (var ui = new UiDrawer())
        {
            host.AddOverlay(ui);
            host.RunFrame();
            path = TestWindow.Shot(host, "ui-over-scene.png");
        }

        TestWindow.WithImage(path, shot =>
        {
            var button = play.Get<RectTransform>()!.ScreenRect;
            var label = play.FindInChildren<Label>()!.Get<RectTransform>()!.ScreenRect;
            AssertNear(Green, Pixel(shot, button.X + 12, button.Center.Y));
            var white = CountWhite(shot, label.X + label.Width * 0.25f, label.Y, label.Width * 0.5f, label.Height);
            Assert.True(white > 150, $"only {white} text pixels inside the button");

            // The scene is still there around the button: the red box on the right half.
            var red = 0;
            for (var y = 0; y < shot.Height; y += 4)
            {
                for (var x = shot.Width / 2; x < shot.Width; x += 4)
                {
                    var c = RL.GetImageColor(shot, x, y);
                    red += c.R > 140 && c.G < 70 && c.B < 70 ? 1 : 0;
                }
            }

            Assert.True(red > 100, $"the scene's red box is gone ({red} samples)");
        });
    }

    private static Raylib_cs.Color Pixel(Raylib_cs.Image img, float x, float y) => RL.GetImageColor(img, (int)x, (int)y);

    private static void AssertNear(EngineColor expected, Raylib_cs.Color actual)
    {
        var ok = Math.Abs(expected.R * 255 - actual.R) <= 6 && Math.Abs(expected.G * 255 - actual.G) <= 6 &&
                 Math.Abs(expected.B * 255 - actual.B) <= 6;
        Assert.True(ok, $"expected {expected.ToHex()}, got #{actual.R:X2}{actual.G:X2}{actual.B:X2}");
    }

    private static int CountWhite(Raylib_cs.Image img, float x0, float y0, float w, float h)
    {
        var n = 0;
        for (var y = (int)y0; y < (int)(y0 + h); y++)
        {
            for (var x = (int)x0; x < (int)(x0 + w); x++)
            {
                var c = RL.GetImageColor(img, x, y);
                if (c.R > 235 && c.G > 235 && c.B > 235)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
