using Vexmoor.App.Scenes;
using Vexmoor.Tests.Hud;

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

    public enum Leaving { Play, Daily, Quit }

    [Theory]
    [InlineData(Leaving.Play)]
    [InlineData(Leaving.Daily)]
    [InlineData(Leaving.Quit)]
    public async Task TheGameGoesOnWhileTheWarmUpIsHeldAndItPlaysNoFrameOnceThePlayerLeavesHome(Leaving how)
    {
        using var world = new HudWorld();
        world.GoToLevel(1);
        var left = new HomeLeft(world.Game, world.Runtime);
        const int HELD_AT = 120;
        int asked = 0;
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        Task<double> warmup = HomeWarmup.Start(1, () =>
        {
            if (Interlocked.Increment(ref asked) == HELD_AT)
            {
                holding.Set();
                release.Wait();
            }
            return left.IsLeft;
        });
        Assert.True(holding.Wait(TimeSpan.FromMinutes(1)), "the warm-up never got going");
        Assert.False(left.IsLeft);

        // The warm-up stands still inside one of its frames: the game's own frames go on regardless.
        switch (how)
        {
            case Leaving.Play:
                world.Play();
                world.Step(30);
                Assert.Equal(Game.States.Playing, world.Game.state);
                break;
            case Leaving.Daily:
                // What DAILY does: another level on the same Home.
                world.Game.Reset(world.Game.levelNumber);
                world.Step(30);
                break;
            case Leaving.Quit:
                world.Runtime.Quit();
                break;
        }
        Assert.True(left.IsLeft);
        release.Set();
        double played = await warmup;

        // The held frame was its last: only the loop's own check asked after it.
        Assert.InRange(asked, HELD_AT, HELD_AT + 1);
        Assert.InRange(played, 0, HELD_AT / 60.0);
    }
}
