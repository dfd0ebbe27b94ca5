/*
 * Tests the runner's body step by step: gaining speed, taking off and landing, boosts, bonuses,
 * the ghost trail, the cop side, and death with the return home. Each test starts a RunnerScene,
 * which leaves the game at home with the runner standing still, and calls Play to let it run. A
 * step is 0.02 s, so distances and times are worked out from step counts. CountEffects tells how
 * often an effect was raised, and the combo's newValue whether a landing counted.
 */
using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor.Tests.Players;

public sealed class RunnerBodyTests
{
    /// <summary>
    /// A plain runner reaches 4 in 8 steps of 0.5. A cop has 4.5 after 9 steps, and the tenth would
    /// give 5 but is held at 4.75.
    /// </summary>
    [Theory]
    [InlineData(false, 8, 4f)]
    [InlineData(true, 10, 4.75f)]
    public void FromAStandstillTheSpeedClimbsHalfAUnitPerStepToTheSidesTopSpeed(bool isCop, int stepsToTop, float top)
    {
        using var s = RunnerScene.Start(RunnerScene.FlatRoof, isCop);
        Assert.Equal(0f, s.Runner.speed);
        s.Play();
        s.Step(stepsToTop - 1);
        Assert.Equal(0.5f * (stepsToTop - 1), s.Runner.speed, 3);
        // Read before the step that reaches the top speed; that step and the five after it make
        // the six in the range below, 6 × 4 × 0.02 = 0.48 for a plain runner.
        float zBefore = s.Runner.Transform.Position.Z;
        s.Step();
        Assert.Equal(top, s.Runner.speed, 3);
        s.Step(5);
        Assert.Equal(top, s.Runner.speed, 3);
        // Five steps at the top speed, straight ahead along +Z.
        Assert.InRange(s.Runner.Transform.Position.Z - zBefore, (6f * top * 0.02f) - 0.05f, (6f * top * 0.02f) + 0.05f);
    }

    [Fact]
    public void AtHomeTheRunnerStandsKinematicAtTheStartAndDoesNotRun()
    {
        using var s = RunnerScene.Start(k =>
        {
            RunnerScene.FlatRoof(k);
            // The start marker is moved and turned away from the origin, so a runner merely left
            // at its default place would fail.
            k.Level.GetChildObjectByName(RunnerScene.START)!.Transform.SetPositionAndRotation(new Vector3(2f, 0f, 3f), Rotations.Euler(0f, 90f, 0f));
        });
        s.Step(20);
        Assert.True(s.Body.IsKinematic);
        Assert.Equal(new Vector3(2f, 0f, 3f), s.Runner.Transform.Position);
        Assert.Equal(90f, s.Runner.GetRotation(), 2);
        Assert.Equal(0f, s.Runner.speed);
        Assert.Equal("Player", s.Runner.Object.Tag);
    }

    [Fact]
    public void RunningOverAnEdgeJumpsOnceAndCountsTheAirTimeFromTheNextStep()
    {
        // A roof ending at z = 3, and a lower roof 2 below from z = 5 on.
        using var s = RunnerScene.Start(k =>
        {
            k.Ground(new Vector3(0f, -0.5f, -2f), new Vector3(6f, 1f, 10f));
            k.Ground(new Vector3(0f, -2.5f, 25f), new Vector3(6f, 1f, 40f), "Lower");
            k.Start(Vector3.Zero, 0f);
        });
        s.Play();
        int jumpStep = -1;
        for (int i = 0; i < 60 && jumpStep < 0; i++)
        {
            s.Step();
            if (s.CountEffects(Character.EFFECT_JUMP) == 1) jumpStep = i;
        }
        Assert.True(jumpStep > 0, "the runner never took off");
        Assert.True(s.Runner.IsFalling());
        // The step that takes off does not count as air time yet; the next one adds the first
        // 0.02.
        Assert.Equal(0f, s.Runner.jumpDuration);
        Assert.True(s.Body.Velocity.Y > 5.5f, $"take-off speed {s.Body.Velocity.Y}");

        s.Step();
        Assert.Equal(0.02f, s.Runner.jumpDuration, 4);

        // Leaving at about 6 upwards and landing 2 lower takes about 1.5 seconds, or 75 steps.
        // That is under the two seconds a combo step needs, so newValue stays 0 below.
        for (int i = 0; i < 150 && s.Runner.IsFalling(); i++) s.Step();
        Assert.False(s.Runner.IsFalling());
        Assert.Equal(1, s.CountEffects(Character.EFFECT_JUMP));
        Assert.Equal(1, s.CountEffects(Character.EFFECT_JUMP_IMPACT));
        Assert.Equal(0f, s.Combo.newValue);
        Assert.Equal(0f, s.Runner.jumpDuration);
        Assert.True(s.Runner.Transform.Position.Y < -1.5f, "the runner should be on the lower roof");
    }

