using Vexmoor.App.Scenes;

namespace Vexmoor.Tests.Screens;

/// <summary>The hidden game played beside Home: it plays what it promises, writes no line, and stops when told.</summary>
public sealed class HomeWarmupTests
{
    [Fact]
    public async Task ItPlaysItsSecondsAndNoLineReachesThePlayersLog()
    {
        using var capture = Engine.Log.Capture();

        double played = await HomeWarmup.Start(1, () => false);

        // The first level ends before 30 s, so the warm-up plays it a second time.
        Assert.InRange(played, HomeWarmup.PLAY_SECONDS, HomeWarmup.PLAY_SECONDS + 0.1);
        Assert.Empty(capture.Entries);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(600)]
    public async Task ItStopsOnceAskedTo(int framesBeforeStop)
    {
        int asked = 0;

        double played = await HomeWarmup.Start(1, () => Interlocked.Increment(ref asked) > framesBeforeStop);

        // It asks every frame, menus included.
        Assert.InRange(played, 0, framesBeforeStop / 60.0);
    }
}
