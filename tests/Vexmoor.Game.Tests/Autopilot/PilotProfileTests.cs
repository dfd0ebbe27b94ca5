using Vexmoor.App.Autopilot;

namespace Vexmoor.Tests.Autopilot;

/// <summary>The novice's unsteady hand and late eye, and the expert's steady ones.</summary>
public sealed class PilotProfileTests
{
    [Theory]
    [InlineData("expert", 1, 0f, 1f)]
    [InlineData("novice", 1, 20f, 0.5f)]
    [InlineData("novice", 7, 20f, 0.5f)]
    public void TheHandStraysWithinItsReachAndHoldsTheStickItsShareOfTheTime(string name, int seed, float reach, float share)
    {
        var hand = new HandError(PilotProfile.Named(name)!, seed);
        float widest = 0f;
        int held = 0, frames = 0;
        for (float t = 0f; t < 60f; t += 1f / 60f, frames++)
        {
            widest = MathF.Max(widest, MathF.Abs(hand.Offset(t)));
            if (hand.Holding(t)) held++;
        }

        Assert.InRange(widest, reach * 0.6f, reach);
        Assert.Equal(share, held / (float)frames, 0.02f);
    }

    [Fact]
    public void TheSameSeedStraysTheSameWayAndAnotherSeedOtherwise()
    {
        float[] Strays(int seed)
        {
            var hand = new HandError(PilotProfile.Novice, seed);
            return [.. Enumerable.Range(0, 120).Select(i => hand.Offset(i / 10f))];
        }

        Assert.Equal(Strays(3), Strays(3));
        Assert.NotEqual(Strays(3), Strays(4));
    }

    [Theory]
    [InlineData("expert", true)]
    [InlineData("Novice", true)]
    [InlineData(" novice ", true)]
    [InlineData("beginner", false)]
    public void ProfilesAreFoundByName(string name, bool found) =>
        Assert.Equal(found, PilotProfile.Named(name) is not null);

    [Fact]
    public void ALateEyeActsOnTheViewOfAQuarterSecondAgo()
    {
        var delay = new ViewDelay(0.25f);
        var host = new Vexmoor.Engine.Hosting.HeadlessHost(1080, 2340, 0.05f);
        var now = new PlayerView();
        var seen = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            host.Runtime.RunFrame(0.05f);
            now.Capture(host.Runtime);
            seen.Add(now.RealTime - delay.Seen(now).RealTime);
        }

        // At first only what there is; from then on the newest view at least a quarter second old (within a frame).
        Assert.Equal(0f, seen[0], 1e-4f);
        Assert.All(seen.Skip(6), lag => Assert.InRange(lag, 0.249f, 0.301f));
        PlayerView expert = new ViewDelay(0f).Seen(now);
        Assert.Same(now, expert);
    }
}
