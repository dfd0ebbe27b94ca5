using System.Numerics;
using Vexmoor.Engine.Raylib.Rendering;

namespace Vexmoor.Engine.Tests.Rendering;

public sealed class ShadowCascadeTests
{
    // A part's clip space (−1 to 1 each way) must land on its own texels of the map, depth 0 to 1.
    [Theory]
    [InlineData(0, 0, 751, 878, 2048)]
    [InlineData(751, 0, 742, 921, 2048)]
    [InlineData(0, 1100, 500, 300, 2048)]
    public void Its_clip_space_lands_on_its_texels(int x, int y, int width, int height, int size)
    {
        var part = new ShadowCascade(Matrix4x4.Identity, x, y, width, height);
        var lookup = part.Lookup(size);

        var low = Vector3.Transform(new Vector3(-1f, -1f, -1f), lookup);
        var high = Vector3.Transform(new Vector3(1f, 1f, 1f), lookup);

        Assert.Equal(new Vector4(low.X, low.Y, high.X, high.Y), part.Area(size));
        Assert.Equal(new Vector3(x / (float)size, y / (float)size, 0f), low);
        Assert.Equal(new Vector3((x + width) / (float)size, (y + height) / (float)size, 1f), high);
    }

    [Fact]
    public void An_empty_part_covers_nothing()
    {
        Assert.Equal(Vector4.Zero, default(ShadowCascade).Area(2048));
    }

    // The far part goes beside the near one, else above it; with no room either way there is one part.
    [Theory]
    [InlineData(751, 878, 742, 921, 751, 0)]
    [InlineData(1400, 600, 742, 900, 0, 600)]
    [InlineData(1400, 1400, 742, 900, -1, -1)]
    [InlineData(2048, 2048, 0, 0, 0, 0)]
    public void The_far_part_finds_room_beside_or_above_the_near_one(int nearWidth, int nearHeight, int farWidth, int farHeight, int x, int y)
    {
        var at = ShadowMap.PlaceFar(nearWidth, nearHeight, farWidth, farHeight, 2048);

        Assert.Equal(x < 0 ? null : (x, y), at);
    }
}
