using System.Numerics;
using Vexmoor.Engine.Raylib.Rendering;

namespace Vexmoor.Engine.Tests.Rendering;

public sealed class ShadowBoxTests
{
    private const float Texel = 60f / 2048f;
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f));
    private static readonly Matrix4x4 Light = Matrix4x4.CreateLookAt(Vector3.Zero, Sun, Vector3.UnitY);

    // The square the map covers around the view, as the renderer places it (30 m each way, on the texel grid).
    private static ShadowBox SquareAround(CameraPose cam)
    {
        var c = Vector3.Transform(cam.Position + (Vector3.Transform(Vector3.UnitZ, cam.Rotation) * 24f), Light);
        c = new Vector3(MathF.Round(c.X / Texel) * Texel, MathF.Round(c.Y / Texel) * Texel, c.Z);
        return new ShadowBox(c.X - 30f, c.Y - 30f, c.X + 30f, c.Y + 30f);
    }

    private static CameraPose Pose(float height, float pitch) =>
        new(new Vector3(3f, height, -7f), Rotations.Euler(pitch, 10f, 0f), 60f, 540f / 1170f, 0.3f, 1000f);

    // Every point the camera sees between the heights, inside the square, must fall in the box; a camera looking
    // down at the roofs needs a fraction of the square, one looking along the streets all of it.
    [Theory]
    [InlineData(18.5f, 45f, 0f, 14f, 0.55f)]
    [InlineData(18.5f, 45f, -20f, 14f, 0.9f)]
    [InlineData(30f, 80f, -20f, 14f, 0.7f)]
    [InlineData(4f, 5f, -20f, 14f, 1f)]
    [InlineData(9f, 30f, 0f, 3.5f, 1f)]
    public void The_box_holds_all_the_camera_sees_and_no_more_than_it_needs(float height, float pitch, float minY, float maxY, float largestShare)
    {
        var cam = Pose(height, pitch);
        var square = SquareAround(cam);
        var box = ShadowBox.Fit(cam, Light, minY, maxY, square, Texel, margin: 2);

        Assert.False(box.IsEmpty);
        Assert.True(box.Width * box.Height <= (largestShare * square.Width * square.Height) + 1e-3f, $"{box} takes more than {largestShare:P0} of {square}");
        var tan = MathF.Tan(MathF.PI / 6f);
        for (var u = -1f; u <= 1f; u += 0.125f)
        {
            for (var v = -1f; v <= 1f; v += 0.125f)
            {
                var dir = Vector3.Transform(new Vector3(u * tan * cam.Aspect, v * tan, 1f), cam.Rotation);
                for (var d = cam.Near; d <= 200f; d *= 1.05f)
                {
                    var p = cam.Position + (dir * d);
                    var l = Vector3.Transform(p, Light);
                    var inSquare = l.X >= square.MinX && l.X <= square.MaxX && l.Y >= square.MinY && l.Y <= square.MaxY;
                    if (p.Y < minY || p.Y > maxY || !inSquare)
                    {
                        continue;
                    }

                    Assert.True(l.X >= box.MinX && l.X <= box.MaxX && l.Y >= box.MinY && l.Y <= box.MaxY, $"{p} is seen but outside {box}");
                }
            }
        }
    }

    [Fact]
    public void Its_edges_are_whole_texels_with_a_margin_inside_the_square()
    {
        var cam = Pose(18.5f, 45f);
        var square = SquareAround(cam);
        var box = ShadowBox.Fit(cam, Light, 0f, 14f, square, Texel, margin: 2);
        var tight = ShadowBox.Fit(cam, Light, 0f, 14f, square, Texel, margin: 0);

        foreach (var edge in new[] { box.MinX, box.MinY, box.MaxX, box.MaxY })
        {
            Assert.Equal(MathF.Round(edge / Texel), edge / Texel, 2);
        }

        // The far side of this view runs into the square's edge; the near sides show the margin.
        Assert.Equal(tight.MinY - (2 * Texel), box.MinY, 3);
        Assert.Equal(tight.MaxX + (2 * Texel), box.MaxX, 3);
        Assert.True(box.MinX >= square.MinX && box.MaxX <= square.MaxX && box.MinY >= square.MinY && box.MaxY <= square.MaxY);
    }

    [Theory]
    [InlineData(10f, -60f, -20f, 0f)]
    [InlineData(10f, 45f, 5f, 0f)]
    public void Nothing_to_shade_in_view_gives_an_empty_box(float height, float pitch, float minY, float maxY)
    {
        // Looking up at the sky over streets far below, and no receivers at all (the heights cross).
        var cam = Pose(height, pitch) with { Far = 100f };
        Assert.True(ShadowBox.Fit(cam, Light, minY, maxY, SquareAround(cam), Texel, margin: 2).IsEmpty);
    }
}
