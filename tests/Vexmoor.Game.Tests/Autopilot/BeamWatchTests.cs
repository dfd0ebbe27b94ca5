using Vexmoor.App.Autopilot;

namespace Vexmoor.Tests.Autopilot;

/// <summary>The pilot learns a swinging beam's rhythm from what it sees, then tells where the beam will be.</summary>
public sealed class BeamWatchTests
{
    [Theory]
    [InlineData(50f, 1f, 0.25f)]
    [InlineData(50f, 1f, 1.5f)]
    [InlineData(40f, 1.6f, 0.5f)]
    [InlineData(40f, 1.6f, 2f)]
    public void AfterTwoTurnsItForeseesTheSwing(float reach, float pace, float ahead)
    {
        var watch = new BeamWatch();
        float t = 0f;
        // Seen at the game's physics step, a little over two swings.
        for (; t < 9f; t += 0.02f) watch.See(t, reach * MathF.Sin(pace * t));
        float now = t - 0.02f;

        Assert.Equal(MathF.PI / pace, watch.HalfSwing, 0.05f);
        Assert.Equal(reach, watch.Reach, 0.5f);
        Assert.Equal(reach * MathF.Sin(pace * (now + ahead)), watch.AngleIn(ahead), 3f);
    }

    [Fact]
    public void BeforeItHasSeenASwingItGoesOnTheWayTheBeamTurns()
    {
        var watch = new BeamWatch();
        watch.See(0f, 0f);
        watch.See(0.1f, 2f);

        Assert.True(float.IsNaN(watch.HalfSwing));
        Assert.Equal(2f + 20f * 0.5f, watch.AngleIn(0.5f), 0.01f);
    }
}
