using Vexmoor.Engine.Rendering;

namespace Vexmoor.Engine.Tests.Rendering;

public sealed class GradientTests
{
    // Keys given out of order on purpose: blue at 1, red at 0, white at 0.5.
    private static Gradient RedWhiteBlue() => new(
        new GradientColorKey(Color.Blue, 1f),
        new GradientColorKey(Color.Red, 0f),
        new GradientColorKey(Color.White, 0.5f));

    [Theory]
    [InlineData(-3f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 1f, 0.5f, 0.5f)]
    [InlineData(0.5f, 1f, 1f, 1f)]
    [InlineData(0.75f, 0.5f, 0.5f, 1f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(1.75f, 0f, 0f, 1f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void Evaluates_between_sorted_keys_and_holds_the_ends_outside_0_1(float t, float r, float g, float b)
    {
        var c = RedWhiteBlue().Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(1f, c.A, 4);
    }

    [Fact]
    public void Alpha_keys_are_independent_of_colour_keys()
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(Color.Green, 0f)], [new GradientAlphaKey(1f, 0.2f), new GradientAlphaKey(0f, 0.6f)]);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), g.Evaluate(0.1f));
        Assert.Equal(0.5f, g.Evaluate(0.4f).A, 4);
        Assert.Equal(0f, g.Evaluate(0.9f).A, 4);
    }

    [Fact]
    public void Fixed_mode_steps_to_the_next_key()
    {
        var g = Gradient.Between(Color.Black, Color.White);
        g.Mode = GradientMode.Fixed;
        Assert.Equal(Color.White, g.Evaluate(0.3f));
        Assert.Equal(Color.Black, g.Evaluate(0f));
    }

    [Fact]
    public void A_cloned_component_gets_its_own_copy_of_a_gradient()
    {
        var template = new SceneObject("Floor");
        var holder = template.AddComponent<GradientHolder>();
        holder.Colors = Gradient.Between(Color.Red, Color.Blue);
        var runtime = new Runtime();
        var clone = runtime.Clone(template).Get<GradientHolder>()!;
        clone.Colors!.SetKeys([new GradientColorKey(Color.Green, 0f)], [new GradientAlphaKey(1f, 0f)]);
        Assert.Equal(Color.Red, holder.Colors.Evaluate(0f));
        Assert.Equal(Color.Green, clone.Colors.Evaluate(0f));
    }

    private sealed class GradientHolder : Component
    {
        public Gradient? Colors;
    }
}
