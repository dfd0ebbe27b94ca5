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

    // Near part 0..100 each way inside a far part -50..200, far texels of 1: the far part is read only outside the
    // near one, so a caster goes there only when its shadow comes within the far filter's reach (3) of that edge.
    [Theory]
    [InlineData(50f, 50f, 5f, true, false)]
    [InlineData(95f, 50f, 1f, true, false)]
    [InlineData(97f, 50f, 1f, true, true)]
    [InlineData(50f, 2f, 1f, true, true)]
    [InlineData(150f, 150f, 5f, false, true)]
    [InlineData(300f, 300f, 5f, false, false)]
    public void A_caster_goes_into_the_far_part_only_where_the_near_one_ends(float x, float y, float radius, bool near, bool far)
    {
        var parts = ShadowMap.PartsOf(new Vector2(x, y), radius, new ShadowBox(0f, 0f, 100f, 100f), new ShadowBox(-50f, -50f, 200f, 200f), farTexel: 1f);

        Assert.Equal((near, far), parts);
    }

    [Fact]
    public void Without_a_near_part_every_caster_in_reach_goes_into_the_far_one()
    {
        Assert.Equal((false, true), ShadowMap.PartsOf(new Vector2(50f, 50f), 5f, default, new ShadowBox(-50f, -50f, 200f, 200f), farTexel: 1f));
    }
}
