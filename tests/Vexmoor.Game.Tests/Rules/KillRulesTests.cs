/*
 * Checks which tagged thing does what to which unit, in rioter levels and in levels where the
 * player is the cop. TwoRoofs builds the shared level, and the table test sends its rows through
 * Apply, which calls the unit's ObstacleCollision directly and reads one Outcome from the scene.
 * Other tests push bodies into each other so that the physics engine raises the contact, or look
 * at side effects such as ragdolls, escapes and the kill counter. A scene has to be put into play
 * and stepped once before its rules are used.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Tests.Opponents;

namespace Vexmoor.Tests.Rules;

public sealed class KillRulesTests
{
    /// <summary>
    /// Cop means a computer-controlled cop. The player acting as a cop is Runner in a scene started
    /// with isCop set.
    /// </summary>
    public enum Subject { Runner, Civilian, Cop }

    /// <summary>
    /// Apply reports the first of these that holds; Finish covers both a unit that is done and a
    /// game that is won.
    /// </summary>
    public enum Outcome { Nothing, Dies, RescueOffer, Respawn, Finish }

    /// <summary>
    /// Where a unit stands after a respawn on the side roof. It follows the position of the Side
    /// building in TwoRoofs, so the two have to be changed together.
    /// </summary>
    private static readonly Vector3 Spawn = new(30f, 0.1f, 0f);

    /// <summary>Two roofs: the play roof round the origin and a second one whose respawn point is nearer to x = 30.</summary>
    internal static void TwoRoofs(OpponentLevel k)
    {
        k.Building(new Vector3(0f, 0f, 10f), new Vector3(20f, 4f, 40f), "Main");
        k.Building(new Vector3(30f, 0f, 0f), new Vector3(6f, 4f, 6f), "Side");
        k.Start(new Vector3(0f, 0f, 0f));
        k.Waypoint(new Vector3(0f, 0f, 25f));
        // Four civilians: a cop level asks for three catches, so one catch or escape does not end it.
        k.AiSpot(new Vector3(4f, 0f, 2f));
        k.AiSpot(new Vector3(7f, 0f, 14f));
        k.AiSpot(new Vector3(-7f, 0f, 16f));
        k.AiSpot(new Vector3(7f, 0f, 18f));
        k.WinLine(new Vector3(0f, 0f, 30f));
        k.Cop(new Vector3(-6f, 0f, 2f));
        // The tagged volumes hang 20 to 28 metres below the roofs, 2 metres apart, out of reach of
        // units standing above. They act when a test looks one up by its tag and passes it to a
        // rule by hand.
        k.Volume(LevelTags.OBSTACLE, new Vector3(0f, -20f, 0f), Vector3.One);
        k.Volume("Cop", new Vector3(0f, -22f, 0f), Vector3.One);
        k.Volume(LevelTags.OBSTACLE_TRUE_KILL, new Vector3(0f, -24f, 0f), Vector3.One);
        k.Volume(LevelTags.OBSTACLE_FALL, new Vector3(0f, -26f, 0f), Vector3.One);
        // The end spot becomes the first child of the line; it is where a finishing unit ends up,
        // and one test removes it.
        k.Volume(LevelTags.FINISH_LINE, new Vector3(0f, -28f, 0f), Vector3.One, endSpot: new Vector3(0f, 0f, 12f));
    }

    private static Unit SubjectOf(OpponentScene s, Subject who) => who switch
    {
        Subject.Runner => s.Runner,
        Subject.Civilian => s.Civilians[0],
        _ => s.Cops[0],
    };

    /// <summary>
    /// The order of the checks matters. An offer comes first because the runner is still alive
    /// while it is up, and the position is compared before time is stepped, since a living unit
    /// would move off the respawn point. RescueOffers is a running count for the scene, so Apply
    /// cannot tell outcomes apart after an earlier offer.
    /// </summary>
    private static Outcome Apply(OpponentScene s, Unit unit, string tag, bool trigger)
    {
        ObstacleCollision rules = unit.Get<ObstacleCollision>()!;
        Transform other = s.Map.Object.GetChildObjectByName(tag, assert: true)!.Transform;
        // Put the unit by the side roof, so a respawn lands on the side roof's point and nothing else moves it far.
        UnitMoves.Teleport(unit, new Vector3(28.5f, 0.05f, 0f));
        // A trigger overlap and a solid contact are separate rules: the same tag may kill through
        // one and do nothing through the other.
        if (trigger) rules.OnTrigger(other);
        else rules.OnSolidContact(other);

        if (s.RescueOffers > 0) return Outcome.RescueOffer;
        if (!unit.isAlive) return Outcome.Dies;
        // The unit was put 1.5 metres from this point, so without a respawn it cannot fall within
        // the 0.01 tolerance.
        if (Vector3.Distance(unit.Transform.Position, Spawn) < 0.01f) return Outcome.Respawn;
        // Finishing takes a jump, so its result is read only after the jump has had time to end.
        s.StepSeconds(0.7f);
        if (unit.isDone || s.Game.state == States.Win) return Outcome.Finish;
        return Outcome.Nothing;
    }

    /// <summary>
    /// Columns: tag, trigger or solid contact, whether the player is the cop, who is hit, and the
    /// result. The row OBSTACLE, true, true, Runner, Nothing is thus the player-cop touching an
    /// obstacle trigger unharmed.
    /// </summary>
    [Theory]
    // "Obstacle": a protection check for the rioter runner (first a rescue offer), nothing for the player-cop, death for AI units.
    [InlineData(LevelTags.OBSTACLE, true, false, Subject.Runner, Outcome.RescueOffer)]
    [InlineData(LevelTags.OBSTACLE, false, false, Subject.Runner, Outcome.RescueOffer)]
    [InlineData(LevelTags.OBSTACLE, true, true, Subject.Runner, Outcome.Nothing)]
    [InlineData(LevelTags.OBSTACLE, true, false, Subject.Civilian, Outcome.Dies)]
    [InlineData(LevelTags.OBSTACLE, false, true, Subject.Civilian, Outcome.Dies)]
    [InlineData(LevelTags.OBSTACLE, true, false, Subject.Cop, Outcome.Dies)]
    // "Cop": a body never harms by contact, and never through a trigger.
    [InlineData("Cop", false, false, Subject.Runner, Outcome.Nothing)]
    [InlineData("Cop", false, true, Subject.Runner, Outcome.Nothing)]
    [InlineData("Cop", false, false, Subject.Civilian, Outcome.Nothing)]
    [InlineData("Cop", true, false, Subject.Runner, Outcome.Nothing)]
    // "ObstacleTrueKill": trigger only; no rescue.
    [InlineData(LevelTags.OBSTACLE_TRUE_KILL, true, false, Subject.Runner, Outcome.Dies)]
    [InlineData(LevelTags.OBSTACLE_TRUE_KILL, false, false, Subject.Runner, Outcome.Nothing)]
    [InlineData(LevelTags.OBSTACLE_TRUE_KILL, true, true, Subject.Runner, Outcome.Nothing)]
    [InlineData(LevelTags.OBSTACLE_TRUE_KILL, true, false, Subject.Civilian, Outcome.Dies)]
    [InlineData(LevelTags.OBSTACLE_TRUE_KILL, true, true, Subject.Civilian, Outcome.Dies)]
    [InlineData(LevelTags.OBSTACLE_TRUE_KILL, true, false, Subject.Cop, Outcome.Dies)]
    // "ObstacleFall": everyone back on the nearest respawn point, the player-cop too.
    [InlineData(LevelTags.OBSTACLE_FALL, true, false, Subject.Runner, Outcome.Respawn)]
    [InlineData(LevelTags.OBSTACLE_FALL, true, true, Subject.Runner, Outcome.Respawn)]
    [InlineData(LevelTags.OBSTACLE_FALL, true, false, Subject.Civilian, Outcome.Respawn)]
    [InlineData(LevelTags.OBSTACLE_FALL, true, true, Subject.Cop, Outcome.Respawn)]
    [InlineData(LevelTags.OBSTACLE_FALL, false, false, Subject.Runner, Outcome.Nothing)]
    // "FinishLine": the rioter runner wins; the player-cop does not finish; AI units stop there.
    [InlineData(LevelTags.FINISH_LINE, true, false, Subject.Runner, Outcome.Finish)]
    [InlineData(LevelTags.FINISH_LINE, true, true, Subject.Runner, Outcome.Nothing)]
    [InlineData(LevelTags.FINISH_LINE, true, false, Subject.Civilian, Outcome.Finish)]
    [InlineData(LevelTags.FINISH_LINE, true, true, Subject.Civilian, Outcome.Finish)]
    public void WhoDiesFromWhat(string tag, bool trigger, bool isCop, Subject who, Outcome expected)
    {
        // A new scene for each row, because deaths, offers and finishes stay in the scene and
        // would colour the next result.
        using var s = OpponentScene.Start(TwoRoofs, isCop);
        s.Play();
        s.Step();
        Unit unit = SubjectOf(s, who);
        Assert.Equal(expected, Apply(s, unit, tag, trigger));
    }

    [Fact]
    public void ABatonSwingThroughTheEngineKillsACivilianAndThrowsItsRagdollAwayFromTheCop()
    {
        using var s = OpponentScene.Start(TwoRoofs);
        // Takes the runner 100 metres away, so it plays no part in the blow and the one counted
        // death must be the civilian's.
        s.ParkRunner(new Vector3(0f, 0f, -100f));
        s.Play();
        s.Step();
        Bot civilian = s.Civilians[0];
        Bot cop = s.Cops[0];
        // With its AI off and its body kinematic the civilian stays where it is put, which makes
        // the contact repeatable.
        civilian.Get<IAPlayer>()!.Enabled = false;
        civilian.Body!.IsKinematic = true;
        // The cop has to stand still too: the civilian is placed from the baton's position, which
        // would be out of date if the cop walked on.
        cop.Get<IAPlayer>()!.Stop();
        cop.Get<IAPlayer>()!.Enabled = false;
        Transform baton = cop.Object.GetChildObjectByNameRec("Baton", assert: true)!.Transform;
        // Just past the baton, on the far side from the cop, so "away" has a clear direction.
        Vector3 out0 = baton.Position - cop.Transform.Position;
        // The height is dropped before normalising, so the direction is level and 0.2 below is a
        // true horizontal distance.
        Vector3 outward = Vector3.Normalize(new Vector3(out0.X, 0f, out0.Z));
        civilian.Body!.Position = baton.Position + (outward * 0.2f) - new Vector3(0f, 0.4f, 0f);
        // No rule is called by hand here; these steps let the physics engine find the overlap and
        // report it.
        s.Step(3);

        Assert.False(civilian.isAlive);
        // The bodies may overlap for several steps, yet one death must count down once.
        Assert.Equal(1, s.Decrements);
        SceneObject ragdoll = civilian.Get<RagdollBehaviour>()!.ragdoll!;
        Assert.True(ragdoll.ActiveSelf);
        Vector3 start = ragdoll.GetChildObjectByNameRec("mixamorig:Hips")!.Transform.Position;
        Vector3 away = civilian.Transform.Position - baton.Position;
        s.Step(10);
        Vector3 moved = ragdoll.GetChildObjectByNameRec("mixamorig:Hips")!.Transform.Position - start;
        // Guards the next line, where normalising a near-zero vector would give a meaningless
        // direction.
        Assert.True(new Vector2(away.X, away.Z).Length() > 0.1f);
        // The dot product measures how far the hips went along the away direction. A move of 0.3 m
        // away and 0.5 m sideways gives 0.3 and passes; 0.5 m purely sideways gives 0 and fails.
        Assert.True(Vector2.Dot(new Vector2(moved.X, moved.Z), Vector2.Normalize(new Vector2(away.X, away.Z))) > 0.2f, $"moved {moved}, away {away}");
    }

    [Fact]
    public void ARagdollThrownOffTheRoofsIsPutAwayOnceFarBelowTheLevelAndOneOnARoofStays()
    {
        using var s = OpponentScene.Start(TwoRoofs);
        s.ParkRunner(new Vector3(0f, 0f, -100f));
        s.Play();
        s.Step();
        Bot onRoof = s.Civilians[0], overVoid = s.Civilians[1];
        foreach (Bot b in new[] { onRoof, overVoid })
        {
            b.Get<IAPlayer>()!.Enabled = false;
            b.Body!.IsKinematic = true;
        }
        // Clear of both roofs in x and z, so nothing lies beneath this civilian to catch its
        // ragdoll.
        overVoid.Body!.Position = new Vector3(45f, 0.5f, 40f);
        s.Step();
        foreach (Bot b in new[] { onRoof, overVoid })
        {
            b.Die();
            // Without a force the ragdolls drop where they are; a push could send the first one
            // off its roof and spoil the comparison.
            b.Get<RagdollBehaviour>()!.EnableRagdoll(true, null, applyForce: false);
        }
        SceneObject falling = overVoid.Get<RagdollBehaviour>()!.ragdoll!;
        Transform hips = falling.GetChildObjectByNameRec("mixamorig:Hips")!.Transform;

        s.StepSeconds(1f);
        Assert.True(falling.ActiveSelf, "put away while still near the roofs");
        Assert.True(hips.Position.Y < -2f, $"the ragdoll over the void should fall, at {hips.Position}");

        s.StepSeconds(5f);
        Assert.False(falling.ActiveSelf, $"still simulated at {hips.Position}");
        // This ragdoll is as old as the one put away, which shows that depth decides and not age.
        Assert.True(onRoof.Get<RagdollBehaviour>()!.ragdoll!.ActiveSelf);
    }

    [Fact]
    public void ACivilianThatRunsIntoThePlayerCopDiesAndCountsDown()
    {
        using var s = OpponentScene.Start(TwoRoofs, isCop: true);
        s.Play();
        s.Step();
        Bot civilian = s.Civilians[0];
        // In a cop level the runner itself carries the obstacle tag, so a civilian bumping into it
        // dies by the ordinary obstacle rule.
        Assert.Equal(LevelTags.OBSTACLE, s.Runner.Object.Tag);
        civilian.Get<IAPlayer>()!.Enabled = false;
        // At 0.4 metres the two bodies overlap, and the steps that follow raise the contact
        // through the engine.
        civilian.Body!.Position = s.Runner.Transform.Position + new Vector3(0f, 0f, 0.4f);
        s.Step(3);
        Assert.False(civilian.isAlive);
        Assert.True(s.Runner.isAlive);
        Assert.Equal(1, s.Decrements);
    }

    [Theory]
    [InlineData(LevelTags.OBSTACLE, true)]
    [InlineData(LevelTags.OBSTACLE_TRUE_KILL, true)]
    [InlineData(LevelTags.OBSTACLE, false)]
    public void WhileClimbingLethalTagsAreIgnored(string tag, bool trigger)
    {
        using var s = OpponentScene.Start(TwoRoofs);
        s.Play();
        s.Step();
        // Sets the climbing flag alone, with no wall involved, so the rules are tested apart from
        // the climbing movement.
        s.RunnerRules.Climbing(true);
        Assert.Equal(Outcome.Nothing, Apply(s, s.Runner, tag, trigger));
        // Apply looks at isAlive before it steps its 0.7 s; this catches a death during that time.
        Assert.True(s.Runner.isAlive);
    }

    [Fact]
    public void WhileClimbingAFallVolumeStillRespawnsAndTheFinishStillWins()
    {
        using var s = OpponentScene.Start(TwoRoofs);
        s.Play();
        s.Step();
        s.RunnerRules.Climbing(true);
        // The respawn goes first, because a finish would leave the runner done. Apply moves the
        // runner off the respawn point again before the second hit, so the finish is not mistaken
        // for another respawn.
        Assert.Equal(Outcome.Respawn, Apply(s, s.Runner, LevelTags.OBSTACLE_FALL, trigger: true));
        Assert.Equal(Outcome.Finish, Apply(s, s.Runner, LevelTags.FINISH_LINE, trigger: true));
    }

    [Fact]
    public void AnAiUnitAtTheFinishOfACopLevelStopsCelebratesLeavesThePoolAndCostsOneEscape()
    {
        using var s = OpponentScene.Start(TwoRoofs, isCop: true);
        s.Play();
        s.Step();
        Bot civilian = s.Civilians[0];
        Transform finish = s.Map.Object.GetChildObjectByName(LevelTags.FINISH_LINE)!.Transform;
        civilian.Get<ObstacleCollision>()!.OnTrigger(finish);
        // Escape, done flag and removal from the pool are all checked before any step, so they
        // have to happen within the trigger call itself.
        Assert.Equal(1, s.Escapes);
        Assert.True(civilian.isDone);
        Assert.False(civilian.Enabled);
        Assert.False(civilian.Get<IAPlayer>()!.Enabled);
        Assert.DoesNotContain(civilian, s.Map.GetCharactersAliveAndNotDone());
        s.StepSeconds(0.8f);
        // Compared to one decimal against the end spot, after 0.8 s for the jump there.
        Assert.Equal(finish.GetChild(0).Position.Z, civilian.Transform.Position.Z, 1);
        Assert.True(civilian.Body!.IsKinematic);
        Assert.NotEqual(States.Win, s.Game.state);
    }

    [Fact]
    public void AnAiUnitAtTheFinishOfARioterLevelCostsNoEscape()
    {
        using var s = OpponentScene.Start(TwoRoofs);
        s.Play();
        s.Step();
        Transform finish = s.Map.Object.GetChildObjectByName(LevelTags.FINISH_LINE)!.Transform;
        s.Civilians[0].Get<ObstacleCollision>()!.OnTrigger(finish);
        // The counterpart of the cop level: the unit is done in the same way, but an escape is
        // charged only when the player is the cop.
        Assert.Equal(0, s.Escapes);
        Assert.True(s.Civilians[0].isDone);
    }

    [Fact]
    public void AFinishLineWithoutItsEndSpotStillFinishesOnTheLine()
    {
        using var s = OpponentScene.Start(TwoRoofs);
        s.Play();
        s.Step();
        Transform finish = s.Map.Object.GetChildObjectByName(LevelTags.FINISH_LINE)!.Transform;
        // Destroyed at once and not at the end of the frame, so the child is already gone when the
        // rule runs on the next line.
        s.World.Runtime.DestroyImmediate(finish.GetChild(0).Object);
        s.RunnerRules.OnTrigger(finish);
        s.StepSeconds(0.7f);
        Assert.Equal(States.Win, s.Game.state);
    }

    [Fact]
    public void EveryDeathCountsDownTheKillCounterWhoeverDied()
    {
        using var s = OpponentScene.Start(TwoRoofs);
        s.Play();
        s.Step();
        Transform trueKill = s.Map.Object.GetChildObjectByName(LevelTags.OBSTACLE_TRUE_KILL)!.Transform;
        s.Cops[0].Get<ObstacleCollision>()!.OnTrigger(trueKill);
        s.Civilians[0].Get<ObstacleCollision>()!.OnTrigger(trueKill);
        // The true kill is used because an ordinary obstacle would bring the runner a rescue offer
        // instead of a death. The runner goes last, as its death moves the game to WillLose.
        s.RunnerRules.OnTrigger(trueKill);
        Assert.Equal(3, s.Decrements);
        Assert.Equal(States.WillLose, s.Game.state);
    }
}
