/*
 * Checks how AI civilians and cops move on small roof levels: pushed off by cops, choosing again
 * when stuck, jumping a gap, relaunching and stopping at a win, with a few checks on looks and
 * visibility. A typical test hands a level builder to OpponentScene.Start, parks the runner,
 * switches to play, then steps frames and reads positions, agent flags and effect counts. LongRoof
 * and Gap build the levels that several tests share, and the asserted ranges are measured against
 * their coordinates, so moving a roof means reworking those ranges.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Rendering;

namespace Vexmoor.Tests.Opponents;

public sealed class MovementTests
{
    /// <summary>
    /// Lies 300 units behind the roofs under test, far beyond the 10 unit push range and any jump,
    /// so the parked runner cannot disturb the units being measured.
    /// </summary>
    private static readonly Vector3 FarAway = new(0f, 0f, -300f);

    /// <summary>
    /// Gives the map its player start on a small roof of its own, so the runner has ground there
    /// and the roofs under test hold AI units only.
    /// </summary>
    private static void Parking(OpponentLevel k)
    {
        k.Building(FarAway, new Vector3(4f, 4f, 4f), "Parking");
        k.Start(FarAway);
    }

    /// <summary>One long roof with a waypoint near its far end; a civilian on each spot.</summary>
    private static void LongRoof(OpponentLevel k, params Vector3[] spots)
    {
        Parking(k);
        // Spans z = -10 to 50, which keeps both the waypoint at 45 and the win line at 48 on the
        // roof.
        k.Building(new Vector3(0f, 0f, 20f), new Vector3(20f, 4f, 60f), "Main");
        k.WinLine(new Vector3(0f, 0f, 48f));
        k.Waypoint(new Vector3(0f, 0f, 45f));
        foreach (Vector3 spot in spots) k.AiSpot(spot);
    }

    /// <summary>Cops held still: no brain, kinematic.</summary>
    private static void Hold(Bot unit)
    {
        // All three are needed for a cop that stays put: the brain would pick a new state, the
        // agent would walk its path, and a body that is not kinematic could still be shoved or
        // fall.
        unit.Get<IAPlayer>()!.Enabled = false;
        unit.Get<NavAgent>()!.Enabled = false;
        unit.Body!.IsKinematic = true;
    }

    [Theory]
    // Cops' x positions (the civilian stands at x = 0): pushes of cops within 10 add up, 1.5 units per second each.
    [InlineData(new float[] { -4f }, 1.5f)]
    [InlineData(new float[] { -4f, -6f }, 3f)]
    [InlineData(new float[] { -4f, -12f }, 1.5f)]
    [InlineData(new float[] { -4f, 4f }, 0f)]
    public void ACivilianIsPushedAwayFromEveryCopWithinTenUnits(float[] copsX, float expectedSpeed)
    {
        using OpponentScene s = OpponentScene.Start(k =>
        {
            Parking(k);
            // Spans x = -30 to 30, so the cop at -12 has roof under it and a civilian pushed
            // sideways cannot reach an edge during the measurement.
            k.Building(new Vector3(0f, 0f, 0f), new Vector3(60f, 4f, 20f), "Main");
            k.WinLine(new Vector3(0f, 0f, 100f));
            k.AiSpot(new Vector3(0f, 0f, 0f));
            foreach (float x in copsX) k.Cop(new Vector3(x, 0f, 0f));
        });
        s.ParkRunner(FarAway);
        s.Play();
        foreach (Bot c in s.Cops) Hold(c);
        s.Step(3);
        Bot civilian = s.Civilians[0];
        // The cop at x = -12 is listed too. Its case therefore gets 1.5 because of the distance,
        // not because the civilian does not know that cop.
        Assert.Equal(copsX.Length, civilian.Get<IAPlayer>()!.cops!.Count);
        float x0 = civilian.Transform.Position.X;
        // Short enough for the set of pushing cops to stay the same: with cops at -4 and -6 the
        // civilian drifts 1.5 units, ending 5.5 and 7.5 away, both still within 10.
        s.StepSeconds(0.5f);
        float speed = (civilian.Transform.Position.X - x0) / 0.5f;
        // Compared to one decimal, which leaves room for small frame and physics errors.
        Assert.Equal(expectedSpeed, speed, 1);
    }

    [Fact]
    public void AUnitThatHardlyMovesForASecondChoosesAgain()
    {
        using OpponentScene s = OpponentScene.Start(k => LongRoof(k, new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f)));
        s.ParkRunner(FarAway);
        s.Play();
        s.Step();
        IAPlayer stuck = s.Civilians[0].Get<IAPlayer>()!, free = s.Civilians[1].Get<IAPlayer>()!;
        // Held against the spot as by a wall: its agent keeps the path but cannot go.
        stuck.agent!.IsStopped = true;
        // Read after the first frame of play, so the choice made on starting is not taken for a
        // second one.
        int stuckBefore = stuck.stateEntries, freeBefore = free.stateEntries;
        s.StepSeconds(2.1f);
        Assert.True(stuck.stateEntries > stuckBefore, "the stuck civilian never chose again");
        // The civilian that runs freely is the control: a brain that simply chose again on a timer
        // would raise this count as well.
        Assert.Equal(freeBefore, free.stateEntries);
    }

    /// <summary>
    /// A unit whose brain stopped it for a jump or a climb that never went anywhere (wedged in a crowd, neither
    /// climbing nor landing) is launched again by the stuck check; one that has finished stays where it stopped.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AUnitLeftStoppedAndGoingNowhereIsLaunchedAgainUnlessItHasFinished(bool finished, bool launchedAgain)
    {
        using OpponentScene s = OpponentScene.Start(k => LongRoof(k, Vector3.Zero));
        s.ParkRunner(FarAway);
        s.Play();
        s.Step();
        Bot civilian = s.Civilians[0];
        // The two cases stop by different routes: a finished unit is marked done and stopped
        // through Bot.Stop, the other only has its brain stopped, as a jump or climb would leave
        // it.
        if (finished)
        {
            civilian.isDone = true;
            civilian.Stop();
        }
        else civilian.Get<IAPlayer>()!.Stop();
        Vector3 stoppedAt = civilian.Transform.Position;

        s.StepSeconds(3.1f);
        NavAgent agent = civilian.Get<NavAgent>()!;
        Assert.Equal(launchedAgain, agent.IsOnNavMesh);
        // One unit is more than settling or jitter would give, so passing it means the civilian
        // really ran off towards the waypoint.
        Assert.Equal(launchedAgain, Vector3.Distance(civilian.Transform.Position, stoppedAt) > 1f);
    }

    /// <summary>Roof A up to z = 10, a gap of 2.5, roof B from z = 12.5; a waypoint far along roof B.</summary>
    private static void Gap(OpponentLevel k)
    {
        Parking(k);
        k.Building(new Vector3(0f, 0f, 0f), new Vector3(12f, 4f, 20f), "A");
        // Spans z = 12.5 to 42.5: the waypoint at 38 lies on it, while the win line at 60 is
        // beyond its end, out of the way of a unit running to that waypoint.
        k.Building(new Vector3(0f, 0f, 27.5f), new Vector3(12f, 4f, 30f), "B");
        k.WinLine(new Vector3(0f, 0f, 60f));
        k.Waypoint(new Vector3(0f, 0f, 38f));
    }

    [Fact]
    public void ACivilianJumpsAtTheRoofEdgeWithItsAiStoppedAndRelaunchesOnLanding()
    {
        using OpponentScene s = OpponentScene.Start(k => { Gap(k); k.AiSpot(new Vector3(0f, 0f, 4f)); });
        s.ParkRunner(FarAway);
        s.Play();
        Bot civilian = s.Civilians[0];
        NavAgent agent = civilian.Get<NavAgent>()!;

        // agentOffInAir starts true and is only ever and-ed, so a single airborne frame with the
        // agent enabled turns it false for good.
        bool jumped = false, agentOffInAir = true, landed = false;
        float apex = 0f;
        for (int i = 0; i < 300 && !landed; i++)
        {
            s.Step();
            // The first jump effect marks the take-off frame. The position is checked in that same
            // frame, since roof A ends at z = 10 and a later reading would already be out over the
            // gap.
            if (!jumped && s.CountEffects(ResourcesManager.JUMP_EFFECT) > 0)
            {
                jumped = true;
                Assert.InRange(civilian.Transform.Position.Z, 9.5f, 11f);
                Assert.False(agent.Enabled);
            }
            // Covers the frames from take-off up to the one before the impact effect. The landing
            // frame is left out because the agent may be handed back from then on.
            if (jumped && s.CountEffects(ResourcesManager.JUMP_IMPACT_EFFECT) == 0)
            {
                agentOffInAir &= !agent.Enabled;
                apex = MathF.Max(apex, civilian.Transform.Position.Y);
            }
            landed = s.CountEffects(ResourcesManager.JUMP_IMPACT_EFFECT) > 0;
        }
        Assert.True(jumped, "no jump at the edge");
        Assert.True(landed, "no landing");
        Assert.True(agentOffInAir);
        Assert.InRange(apex, 1f, 2.2f);
        // Roof B begins at z = 12.5, so a smaller value would mean the jump fell short.
        Assert.True(civilian.Transform.Position.Z > 12.5f, $"landed at {civilian.Transform.Position}");
        s.Step(3);
        Assert.True(agent.Enabled);
        Assert.True(agent.IsOnNavMesh);
        // And it runs on along roof B.
        float z = civilian.Transform.Position.Z;
        s.StepSeconds(0.5f);
        Assert.True(civilian.Transform.Position.Z > z + 0.5f);
        // A second jump, begun on landing or while running along roof B, would add another effect.
        Assert.Equal(1, s.CountEffects(ResourcesManager.JUMP_EFFECT));
    }

    [Fact]
    public void ACopChasingAcrossTheSameGapStaysOnItsRoofAndNeverJumps()
    {
        using OpponentScene s = OpponentScene.Start(k => { Gap(k); k.Cop(new Vector3(0f, 0f, 4f)); });
        s.ParkRunner(FarAway);
        s.Play();
        s.Step();
        Bot cop = s.Cops[0];
        // Its quarry waits on roof B, in reach but across the gap.
        UnitMoves.Teleport(s.Runner, new Vector3(0f, 0f, 16f));
        // With its own component switched off by ParkRunner, a kinematic body keeps the runner
        // exactly where it was put, so the quarry stays a fixed target.
        s.Runner.Body!.IsKinematic = true;
        // Makes the cop choose at once, now that the runner is near. The next assertion proves the
        // chase is on; without it a cop that ignored the runner could be mistaken for one that
        // respects the edge.
        cop.Get<IAPlayer>()!.ChangeState();
        Assert.Same(s.Runner, cop.Get<IAPlayer>()!.target);
        float top = 0f;
        for (int i = 0; i < 150; i++)
        {
            s.Step();
            top = MathF.Max(top, cop.Transform.Position.Y);
        }
        Assert.Equal(0, s.CountEffects(ResourcesManager.JUMP_EFFECT));
        Assert.True(top < 0.3f, $"rose to {top}");
        // The cop started at z = 4 and the roof ends at 10: it must have run at least one unit
        // forward and still not have gone over.
        Assert.InRange(cop.Transform.Position.Z, 5f, 10f);
        Assert.True(cop.Transform.Position.Y > -0.3f);
    }

    [Fact]
    public void ACopPushedOverAnEdgeFallsWithoutJumping()
    {
        using OpponentScene s = OpponentScene.Start(k => { Gap(k); k.Cop(new Vector3(0f, 0f, 9.6f)); });
        s.ParkRunner(FarAway);
        s.Play();
        s.Step();
        Bot cop = s.Cops[0];
        // The brain is stopped before the move, so that it does not steer the cop while it hangs
        // over the gap.
        cop.Get<IAPlayer>()!.Stop();
        // z = 11 is inside the gap, one unit past roof A and 1.5 short of roof B, so there is no
        // roof below.
        UnitMoves.Teleport(cop, new Vector3(0f, 0f, 11f));
        s.StepSeconds(0.5f);
        Assert.Equal(0, s.CountEffects(ResourcesManager.JUMP_EFFECT));
        Assert.True(cop.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void ARelaunchStillLookingForTheMeshIsCalledOffWhenTheUnitStopsAgain()
    {
        using OpponentScene s = OpponentScene.Start(k => { Gap(k); k.AiSpot(new Vector3(0f, 0f, 4f)); });
        s.ParkRunner(FarAway);
        s.Play();
        s.Step();
        Bot civilian = s.Civilians[0];
        IAPlayer ai = civilian.Get<IAPlayer>()!;
        ai.Stop();
        // Kinematic, the unit does not fall, so only a relaunch that finds the mesh can change its
        // height.
        civilian.Body!.IsKinematic = true;
        // Three units above the roof: the relaunch widens its search every 0.25 s and would find the roof in 3 s.
        UnitMoves.Teleport(civilian, new Vector3(0f, 3f, 4f));
        ai.Launch(0.25f);
        // A climb starts before that: the search must end there.
        ai.Stop();
        // Longer than the 3 s the search would need, so a height still at 3 means it was called
        // off and not merely unfinished.
        s.StepSeconds(4f);
        Assert.False(civilian.Get<NavAgent>()!.Enabled);
        Assert.Equal(3f, civilian.Transform.Position.Y, 3);

        // A fresh relaunch still finds the roof.
        ai.Launch(0.25f);
        // The same wait now succeeds, which shows that the first half did not pass just because
        // the time was too short or the roof out of reach.
        s.StepSeconds(4f);
        Assert.True(civilian.Get<NavAgent>()!.Enabled);
        Assert.Equal(0f, civilian.Transform.Position.Y, 1);
    }

    /// <summary>
    /// Sets the private field _isClimbing by its name. If that field is renamed, GetField returns
    /// null and the test throws instead of failing on an assertion.
    /// </summary>
    [Fact]
    public void AClimbingCivilianRunsNoGroundCheck()
    {
        using OpponentScene s = OpponentScene.Start(k => { Gap(k); k.AiSpot(new Vector3(0f, 0f, 4f)); });
        s.ParkRunner(FarAway);
        s.Play();
        s.Step();
        Bot civilian = s.Civilians[0];
        civilian.Get<IAPlayer>()!.Stop();
        civilian.Body!.IsKinematic = true;
        // Mid-climb the feet are off any roof; a climbing unit must not take that for an edge.
        typeof(ClimbBehaviour).GetField("_isClimbing", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(civilian.Get<ClimbBehaviour>(), true);
        // No frame runs between setting the flag and this move, so the ground check never meets
        // the unit in mid-air without the flag.
        UnitMoves.Teleport(civilian, new Vector3(0f, 3f, 4f));
        s.Step(5);
        Assert.Equal(0, s.CountEffects(ResourcesManager.JUMP_EFFECT));
        Assert.False(civilian.IsFalling());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AtTheWinCiviliansStopAndInACopLevelCowerFrozen(bool isCop, bool cowers)
    {
        using OpponentScene s = OpponentScene.Start(k => LongRoof(k, Vector3.Zero), isCop);
        s.ParkRunner(FarAway);
        s.Play();
        s.Step(5);
        Bot civilian = s.Civilians[0];
        // No frame is stepped after this, so everything asserted below has to happen within the
        // state change itself.
        s.Game.state = States.Win;
        Assert.False(civilian.Get<NavAgent>()!.Enabled);
        Assert.False(civilian.Get<IAPlayer>()!.Enabled);
        Assert.False(civilian.Animator!.GetBool("Moving"));
        Assert.Equal(cowers, civilian.Body!.IsKinematic);
        // The trigger may still be waiting or may already have moved the animator into the Fear
        // state; either counts as cowering.
        Assert.Equal(cowers, civilian.Animator.IsTriggerSet("Fear") || civilian.Animator.CurrentState == "Fear");
    }

    [Fact]
    public void CiviliansWearOneStrongChannelOnTheShirtAndGreyTrousers()
    {
        using OpponentScene s = OpponentScene.Start(k =>
        {
            Parking(k);
            k.Building(new Vector3(0f, 0f, 0f), new Vector3(20f, 4f, 20f), "Main");
            for (int i = 0; i < 6; i++) k.AiSpot(new Vector3(i - 3f, 0f, 0f));
        });
        foreach (Bot c in s.Civilians)
        {
            Assert.Equal(2, c.meshes.Length);
            Color col = c.color;
            float[] ch = [col.R, col.G, col.B];
            // Exactly one channel is at 220/255, about 0.863. The other two must lie lower, down
            // to 20/255, about 0.078, so two full channels would fail here.
            Assert.Single(ch, v => MathF.Abs(v - (220f / 255f)) < 1e-5f);
            Assert.All(ch, v => Assert.InRange(v, (20f / 255f) - 1e-5f, (220f / 255f) + 1e-5f));
            Assert.Equal(col, c.meshes[0].Color);
            Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 1f), c.meshes[1].Color);
        }
        Assert.True(s.Civilians.Select(static c => c.color).Distinct().Count() > 1);
    }

    [Theory]
    [InlineData(false, 1.2f)]
    [InlineData(true, 1f)]
    public void WithTheHarderSampleCopsBatonsAreLongerInRioterLevelsOnly(bool isCop, float factor)
    {
        using OpponentScene s = OpponentScene.Start(k =>
        {
            Parking(k);
            k.Building(new Vector3(0f, 0f, 0f), new Vector3(20f, 4f, 20f), "Main");
            k.AiSpot(new Vector3(2f, 0f, 0f));
            k.Cop(new Vector3(-2f, 0f, 0f));
        }, isCop);
        Vector3 plain = s.Cops[0].Object.GetChildObjectByNameRec("Baton")!.Transform.LocalScale;
        s.World.AbTesting!.SetSample(s.World.AbTesting.ConvertSample("harder", false));
        // The units were built before the sample was set. Going through None makes Home be entered
        // anew, now with the sample in force.
        s.Game.state = States.None;
        s.Game.state = States.Home;
        s.Step();
        // Looked up again through Cops, since the cop read before the state change need not be the
        // one now in the level.
        Vector3 harder = s.Cops[0].Object.GetChildObjectByNameRec("Baton")!.Transform.LocalScale;
        // Only the length along Y is scaled, by 1.2 in a rioter level and by 1 in a cop level; the
        // thickness in X and Z must stay as it was.
        Assert.Equal(plain.Y * factor, harder.Y, 4);
        Assert.Equal(plain.X, harder.X, 4);
        Assert.Equal(plain.Z, harder.Z, 4);
    }

    [Fact]
    public void AUnitOnTheViewportsEdgeOrBehindTheCameraIsNotOnScreen()
    {
        using OpponentScene s = OpponentScene.Start(k =>
        {
            Parking(k);
            k.Building(new Vector3(0f, 0f, 0f), new Vector3(20f, 4f, 20f), "Main");
            k.AiSpot(new Vector3(0f, 0f, 0f));
        });
        Bot civilian = s.Civilians[0];
        // The civilian and the camera rig are both switched off so that neither moves what the
        // test places by hand.
        civilian.Enabled = false;
        Camera lens = s.Cam.vxCamera!;
        s.Cam.Enabled = false;
        lens.Transform.SetPositionAndRotation(new Vector3(0f, 50f, -50f), Quaternion.Identity);
        float w = s.World.Runtime.ScreenWidth, h = s.World.Runtime.ScreenHeight;

        (Vector3 o, Vector3 d) = lens.ScreenPointToRay(new Vector2(w / 2f, h / 2f));
        civilian.Transform.Position = o + (d * 10f);
        Assert.True(civilian.IsVisibleOnScreen(0f));

        // On the left edge: not inside by the strict test, inside once a margin is allowed.
        (o, d) = lens.ScreenPointToRay(new Vector2(0f, h / 2f));
        civilian.Transform.Position = o + (d * 10f);
        Assert.False(civilian.IsVisibleOnScreen(0f));
        Assert.True(civilian.IsVisibleOnScreen(0.05f));

        // Behind the camera, even where its mirror image would be in the middle of the screen.
        civilian.Transform.Position = lens.Transform.Position - new Vector3(0f, 0f, 10f);
        // Even the widest margin used here must not let it in, so depth has to be judged apart
        // from the margin.
        Assert.False(civilian.IsVisibleOnScreen(0.5f));
    }
}
