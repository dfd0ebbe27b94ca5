/*
 * Covers what stands between the runner and death: armour, the giant bonus, the rescue offer and
 * having finished. Playing starts a rioter level on the roofs from KillRulesTests with the bonuses
 * asked for, and the tests then hand tagged objects or a cop's baton straight to RunnerRules. The
 * flag canDie is false while a shield lasts, and most checks turn on when it flips back. Because
 * hits slow or freeze time, shield lengths are measured by GameSeconds in game time and not by
 * counting frames.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Physics;
using Vexmoor.Tests.Opponents;

namespace Vexmoor.Tests.Rules;

public sealed class ProtectionTests
{
    /// <summary>
    /// Uses a rioter level because obstacles do nothing to a player-cop, and a fixed seed so runs
    /// repeat. The scene is returned already in play, and the caller has to dispose it.
    /// </summary>
    private static OpponentScene Playing(params Game.Bonus[] bonuses)
    {
        var s = OpponentScene.Start(KillRulesTests.TwoRoofs, isCop: false, seed: 1, bonuses);
        s.Play();
        s.Step();
        return s;
    }

    private static Transform Tagged(OpponentScene s, string tag) => s.Map.Object.GetChildObjectByName(tag, assert: true)!.Transform;

    private static Transform Baton(Bot cop) => cop.Object.GetChildObjectByNameRec("Baton", assert: true)!.Transform;

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed (the time scale may be below 1).</summary>
    private static void GameSeconds(OpponentScene s, float seconds)
    {
        // The small allowance keeps a rounding error from costing one more frame when the clock
        // has in effect arrived.
        double end = s.World.Runtime.Time.GameTime + seconds - 1e-4;
        // At a time scale of 0.5, 0.3 s of game time takes 0.6 s worth of frames. At scale 0 the
        // clock stands still, so the cap of 10,000 steps ends the loop, without an error.
        for (int i = 0; i < 10_000 && s.World.Runtime.Time.GameTime < end; i++) s.Step();
    }

    [Fact]
    public void ArmourKillsTheCopBreaksWithAnEffectSlowsTimeForAMomentAndShieldsForTwoSeconds()
    {
        using OpponentScene s = Playing(Bonus.Armor);
        Assert.True(s.Runner.helmetBonus);
        Bot cop = s.Cops[0];

        s.RunnerRules.OnTrigger(Baton(cop));

        // Checked with no step in between: the cop's death, the broken armour and the slowdown all
        // belong to the trigger call.
        Assert.False(cop.isAlive);
        Assert.False(cop.Enabled);
        Assert.True(cop.Get<RagdollBehaviour>()!.ragdoll!.ActiveSelf);
        Assert.False(s.Runner.helmetBonus);
        Assert.Equal(1, s.CountEffects(ResourcesManager.BREAK_EFFECT));
        Assert.Equal(0.5f, s.TimeScale);
        Assert.Equal(0, s.RescueOffers);
        Assert.True(s.Runner.isAlive);
        // The kill counter is left alone when a cop falls to the armour.
        Assert.Equal(0, s.Decrements);

        // Brackets the end of the slowdown: still 0.5 at 0.3 s of game time, back to 1 at 0.4 s.
        GameSeconds(s, 0.3f);
        Assert.Equal(0.5f, s.TimeScale);
        GameSeconds(s, 0.1f);
        Assert.Equal(1f, s.TimeScale);

        // Inside the two seconds a second obstacle does nothing at all.
        GameSeconds(s, 1.4f);
        // 0.3 + 0.1 + 1.4 makes 1.8 s since the armour broke, just inside the shield.
        s.RunnerRules.OnTrigger(Tagged(s, LevelTags.OBSTACLE));
        Assert.Equal(0, s.RescueOffers);
        Assert.True(s.Runner.isAlive);

        // Now 2.1 s have passed. The armour is spent and the shield is over, so the same obstacle
        // leads to a rescue offer.
        GameSeconds(s, 0.3f);
        Assert.True(s.RunnerRules.canDie);
        s.RunnerRules.OnTrigger(Tagged(s, LevelTags.OBSTACLE));
        Assert.Equal(1, s.RescueOffers);
    }

    [Fact]
    public void TouchingACopsBodyDoesNothingWithoutBonusesAndKillsItWithArmour()
    {
        // Disposed before the armoured scene starts, so two scenes never run side by side.
        using (OpponentScene plain = Playing())
        {
            plain.RunnerRules.OnSolidContact(plain.Cops[0].Transform);
            Assert.True(plain.Cops[0].isAlive);
            Assert.Equal(0, plain.RescueOffers);
        }
        using OpponentScene s = Playing(Bonus.Armor);
        Bot cop = s.Cops[0];
        Vector3 copAt = cop.Transform.Position;
        // Placing the runner 0.6 m to the +X side fixes the direction of the push, which the check
        // on the hips relies on.
        UnitMoves.Teleport(s.Runner, copAt + new Vector3(0.6f, 0f, 0f));
        s.RunnerRules.OnSolidContact(cop.Transform);
        Assert.False(cop.isAlive);
        Assert.False(s.Runner.helmetBonus);

        // The ragdoll is thrown away from the runner (here towards −X).
        Transform hips = cop.Get<RagdollBehaviour>()!.ragdoll!.GetChildObjectByNameRec("mixamorig:Hips")!.Transform;
        float x0 = hips.Position.X;
        s.Step(10);
        Assert.True(hips.Position.X < x0 - 0.1f, $"hips went from {x0} to {hips.Position.X}");
    }

    [Fact]
    public void AGiantShrugsOffEveryObstacleAndCopKeepsTheBonusButATrueKillStillKills()
    {
        using OpponentScene s = Playing(Bonus.Giant);
        Assert.True(s.Runner.giantBonus);
        Bot cop = s.Cops[0];

        s.RunnerRules.OnTrigger(Baton(cop));
        Assert.False(cop.isAlive);
        Assert.Equal(0.65f, s.TimeScale);
        Assert.Equal(1, s.CountEffects(ResourcesManager.BREAK_EFFECT));
        // The giant's slowdown is milder and shorter than the armour's: still on at 0.2 s of game
        // time, gone at 0.26 s.
        GameSeconds(s, 0.2f);
        Assert.Equal(0.65f, s.TimeScale);
        GameSeconds(s, 0.06f);
        Assert.Equal(1f, s.TimeScale);

        // Repeated hits show that the bonus is not used up. As canDie stays true throughout, the
        // giant is protected by the bonus itself and not by a timed shield.
        for (int i = 0; i < 5; i++)
        {
            s.RunnerRules.OnTrigger(Tagged(s, LevelTags.OBSTACLE));
            s.RunnerRules.OnSolidContact(Tagged(s, LevelTags.OBSTACLE));
            s.RunnerRules.OnSolidContact(Tagged(s, "Cop"));
        }
        Assert.True(s.Runner.isAlive);
        Assert.True(s.Runner.giantBonus);
        Assert.True(s.RunnerRules.canDie);
        Assert.Equal(0, s.RescueOffers);

        s.RunnerRules.OnTrigger(Tagged(s, LevelTags.OBSTACLE_TRUE_KILL));
        Assert.False(s.Runner.isAlive);
        Assert.Equal(States.WillLose, s.Game.state);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fall_inside_a_protection_window_is_caught_on_the_nearest_roof(bool armour)
    {
        using OpponentScene s = armour ? Playing(Bonus.Armor) : Playing();
        // Opens the window in one of two ways, by breaking the armour or by accepting a rescue;
        // the fall rule has to act the same in both.
        if (armour) s.RunnerRules.OnTrigger(Baton(s.Cops[0]));
        else
        {
            s.RunnerRules.OnTrigger(Tagged(s, LevelTags.OBSTACLE));
            s.AnswerRescue(true);
        }
        Assert.False(s.RunnerRules.canDie);

        // Off the side roof's edge: its respawn point is the nearest.
        UnitMoves.Teleport(s.Runner, new Vector3(28.5f, -3f, 0f));
        s.RunnerRules.OnTrigger(Tagged(s, LevelTags.OBSTACLE_FALL));

        // Exact equality works because no frame is stepped after the respawn, so the runner has
        // not moved yet.
        Assert.Equal(s.Map.GetClosestRespawnPoint(new Vector3(28.5f, -3f, 0f))!.Position, s.Runner.Transform.Position);
        Assert.True(s.Runner.isAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void From_the_finish_or_a_won_skip_on_nothing_harms_the_runner(bool finishLine)
    {
        using OpponentScene s = Playing();
        // The two ways to be past harm: the finish line, where the state turns to Win after the
        // jump, and a direct win as a skip gives.
        if (finishLine) s.RunnerRules.OnTrigger(Tagged(s, LevelTags.FINISH_LINE));
        else s.Game.Win();
        // Hit once straight away, when the finish jump is still under way, and once more below
        // when the win has settled.
        HitEverything(s);
        Assert.True(s.Runner.isAlive);
        Assert.Equal(0, s.RescueOffers);

        s.StepSeconds(ObstacleCollision.FINISH_JUMP_TIME + 0.2f);
        Assert.Equal(States.Win, s.Game.state);
        HitEverything(s);
        Assert.True(s.Runner.isAlive);
        Assert.Equal(0, s.RescueOffers);
        Assert.Equal(States.Win, s.Game.state);
        // Done with the level: no cannon takes it for a target.
        Assert.True(s.Runner.isDone);
    }

    private static void HitEverything(OpponentScene s)
    {
        // The fall tag is left out, since it puts a unit back on a roof and does not kill.
        foreach (string tag in new[] { LevelTags.OBSTACLE, LevelTags.OBSTACLE_TRUE_KILL })
        {
            s.RunnerRules.OnTrigger(Tagged(s, tag));
            s.RunnerRules.OnSolidContact(Tagged(s, tag));
        }
    }

    [Fact]
    public void A_giant_smashes_a_standing_obstacle_out_of_everyones_way()
    {
        using OpponentScene s = Playing(Bonus.Giant);
        // A box as the level files place them: solid, with its look under it, and the AI pathing round it.
        var box = new SceneObject("Box", s.Map.Transform) { Tag = LevelTags.OBSTACLE }.Transform;
        box.Object.AddComponent<BoxCollider>();
        NavObstacle nav = box.Object.AddComponent<NavObstacle>();
        SceneObject look = new("Look", box);
        var colliders = new List<Collider>();
        box.Object.GetAll(colliders);
        // Needed because Assert.All passes on an empty list, which would make the collider check
        // below prove nothing.
        Assert.NotEmpty(colliders);

        s.RunnerRules.OnSolidContact(box);

        // The colliders were collected before the hit; the smashed box has them switched off,
        // along with its path obstacle and its look.
        Assert.All(colliders, c => Assert.False(c.Enabled));
        Assert.False(nav.Enabled);
        Assert.False(look.ActiveSelf);
        Assert.True(s.Runner.isAlive);
    }

    [Fact]
    public void AnAcceptedRescueFreezesThenResumesInPlaceWithTwoSecondsOfShieldAndTheNextHitKillsWithAPush()
    {
        using OpponentScene s = Playing();
        Transform obstacle = Tagged(s, LevelTags.OBSTACLE);
        s.RunnerRules.OnTrigger(obstacle);

        Assert.Equal(1, s.RescueOffers);
        Assert.Equal(0f, s.TimeScale);
        Assert.False(s.RunnerRules.canDie);
        Vector3 frozenAt = s.Runner.Transform.Position;
        // Plain frames, not GameSeconds: the offer holds the time scale at 0, so game time would
        // not advance.
        s.Step(30);
        Assert.Equal(frozenAt, s.Runner.Transform.Position);

        s.AnswerRescue(true);
        Assert.Equal(1f, s.TimeScale);
        Assert.True(s.RunnerRules.gotSaved);
        Assert.True(s.Runner.isAlive);
        Assert.False(s.RunnerRules.canDie);

        GameSeconds(s, 1.9f);
        // 1.9 s after the answer the shield still holds; the further 0.15 s below brings it to
        // 2.05 s and past its end.
        s.RunnerRules.OnTrigger(obstacle);
        Assert.True(s.Runner.isAlive);
        GameSeconds(s, 0.15f);
        Assert.True(s.RunnerRules.canDie);

        // No second offer in the same level: the next hit kills, the ragdoll pushed away from what hit.
        s.RunnerRules.OnTrigger(obstacle);
        // The count stays at 1 because gotSaved is set, so this hit skips the offer and kills.
        Assert.Equal(1, s.RescueOffers);
        Assert.False(s.Runner.isAlive);
        Assert.Equal(States.WillLose, s.Game.state);
        Assert.True(s.Runner.Get<RagdollBehaviour>()!.ragdoll!.ActiveSelf);
    }

    [Fact]
    public void ADeclinedRescueKillsWithoutAPushTheCameraFollowsTheHipsAndTheDeathEffectStartsLater()
    {
        using OpponentScene s = Playing();
        s.RunnerRules.OnTrigger(Tagged(s, LevelTags.OBSTACLE));
        s.AnswerRescue(false);

        Assert.Equal(1f, s.TimeScale);
        Assert.False(s.Runner.isAlive);
        Assert.Equal(States.WillLose, s.Game.state);
        SceneObject ragdoll = s.Runner.Get<RagdollBehaviour>()!.ragdoll!;
        Transform hips = ragdoll.GetChildObjectByNameRec("mixamorig:Hips")!.Transform;
        Assert.Same(hips, s.Cam.Target);
        // The hips are read after the death and before the steps, so the distance below is the
        // ragdoll's own movement.
        Vector3 h0 = hips.Position;
        s.Step(10);
        Vector3 moved = hips.Position - h0;
        // It drops; it is not thrown sideways.
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.3f, $"moved {moved}");

        // The camera's death effect (slow motion) starts 0.75 s of game time after the death.
        GameSeconds(s, 0.5f);
        // The 10 frames above count towards the delay too; with them and 0.5 s the 0.75 s are not
        // yet over, and 0.3 s more goes past them.
        Assert.Equal(1f, s.TimeScale);
        GameSeconds(s, 0.3f);
        Assert.Equal(Cam.WASTED_TIME_SCALE, s.TimeScale);
    }

    [Fact]
    public void ARescueOfferAnsweredTwiceActsOnTheFirstAnswerOnly()
    {
        using OpponentScene s = Playing();
        s.RunnerRules.OnTrigger(Tagged(s, LevelTags.OBSTACLE));
        s.AnswerRescue(true);
        s.AnswerRescue(false);
        Assert.True(s.Runner.isAlive);
        Assert.True(s.RunnerRules.gotSaved);
        // No countdown means that the second answer did not kill the runner after all.
        Assert.Equal(0, s.Decrements);
    }

    [Fact]
    public void WithoutARescueOfferOnScreenTheHitCountsAsDeclined()
    {
        using OpponentScene s = Playing();
        // Must be taken away before the hit, since the rule looks for the offer when the obstacle
        // strikes.
        s.Hud.uIRescue = null;
        s.RunnerRules.OnTrigger(Tagged(s, LevelTags.OBSTACLE));
        Assert.False(s.Runner.isAlive);
        // With nobody to answer, a freeze would never be lifted, so time has to be running
        // normally after the death.
        Assert.Equal(1f, s.TimeScale);
    }
}
