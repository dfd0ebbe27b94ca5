using Vexmoor.Engine.Raylib.UI;

namespace Vexmoor.Engine.Tests.Window;

public class OutlineFadeTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.8f)]
    [InlineData(0.5f)]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void Eight_outline_copies_stacked_cover_as_much_as_the_outline_asks(float alpha)
    {
        float copy = UiDrawer.OutlineCopy(new Color(0.1f, 0.1f, 0.15f, alpha)).A;
        float covered = 1f - MathF.Pow(1f - copy, 8f);
        Assert.Equal(alpha, covered, 4);
    }
}