    /// <summary>
    /// Exactly 2 gives no combo step, so the limit itself is excluded; 6 shows that a longer flight
    /// still counts as a single step.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(3f, true)]
    [InlineData(6f, true)]
    public void ALandingAfterMoreThanTwoSecondsInTheAirIsAComboStep(float airTime, bool step)
    {
        using var s = RunnerScene.Start(RunnerScene.FlatRoof);
        s.Play();
        s.Step(3);
        // Lift the runner well above the roof, let it leave the ground, then set the flight's length and drop it back.
        s.Body.IsKinematic = true;
        s.Body.Position = new Vector3(0f, 20f, 2f);
        // The runner must be seen in the air first, since a landing is a change from falling to
        // standing.
        s.Step(2);
        Assert.True(s.Runner.IsFalling());
        s.Runner.jumpDuration = airTime;
        // 0.05 above the roof is well within the floor probe of 0.8, so the next step finds ground
        // and lands.
        s.Body.Position = new Vector3(0f, 0.05f, 2f);
        s.Step();
        Assert.False(s.Runner.IsFalling());
        Assert.Equal(0f, s.Runner.jumpDuration);
        Assert.Equal(1, s.CountEffects(Character.EFFECT_JUMP_IMPACT));
        Assert.Equal(step ? 1f : 0f, s.Combo.newValue);
    }

    [Fact]
    public void ABoostOfTenMovesTheRunnerOnceAtTenTimesItsSpeedThenIsClampedToFive()
    {
        using var s = RunnerScene.Start(RunnerScene.FlatRoof);
        s.Play();
        // 12 steps are more than the 8 needed to reach the top speed of 4, so the boost alone
        // makes the difference below.
        s.Step(12);
        float z = s.Runner.Transform.Position.Z;
        s.Runner.Boost(10f);
        s.Step();
        // The whole boost works for this one step, 10 × 4 × 0.02 = 0.8, and the limit of 5 shows
        // only afterwards.
        Assert.InRange(s.Runner.Transform.Position.Z - z, (10f * 4f * 0.02f) - 0.02f, (10f * 4f * 0.02f) + 0.02f);
        Assert.Equal(5f, s.Runner.boost, 4);
        Assert.True(s.Runner.CheckBlur());
        s.Step(250);
        Assert.Equal(1f, s.Runner.boost);
        Assert.False(s.Runner.CheckBlur());
    }

    /// <summary>
    /// In the last row Giant decides the speed: with both bonuses the top is 5, not the roller's 6,
    /// though the rollers are still worn.
    /// </summary>
    [Theory]
    [InlineData(new Game.Bonus[0], 4f, 0.8f, 1f, 1f)]
    [InlineData(new[] { Game.Bonus.Roller }, 6f, 0.8f, 1f, 1f)]
    [InlineData(new[] { Game.Bonus.Giant }, 5f, 2.4f, 30f, 3f)]
    [InlineData(new[] { Game.Bonus.Roller, Game.Bonus.Giant }, 5f, 2.4f, 30f, 3f)]
    public void BonusesSetTopSpeedProbeMassAndSize(Game.Bonus[] bonuses, float top, float probe, float mass, float scale)
    {
        using var s = RunnerScene.Start(RunnerScene.FlatRoof, bonuses: bonuses);
        // Both values belong to the class and not to one runner, and they change with the bonuses
        // of the scene started, so they must be read while this scene is the current one.
        Assert.Equal(top, Character.SPEED);
        Assert.Equal(probe, Character.CHECK_FLOOR_DISTANCE);
        Assert.Equal(mass, s.Body.Mass);
        Assert.Equal(new Vector3(scale), s.Runner.Transform.LocalScale);
        bool roller = bonuses.Contains(Game.Bonus.Roller);
        bool giant = bonuses.Contains(Game.Bonus.Giant);
        Assert.Equal(roller, s.Runner.rollerSet!.ActiveSelf);
        Assert.Equal(giant ? 0.6f : 1f, s.Runner.Animator!.Speed);
        Assert.Equal(giant ? 80f : 60f, s.Lens.FieldOfView);

        s.Play();
        // At 0.5 per step the highest top speed here, 6, takes 12 steps.
        s.Step(20);
        Assert.Equal(top, s.Runner.speed, 3);
        Assert.Equal(roller ? 1f : 0f, s.Runner.Animator.GetFloat("Dashing"));
    }

