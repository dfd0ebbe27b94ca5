using System.Numerics;
using Vexmoor.Engine.UI;

namespace Vexmoor.Engine.Tests.UI;

public class UiGeometryTests
{
    private static readonly UiRect Parent = new(-500, -1000, 1000, 2000);

    [Theory]
    // anchors min, max, pivot, size delta, anchored position -> expected rect in parent space
    // full stretch with a 60-unit inset on every side
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, -120, -120, 0, 0, -440, -940, 880, 1880)]
    // pinned to the top-right corner, pivot on its own top-right, pushed 60 in
    [InlineData(1, 1, 1, 1, 1, 1, 150, 150, -60, -60, 290, 790, 150, 150)]
    // centred, pivot at its bottom, lifted 100
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 620, 180, 0, 100, -310, 100, 620, 180)]
    // a bar along the bottom: stretched horizontally, fixed height
    [InlineData(0, 0, 1, 0, 0.5f, 0, -200, 100, 0, 30, -400, -970, 800, 100)]
    public void Anchors_pivot_and_offsets_place_the_rectangle(float aminX, float aminY, float amaxX, float amaxY,
        float px, float py, float sdx, float sdy, float apx, float apy, float x, float y, float w, float h)
    {
        var pivot = new Vector2(px, py);
        UiGeometry.Place(Parent, new(aminX, aminY), new(amaxX, amaxY), pivot, new(sdx, sdy), new(apx, apy),
            out var size, out var pivotPos);
        var local = UiGeometry.LocalRect(size, pivot);
        var placed = new UiRect(local.X + pivotPos.X, local.Y + pivotPos.Y, local.Width, local.Height);

        Assert.Equal(new UiRect(x, y, w, h), placed);
    }

    [Theory]
    [InlineData(540, 1170, 1, 1170 / 2688f)]
    [InlineData(540, 1170, 0, 540 / 1248f)]
    [InlineData(1248, 2688, 0.3f, 1f)]
    // twice as wide and twice as tall: half-way on a log scale lands at the geometric mean
    [InlineData(2496, 5376, 0.5f, 2f)]
    [InlineData(2496, 2688, 0.5f, 1.41421356f)]
    public void Canvas_scale_follows_width_height_or_a_blend(float w, float h, float match, float expected)
    {
        Assert.Equal(expected, UiGeometry.CanvasScale(new(w, h), UiGeometry.ReferenceResolution, match), 4);
    }

    [Fact]
    public void Rounded_hit_test_misses_the_cut_corners_only()
    {
        var r = new UiRect(0, 0, 150, 150);

        Assert.False(UiGeometry.ContainsRounded(r, 75, new(5, 5)));
        Assert.False(UiGeometry.ContainsRounded(r, 75, new(145, 145)));
        Assert.True(UiGeometry.ContainsRounded(r, 75, new(75, 1)));
        Assert.True(UiGeometry.ContainsRounded(r, 75, new(149, 75)));
        Assert.True(UiGeometry.ContainsRounded(r, 0, new(1, 1)));
        Assert.False(UiGeometry.ContainsRounded(r, 0, new(151, 1)));
    }

    [Fact]
    public void A_fully_filled_rounded_rectangle_has_the_rounded_area()
    {
        var rect = new UiRect(0, 0, 620, 180);
        var outline = new List<Vector2>();
        var fan = new List<Vector2>();
        UiGeometry.Outline(rect, 48, 64, outline);

        UiGeometry.RadialFill(outline, rect.Center, 90, 1f, true, fan);

        var expected = 620 * 180 - (4 - MathF.PI) * 48 * 48;
        Assert.Equal(expected, UiGeometry.FanArea(fan), expected * 1e-3f);
    }

    [Theory]
    // start angle (degrees), amount, clockwise, expected area on a 200 x 100 rect centred at 0
    [InlineData(90, 0.25f, true, 5000)]    // top, a quarter clockwise: the top-right quadrant
    [InlineData(-90, 0.5f, true, 10000)]   // bottom, half clockwise: the left half
    [InlineData(0, 0.125f, false, 3750)]   // right, an eighth: the 45 degree ray meets the top edge, not a corner
    [InlineData(0, 0f, false, 0)]
    [InlineData(180, 0.75f, true, 15000)]
    public void Radial_fill_sweeps_the_rectangle_not_a_circle(float start, float amount, bool clockwise, float area)
    {
        var rect = new UiRect(-100, -50, 200, 100);
        var outline = new List<Vector2>();
        var fan = new List<Vector2>();
        UiGeometry.Outline(rect, 0, 1, outline);

        UiGeometry.RadialFill(outline, Vector2.Zero, start, amount, clockwise, fan);

        Assert.Equal(area, UiGeometry.FanArea(fan), 1f);
    }

    [Fact]
    public void Radial_fill_turns_the_way_it_is_asked()
    {
        var rect = new UiRect(-100, -100, 200, 200);
        var outline = new List<Vector2>();
        var fan = new List<Vector2>();
        UiGeometry.Outline(rect, 0, 1, outline);

        // From the top, clockwise on a y-up screen, the first quarter lies to the right.
        UiGeometry.RadialFill(outline, Vector2.Zero, 90, 0.25f, true, fan);
        Assert.All(fan, p => Assert.True(p.X >= -1e-3f && p.Y >= -1e-3f, p.ToString()));

        UiGeometry.RadialFill(outline, Vector2.Zero, 90, 0.25f, false, fan);
        Assert.All(fan, p => Assert.True(p.X <= 1e-3f && p.Y >= -1e-3f, p.ToString()));
    }

    [Theory]
    [InlineData(true, false, 0.3f)]
    [InlineData(true, true, 0.3f)]
    [InlineData(false, false, 0.7f)]
    [InlineData(false, true, 0.7f)]
    public void Linear_fill_keeps_the_right_share_from_the_right_end(bool horizontal, bool fromFarEnd, float amount)
    {
        var rect = new UiRect(10, 20, 400, 100);
        var outline = new List<Vector2>();
        var fan = new List<Vector2>();
        UiGeometry.Outline(rect, 0, 1, outline);

        UiGeometry.LinearFill(outline, rect, amount, horizontal, fromFarEnd, fan);

        Assert.Equal(amount * 400 * 100, UiGeometry.FanArea(fan), 1f);
        var coords = fan.Select(p => horizontal ? p.X : p.Y).ToList();
        float lo = horizontal ? 10 : 20, hi = horizontal ? 410 : 120;
        if (fromFarEnd)
        {
            Assert.Equal(hi - amount * (hi - lo), coords.Min(), 3);
        }
        else
        {
            Assert.Equal(lo + amount * (hi - lo), coords.Max(), 3);
        }
    }
}
