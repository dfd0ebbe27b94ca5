/*
 * Pins down whom a computer-driven cop chases, how fast it then runs and how it swings once beside
 * its target. Roof describes the level; Playing starts it with the runner far off and the
 * civilians frozen by Hold, so the distances a test sets up hold while the cop decides. Tests that
 * need the runner nearby, or the state before play begins, call OpponentScene.Start themselves. A
 * choice is made during a step or forced with ChangeState, then read from IAPlayer.target, the
 * isTargeted flags and the agent's speed.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;

namespace Vexmoor.Tests.Opponents;

public sealed class ChaseTests
{
    /// <summary>
    /// Far enough behind the main roof that a runner left here is no candidate for the cops.
    /// </summary>
    private static readonly Vector3 FarAway = new(0f, 0f, -300f);

    /// <summary>One wide roof; civilians at the given spots, cops at the given places, the win line at z = 60.</summary>
    private static Action<OpponentLevel> Roof(Vector3[] civilians, Vector3[] cops, bool waypoints = false) => k =>
    {
        k.Building(new Vector3(0f, 0f, 20f), new Vector3(40f, 4f, 80f), "Main");
        k.Building(FarAway, new Vector3(4f, 4f, 4f), "Parking");
        // The runner starts on the separate Parking block, so each test decides whether it comes
        // near the cops at all.
        k.Start(FarAway);
        k.WinLine(new Vector3(0f, 0f, 60f));
        if (waypoints) k.Waypoint(new Vector3(0f, 0f, 55f));
        foreach (Vector3 c in civilians) k.AiSpot(c);
        foreach (Vector3 c in cops) k.Cop(c);
    };

    /// <summary>Plays with the runner parked, civilians held still (no brain, kinematic), and settles one step.</summary>
    private static OpponentScene Playing(Action<OpponentLevel> level, bool isCop = false, ulong seed = 1, params Game.Bonus[] bonuses)
    {
        OpponentScene s = OpponentScene.Start(level, isCop, seed, bonuses);
        s.ParkRunner(FarAway);
        s.Play();
        // The civilians are held before the settling step, so their own brains cannot walk them
        // off their spots in it. Callers may read the cops' targets as soon as this returns.
        foreach (Bot c in s.Civilians) Hold(c);
        s.Step();
        return s;
    }

    private static void Hold(Bot unit)
    {
        // All three are needed: the brain would pick new moves, the agent would follow its path,
        // and a body that is not kinematic would still answer to forces and pushes.
        unit.Get<IAPlayer>()!.Enabled = false;
        unit.Get<NavAgent>()!.Enabled = false;
        unit.Body!.IsKinematic = true;
    }

    [Fact]
    public void TwoCopsNearTwoCiviliansSpreadOverThemAndShareTheOnlyOneLeft()
    {
        using (OpponentScene s = Playing(Roof([new(2f, 0f, 10f), new(-2f, 0f, 10f)], [new(0f, 0f, 0f), new(1f, 0f, 0f)])))
        {
            IAPlayer a = s.Cops[0].Get<IAPlayer>()!, b = s.Cops[1].Get<IAPlayer>()!;
            Assert.NotNull(a.target);
            Assert.NotNull(b.target);
            Assert.NotSame(a.target, b.target);
            Assert.All(s.Civilians, c => Assert.True(c.isTargeted));
        }
        using (OpponentScene s = Playing(Roof([new(2f, 0f, 10f)], [new(0f, 0f, 0f), new(1f, 0f, 0f)])))
        {
            // With fewer civilians than cops, one that is already targeted must stay eligible, or
            // the second cop would be left without a target.
            Bot only = s.Civilians[0];
            Assert.Same(only, s.Cops[0].Get<IAPlayer>()!.target);
            Assert.Same(only, s.Cops[1].Get<IAPlayer>()!.target);
        }
    }

    [Fact]
    public void ACopOnlyConsidersUnitsWithinReachAndWithoutOneStandsStill()
    {
        using OpponentScene s = Playing(Roof([new(0f, 0f, 45f)], [new(0f, 0f, 0f)]));
        // The civilian is 45 from the cop and the parked runner 300, so a null target shows that
        // both are beyond reach.
        IAPlayer cop = s.Cops[0].Get<IAPlayer>()!;
        Assert.Null(cop.target);
        Assert.False(s.Cops[0].Animator!.GetBool("Moving"));
    }

    [Fact]
    public void ACopWhoseTargetDiesChoosesAgainAtItsNextPhysicsStep()
    {
        using OpponentScene s = Playing(Roof([new(2f, 0f, 12f), new(-2f, 0f, 12f)], [new(0f, 0f, 0f)]));
        IAPlayer cop = s.Cops[0].Get<IAPlayer>()!;
        Unit first = cop.target!;
        // Comparing with exactly one more entry catches both a cop that keeps its dead target and
        // one that chooses repeatedly within the step.
        int entries = cop.stateEntries;
        first.Get<ObstacleCollision>()!.KillPlayer(null, false);
        s.Step();
        Assert.Equal(entries + 1, cop.stateEntries);
        Assert.NotNull(cop.target);
        Assert.NotSame(first, cop.target);
        Assert.True(cop.target!.isAlive);
    }

    [Fact]
    public void TheCandidateNearestTheFinishIsChasedWhenItIsCloseToTheFinish()
    {
        // The win line is at z = 60: the civilian at z = 20 is 40 from it (inside 70), the other 59.
        for (ulong seed = 1; seed <= 6; seed++)
        {
            using OpponentScene s = Playing(Roof([new(3f, 0f, 1f), new(-3f, 0f, 20f)], [new(0f, 0f, 8f)]), seed: seed);
            // The cop stands at z = 8, about 7.6 from the civilian at z = 1 and 12.4 from this
            // one, so picking the one nearest to the cop would fail. Repeating over six seeds
            // keeps a lucky random pick from passing.
            Assert.Equal(20f, s.Cops[0].Get<IAPlayer>()!.target!.Transform.Position.Z, 1);
        }
    }

    [Fact]
    public void WhenNoCandidateIsCloseToTheFinishTheChoiceIsRandom()
    {
        var chosen = new HashSet<float>();
        for (ulong seed = 1; seed <= 12; seed++)
        {
            using OpponentScene s = Playing(Roof([new(3f, 0f, 1f), new(-3f, 0f, 3f)], [new(0f, 0f, 2f)]), seed: seed);
            IAPlayer cop = s.Cops[0].Get<IAPlayer>()!;
            // The civilians are 57 and 59 from the line along z, so a limit of 10 rules both out.
            // Playing has already made a choice under the default limit, hence the forced new one.
            cop.distanceToWinLine = 10f;
            cop.ChangeState();
            chosen.Add(MathF.Round(cop.target!.Transform.Position.Z));
        }
        // Both must turn up across the twelve seeds; Order is there because a HashSet promises no
        // order.
        Assert.Equal([1f, 3f], chosen.Order());
    }

    [Fact]
    public void InACopLevelThePlayerCopIsNeverATarget()
    {
        using OpponentScene s = OpponentScene.Start(Roof([], [new(0f, 0f, 0f)]), isCop: true);
        s.Play();
        s.Step();
        // At 3 away the runner is well within reach, so only its role in a cop level can explain
        // the null target.
        UnitMoves.Teleport(s.Runner, new Vector3(0f, 0f, 3f));
        s.Cops[0].Get<IAPlayer>()!.ChangeState();
        Assert.Null(s.Cops[0].Get<IAPlayer>()!.target);
    }

    /// <summary>
    /// For the runner rows, expected is a factor that the test multiplies by Character.SPEED; for
    /// the civilian rows it is the speed itself.
    /// </summary>
    [Theory]
    // Chasing the rioter runner: 1.25 × its speed, × 0.75 with SlowCops.
    [InlineData(false, true, false, 1.25f)]
    [InlineData(false, true, true, 0.9375f)]
    // Chasing a civilian: 6, 4.5 with SlowCops in a rioter level, 7.5 with it in a cop level.
    [InlineData(false, false, false, 6f)]
    [InlineData(false, false, true, 4.5f)]
    [InlineData(true, false, false, 6f)]
    [InlineData(true, false, true, 7.5f)]
    public void ChaseSpeeds(bool isCop, bool chaseRunner, bool slowCops, float expected)
    {
        Game.Bonus[] bonuses = slowCops ? [Bonus.SlowCops] : [];
        // Without civilians the runner is the only possible target in its rows.
        Vector3[] civilians = chaseRunner ? [] : [new(2f, 0f, 8f)];
        using OpponentScene s = OpponentScene.Start(Roof(civilians, [new(0f, 0f, 0f)]), isCop, 1, bonuses);
        s.Play();
        foreach (Bot c in s.Civilians) Hold(c);
        s.Step();
        IAPlayer cop = s.Cops[0].Get<IAPlayer>()!;
        if (chaseRunner)
        {
            // The runner is disabled before it is moved, and no step follows: ChangeState sets
            // both target and speed at once.
            s.Runner.Enabled = false;
            UnitMoves.Teleport(s.Runner, new Vector3(0f, 0f, 8f));
            cop.ChangeState();
            Assert.Same(s.Runner, cop.target);
            expected *= Character.SPEED;
        }
        else Assert.Same(s.Civilians[0], cop.target);
        Assert.Equal(expected, cop.agent!.Speed, 3);
    }

    [Fact]
    public void CreationSpeedsAreSixForCopsAndARandomFactorForCivilians()
    {
        var speeds = new List<float>();
        using OpponentScene s = OpponentScene.Start(Roof([new(1f, 0f, 5f), new(3f, 0f, 5f), new(5f, 0f, 5f), new(7f, 0f, 5f)], [new(0f, 0f, 0f)]));
        // Speeds are read before Play, so they come from creation and not from a chase.
        Assert.Equal(6f, s.Cops[0].Get<NavAgent>()!.Speed, 3);
        foreach (Bot c in s.Civilians) speeds.Add(c.Get<NavAgent>()!.Speed);
        Assert.All(speeds, v => Assert.InRange(v, 3.6f, 5.25f));
        // Four civilians with one shared value would mean the factor is not drawn per unit.
        Assert.True(speeds.Distinct().Count() > 1);
    }

    [Fact]
    public void ACopNextToItsTargetSwingsEveryHalfSecondAndChoosesAgainTwoSecondsAfterASwing()
    {
        using OpponentScene s = Playing(Roof([new(0f, 0f, 2f), new(6f, 0f, 2f)], [new(0f, 0f, 0f)]));
        IAPlayer cop = s.Cops[0].Get<IAPlayer>()!;
        Unit first = s.Civilians[0];
        // Make sure the near civilian is the one chased; the far one (6 away) is out of swing reach.
        if (!ReferenceEquals(cop.target, first))
        {
            // Cops spread over untargeted civilians first, so marking only the far one steers the
            // new choice to the near one.
            cop.target!.isTargeted = false;
            first.isTargeted = false;
            s.Civilians[1].isTargeted = true;
            cop.ChangeState();
        }
        Assert.Same(first, cop.target);
        // Unmarked again, the far civilian is free to be chosen when the cop moves on.
        s.Civilians[1].isTargeted = false;
        // A cop standing by its target would also re-choose by the stuck check; keep to the swing's own timer.
        cop.CancelInvoke(IAPlayer.UNBLOCK);
        // And the baton would kill the civilian it swings at: this test is about the timing, not the kill.
        foreach (Bot c in s.Civilians) s.World.Runtime.DestroyImmediate(c.Get<ObstacleCollision>());

        var swings = new List<double>();
        double start = s.World.Runtime.Time.GameTime;
        // A swing is seen as canAttack going from true to false between two steps. One that
        // happened before the loop has no such edge, so it is entered with the start time.
        bool marked = false;
        // The re-choice above may already have swung in the settling step.
        if (!cop.canAttack) swings.Add(start);
        bool could = cop.canAttack;
        Unit? after = null;
        double switchedAt = 0;
        // The loop stops at 1.9 s after the first swing, just short of the 2 s timer, so the cop
        // must still be on its first target even though that civilian is done by then.
        while (s.World.Runtime.Time.GameTime - (swings.Count > 0 ? swings[0] : start) < 1.9)
        {
            s.Step();
            if (could && !cop.canAttack) swings.Add(s.World.Runtime.Time.GameTime);
            could = cop.canAttack;
            if (swings.Count >= 1 && !marked)
            {
                // After the first swing this civilian finishes: only the 2 s re-choice can move the cop off it.
                first.isDone = true;
                marked = true;
            }
        }
        Assert.Same(first, cop.target);
        // The window runs past 2 s and ends at the first change of target, whose time is then
        // compared with the first swing.
        while (s.World.Runtime.Time.GameTime - swings[0] < 2.6 && after is null)
        {
            s.Step();
            if (!ReferenceEquals(cop.target, first)) { after = cop.target; switchedAt = s.World.Runtime.Time.GameTime; }
        }
        Assert.Same(s.Civilians[1], after);
        Assert.Equal(2.0, switchedAt - swings[0], 1);
        // Swings at 0, 0.5, 1.0 and 1.5 s fit into the first loop; three are enough to check two
        // gaps.
        Assert.True(swings.Count >= 3, $"swings at {string.Join(", ", swings)}");
        for (int i = 1; i < swings.Count; i++) Assert.Equal(0.5, swings[i] - swings[i - 1], 1);
    }
}