    [Fact]
    public void AGiantJumpsWithEightThousandAgainstThirtyAndLeavesNoGhostTrail()
    {
        using var s = RunnerScene.Start(k =>
        {
            k.Ground(new Vector3(0f, -0.5f, 0f), new Vector3(8f, 1f, 12f));
            k.Start(Vector3.Zero, 0f);
        }, bonuses: Game.Bonus.Giant);
        s.Play();
        s.Step(2);
        s.Runner.DecayingSpeedBoost(1.2f);
        // Gathered over every step up to the jump, because a plain runner given the same boost
        // does show a trail.
        bool trail = false;
        int jumpStep = -1;
        for (int i = 0; i < 100 && jumpStep < 0; i++)
        {
            s.Step();
            trail |= s.Runner.DashEffect!.emit;
            if (s.CountEffects(Character.EFFECT_JUMP) > 0) jumpStep = i;
        }
        Assert.True(jumpStep >= 0);
        Assert.False(trail);
        // 8000 × 0.02 / 30, less one step of gravity's pull.
        Assert.InRange(s.Body.Velocity.Y, 5.33f - 0.25f, 5.34f);
    }

    [Fact]
    public void AComboBoostStartsADenseGhostTrailThatThinsOutAndStops()
    {
        using var s = RunnerScene.Start(RunnerScene.FlatRoof);
        s.Play();
        s.Step(3);
        DashEffect trail = s.Runner.DashEffect!;
        s.Runner.DecayingSpeedBoost(1.2f);
        s.Step();
        Assert.True(trail.emit);
        Assert.Equal(0.105f, trail.coolDown, 4);
        Assert.Equal(new Color(180f / 255f, 0f, 0f, 0.2f), trail.color);
        // The boost is gone after ten steps; the trail thins out for a while longer.
        s.Step(40);
        // The cool-down between ghosts grows while the trail fades, and the trail stops once it
        // has reached 0.5; at this point it is still below.
        Assert.True(trail.emit);
        Assert.InRange(trail.coolDown, 0.3f, 0.5f);
        s.Step(60);
        Assert.False(trail.emit);
        Assert.True(trail.coolDown >= 0.5f);
    }

    [Fact]
    public void OnTheCopSideTheRunnerIsAnObstacleInUniformAndWinsWhenNoCivilianIsLeft()
    {
        using var s = RunnerScene.Start(RunnerScene.FlatRoof, isCop: true);
        Assert.True(s.Runner.copSet!.ActiveSelf);
        Assert.True(s.Runner.Animator!.GetBool("IsCop"));
        s.Play();
        // With civilians left the game must go on, which shows that the win below comes from the
        // count falling to 0.
        s.EnemiesLeft = 2;
        s.Step(5);
        Assert.Equal("Obstacle", s.Runner.Object.Tag);
        Assert.Equal(States.Playing, s.Game.state);
        s.EnemiesLeft = 0;
        s.Step();
        Assert.Equal(States.Win, s.Game.state);
    }

    [Fact]
    public void DeathStopsTheBodyAndTheNextHomePutsItBack()
    {
        using var s = RunnerScene.Start(RunnerScene.FlatRoof);
        s.Play();
        s.Step(10);
        s.Runner.Die();
        Assert.False(s.Runner.isAlive);
        Assert.False(s.Runner.Animator!.Enabled);
        Assert.Equal(1, s.CountEffects(Character.EFFECT_DIE));
        // The ragdoll is switched on as well, so the return home starts from a body that has been
        // replaced and not just stopped.
        s.Runner.Object.Get<RagdollBehaviour>()!.EnableRagdoll(true, null, false);
        s.Game.state = States.Home;
        // The runner is put back within one step of the change to Home.
        s.Step();
        Assert.True(s.Runner.isAlive);
        Assert.True(s.Runner.Animator.Enabled);
        Assert.Equal(Vector3.Zero, s.Runner.Transform.Position);
        Assert.Equal(0f, s.Runner.speed);
    }
}
