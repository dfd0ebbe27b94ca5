using Vexmoor.Engine.Raylib.Rendering;

namespace Vexmoor.Engine.Tests.Rendering;

public sealed class StaleTexelsTests
{
    // What the used texels take in since last frame, plus where moving casters were drawn over them (inside the
    // used texels only): exactly those texels; everything after the part was laid out anew.
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(3, 0, false)]
    [InlineData(-2, 5, false)]
    [InlineData(4, -3, true)]
    [InlineData(0, 0, true)]
    [InlineData(50, 0, false)]
    public void Only_what_no_longer_holds_the_still_depth_is_copied(int dx, int dy, bool drawnOver)
    {
        var stale = new StaleTexels();
        var last = new TexelRect(10, 10, 20, 16);
        var used = last with { X = last.X + dx, Y = last.Y + dy };
        var over = new TexelRect(25, 20, 12, 4);
        if (drawnOver)
        {
            stale.DrawnOver(over);
        }

        Assert.Equal([last], stale.For(last));

        var copied = stale.For(used).SelectMany(Texels).ToHashSet();

        var expected = Texels(used).Where(t => !Inside(t, last) || (drawnOver && Inside(t, over))).ToHashSet();
        Assert.True(expected.SetEquals(copied), $"{copied.Count} texels copied, {expected.Count} stale");
        stale.Forget();
        Assert.Equal([used], stale.For(used));
    }

    private static IEnumerable<(int X, int Y)> Texels(TexelRect r) =>
        from x in Enumerable.Range(r.X, r.Width) from y in Enumerable.Range(r.Y, r.Height) select (x, y);

    private static bool Inside((int X, int Y) t, TexelRect r) => t.X >= r.X && t.X < r.X + r.Width && t.Y >= r.Y && t.Y < r.Y + r.Height;
}
