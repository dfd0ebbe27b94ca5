using System.Numerics;
using Vexmoor.Engine.Raylib;

namespace Vexmoor.Engine.Tests.Window;

public sealed class ViewportTests
{
    private const float Portrait = 540f / 1170f;

    [Theory]
    [InlineData(540, 1170, 0, 0, 540, 1170)]
    [InlineData(1080, 2340, 0, 0, 1080, 2340)]
    [InlineData(1920, 1080, 711, 0, 498, 1080)]
    [InlineData(540, 1500, 0, 165, 540, 1170)]
    [InlineData(541, 1170, 0, 0, 540, 1170)]
    public void The_game_keeps_its_aspect_centred_in_any_window(int w, int h, float x, float y, float vw, float vh)
    {
        var vp = WindowHost.FitViewport(w, h, Portrait);
        Assert.Equal(vw, vp.Width);
        Assert.Equal(vh, vp.Height);
        Assert.Equal(x, vp.X);
        Assert.Equal(y, vp.Y);
    }

    [Fact]
    public void The_pointer_is_in_game_pixels_from_the_viewports_corner()
    {
        var vp = WindowHost.FitViewport(1920, 1080, Portrait);
        Assert.Equal(new Vector2(0f, 0f), WindowHost.WindowToGame(new Vector2(711f, 0f), Vector2.One, vp));
        // A high-density screen: the mouse moves in units of two pixels.
        Assert.Equal(new Vector2(89f, 400f), WindowHost.WindowToGame(new Vector2(400f, 200f), new Vector2(2f, 2f), vp));
    }
}
