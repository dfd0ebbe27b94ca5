/*
 * Tests how the runner climbs a wall: which walls it takes, how long the climb lasts, what breaks
 * it off, and what input or an advertisement does meanwhile. RoofWithWall builds the level,
 * RunnerScene.Start sets up the game in it, Play starts the run, and RunToClimb steps until the
 * climb behaviour reports a climb. The tests then count steps of 0.02 s from that frame, so their
 * step counts are times within the climb.
 */
using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor.Tests.Players;

public sealed class ClimbTests
{
    private const float WallZ = 3f;

    /// <summary>
    /// Returns the builder instead of running it, because RunnerScene.Start calls it with the kit.
    /// The floor is 1 thick around y = −0.5, so its surface is at y = 0 and the wall's top is also
    /// the height to climb.
    /// </summary>
    private static Action<LevelKit> RoofWithWall(float top, float startYaw = 0f) => k =>
    {
        k.Ground(new Vector3(0f, -0.5f, 10f), new Vector3(60f, 1f, 60f));
        k.Wall(WallZ, top, depth: 6f, width: 60f);
        k.Start(Vector3.Zero, startYaw);
    };

    private static ClimbBehaviour Climber(RunnerScene s) => s.Runner.Object.Get<ClimbBehaviour>()!;

    /// <summary>Runs until the climb starts; the number of frames it took, or −1.</summary>
    private static int RunToClimb(RunnerScene s, int maxFrames = 200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            s.Step();
            if (Climber(s).IsClimbing()) return i;
        }
        return -1;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.45f)]
    public void AWallNoHigherThanOneAndAHalfIsNotClimbed(float top)
    {
        using var s = RunnerScene.Start(RoofWithWall(top));
        s.Play();
        // 100 frames are 2 seconds, time enough to cover the 3 units to the wall, so −1 means a
        // refused climb.
        Assert.Equal(-1, RunToClimb(s, 100));
        Assert.False(s.Runner.IsBusy());
        Assert.False(s.Runner.Animator!.GetBool("Climbing"));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(50f, true)]
    [InlineData(70f, false)]
    public void OnlyAWallMetWithinSixtyDegreesOfHeadOnIsClimbed(float yaw, bool climbs)
    {
        using var s = RunnerScene.Start(RoofWithWall(4f, yaw));
        s.Play();
        // At 70 degrees the way to the wall is 3 / cos 70°, about 8.8 units. At a speed of 4 that
        // takes a little over 2 of the 5 seconds allowed, so a missing climb is a refusal and not
        // a late arrival.
        Assert.Equal(climbs, RunToClimb(s, 250) >= 0);
        if (climbs)
        {
            // The climber turns to face the wall square on.
            s.Step(2);
            Assert.Equal(0f, MathX.DeltaAngle(s.Runner.Transform.EulerAngles.Y, 0f), 1);
        }
    }

    [Fact]
    public void ANineAndAHalfUnitClimbTakesThreePointEightSecondsAndTheAnimationEndsAtThreePointTwo()
    {
        using var s = RunnerScene.Start(RoofWithWall(9.5f));
        s.Play();
        Assert.True(RunToClimb(s) >= 0);
        ClimbBehaviour climb = Climber(s);
        Assert.True(s.Runner.IsBusy());
        Assert.True(s.Runner.Animator!.GetBool("Climbing"));
        // As a trigger the capsule is not pushed out by the wall while the runner moves up it; it
        // must be solid again once the climb ends.
        Assert.True(s.Runner.Object.Get<Engine.Physics.CapsuleCollider>()!.IsTrigger);
        float startY = s.Runner.Transform.Position.Y;
        float startZ = s.Runner.Transform.Position.Z;
        Assert.InRange(startY, -0.05f, 0.05f);

        // The checks bracket two moments: the animation flag falls between 3.1 and 3.3 s, and the
        // climb itself ends between 3.7 and 3.9 s.
        s.Step(155); // 3.1 s
        Assert.True(s.Runner.Animator.GetBool("Climbing"));
        s.Step(10); // 3.3 s
        Assert.False(s.Runner.Animator.GetBool("Climbing"));
        Assert.True(climb.IsClimbing());
        s.Step(20); // 3.7 s
        Assert.True(climb.IsClimbing());
        Assert.InRange(s.Runner.Transform.Position.Y, 9.5f - 0.3f, 9.5f - 0.2f);
        s.Step(10); // 3.9 s
        Assert.False(climb.IsClimbing());
        Assert.False(s.Runner.Object.Get<Engine.Physics.CapsuleCollider>()!.IsTrigger);

        // On the top, a quarter unit past the edge, and running on.
        Vector3 p = s.Runner.Transform.Position;
        Assert.InRange(p.Y, 9.4f, 9.55f);
        Assert.InRange(p.Z, startZ + 0.25f, startZ + 1f);
        s.Step(30);
        Assert.False(s.Runner.IsFalling());
        Assert.True(s.Runner.Transform.Position.Z > p.Z + 0.5f);
    }

    /// <summary>
    /// The wall is met at heading 0, so the angle away from it is the heading without its sign: 150
    /// and 155 stay under the limit, 170 and 175 pass it.
    /// </summary>
    [Theory]
    [InlineData(150f, false)]
    [InlineData(-155f, false)]
    [InlineData(170f, true)]
    [InlineData(-175f, true)]
    public void SteeringMoreThan160DegreesAwayFromTheWallThrowsTheRunnerBack(float heading, bool cut)
    {
        using var s = RunnerScene.Start(RoofWithWall(9.5f));
        s.Play();
        Assert.True(RunToClimb(s) >= 0);
        // One second into a climb of 3.8 the runner is well clear of both the foot and the top.
        s.Step(50);
        Vector3 before = s.Runner.Transform.Position;
        s.Runner.Move(heading);
        s.Step();
        ClimbBehaviour climb = Climber(s);
        Assert.Equal(!cut, climb.IsClimbing());
        if (!cut)
        {
            s.Step(5);
            Assert.True(s.Runner.Transform.Position.Y > before.Y + 0.1f, "the climb should go on");
            return;
        }
        Assert.False(s.Runner.Animator!.GetBool("Climbing"));
        // The cut moves the runner back about a quarter unit within this one step, far more than
        // running would, which gives 4 × 0.02 = 0.08.
        Assert.InRange(before.Z - s.Runner.Transform.Position.Z, 0.24f, 0.4f);
        // Off the wall the runner's own step takes over again: it is in the air, so it jumps, turns to the new
        // heading and runs away from the wall.
        Assert.True(s.Body.UseGravity);
        Assert.False(s.Runner.IsBusy());
        s.Step(30);
        Assert.True(s.Runner.Transform.Position.Z < before.Z - 1f, $"still at {s.Runner.Transform.Position}");
        Assert.False(Climber(s).IsClimbing());
    }

    [Fact]
    public void AUnitClimbingRightBehindAnotherFindsTheWallTopNotTheOtherUnit()
    {
        const float top = 4f;
        using var s = RunnerScene.Start(k =>
        {
            RoofWithWall(top)(k);
            // The unit that climbed just ahead: put on the top a quarter unit past the edge, where a climb ends,
            // right under the probe of the next climber.
            Bot ahead = AiUnitTemplates.Civilian();
            ahead.Object.SetParent(k.Level.Transform, keepWorld: false);
            ahead.Transform.Position = new Vector3(0f, top, WallZ + 0.25f);
        });
        // The unit was made inside the builder, so it is looked up through the map; Single also
        // proves that no other bot is there.
        Bot ahead = s.Game.map!.FindAllInChildren<Bot>().Single();
        ahead.Get<IAPlayer>()!.Enabled = false;
        ahead.Get<Engine.Navigation.NavAgent>()!.Enabled = false;
        s.Play();
        Assert.True(RunToClimb(s) >= 0);
        // The climb aims at positionY; had the probe stopped on the unit standing there, the value
        // would be greater than the wall's top.
        Assert.Equal(top, Climber(s).positionY, 2);
        s.Step(120);
        Assert.False(Climber(s).IsClimbing());
        Assert.InRange(s.Runner.Transform.Position.Y, top - 0.1f, top + 0.1f);
    }

    [Fact]
    public void PressAndReleaseWhileClimbingLeaveTheDashAndTheSpeedLinesAlone()
    {
        using var s = RunnerScene.Start(RoofWithWall(9.5f));
        s.Play();
        Assert.True(RunToClimb(s) >= 0);
        s.Runner.Move(10f);
        float dashing = s.Runner.dashing;
        s.Runner.PressPan();
        s.Step(20);
        Assert.Equal(0f, s.Runner.wind!.EmissionRate);
        s.Runner.ReleasePan();
        // Together with the 20 steps before, this is 1.2 s of a 3.8 s climb, so the checks below
        // still fall within it.
        s.Step(40);
        Assert.True(Climber(s).IsClimbing());
        Assert.Equal(dashing, s.Runner.dashing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithInGameAdsTheGameStandsStillFromTheClimbsStartUntilTheSchedulerCallsBack(bool adShown)
    {
        Action? pending = null;
        // A forced sample is honoured only in development builds; the tests also run in release.
        using var s = RunnerScene.Start(RoofWithWall(4f), config: new GameUtils.VxConfig { ABForcedSample = "in-game-ads" }, development: true);
        Assert.True(s.Game.AbInGameAds());
        // With adShown the callback is kept, and the game waits until the test calls it. Otherwise
        // it runs before ShowInterstitial returns, so the climb goes on at once.
        s.World.Services.Ads = new Interstitials(done =>
        {
            if (adShown) pending = done;
            else done();
        });
        s.Play();
        Assert.True(RunToClimb(s) >= 0);
        float y = s.Runner.Transform.Position.Y;
        s.Step(20);
        if (!adShown)
        {
            Assert.Equal(1f, s.World.Runtime.Time.TimeScale);
            Assert.True(s.Runner.Transform.Position.Y > y + 0.5f);
            return;
        }
        Assert.Equal(0f, s.World.Runtime.Time.TimeScale);
        // Compared exactly, since at time scale 0 the 20 steps may not move the runner at all.
        Assert.Equal(y, s.Runner.Transform.Position.Y);
        // This call would throw if the climb had not asked for an interstitial, as pending would
        // still be null.
        pending!();
        s.Step(20);
        Assert.Equal(1f, s.World.Runtime.Time.TimeScale);
        Assert.True(s.Runner.Transform.Position.Y > y + 0.5f);
    }

    /// <summary>Interstitials answered by the test; no rewarded advertisement is ever ready.</summary>
    private sealed class Interstitials(Action<Action> show) : IGameAds
    {
        public bool IsRewardBasedVideo() => false;

        public bool ShowRewarded(Action<bool>? action)
        {
            action?.Invoke(false);
            return false;
        }

        public bool ShowInterstitial(Action? action, float delay = -1f, bool force = false)
        {
            show(action ?? (() => { }));
            return true;
        }
    }
}
