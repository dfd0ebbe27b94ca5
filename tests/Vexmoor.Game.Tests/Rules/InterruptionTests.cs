/*
 * Plays a matrix of interruptions through the whole game: a stage of a level, a way of cutting it
 * short and the outcome expected for that level. For each row Begin steers a fresh Playthrough
 * into the stage, Interrupt applies the cut, and GoToNextHome taps on until the home screen of a
 * newly built level shows. The test then compares the recorded broadcasts, the stored level and
 * the rewarded count, and plays one second of the next level to catch late effects. Broadcasts
 * keeps growing over both levels, so the counts for the first must be taken before the second is
 * started.
 */
using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor.Tests.Rules;

/// <summary>
/// Every moment of a level cut short by every way a player can cut it: the level ends once, the stored level is
/// right, and nothing of it reaches the next level.
/// </summary>
[Collection("Game")]
public sealed class InterruptionTests
{
    /// <summary>
    /// BonusOffer happens on the home screen before play, so Begin handles it ahead of its switch.
    /// The switch has no default: a new member without its own branch would be tested as plain
    /// running.
    /// </summary>
    public enum Moment { FinishJump, DeathLook, RescueOffer, RewardedAd, Climb, Glide, Fall, WinZoom, BonusOffer }

    /// <summary>
    /// What a cut does depends on the state it meets: Back and SkipReward use other buttons on the
    /// home screen than in play, and Escape does nothing unless the state is Playing.
    /// </summary>
    public enum Cut { Back, Escape, Next, Retry, SkipReward, Death, Finish, FocusLoss }

    /// <summary>How the interrupted level ends: left without an outcome, won or lost.</summary>
    public enum Ends { Left, Win, Lose }

    /// <summary>
    /// The last column is the outcome once GoToNextHome has tapped through whatever the cut left
    /// open, not just the effect of the cut. For example, FocusLoss during RescueOffer leaves the
    /// offer up, GoToNextHome then taps its no-thanks button, and the row expects Lose. FocusLoss
    /// during Climb leaves the runner playing, so the in-game back button is tapped and the row
    /// expects Left.
    /// </summary>
    public static TheoryData<Moment, Cut, Ends> Cases => new()
    {
        { Moment.FinishJump, Cut.Back, Ends.Left },
        { Moment.FinishJump, Cut.Escape, Ends.Left },
        { Moment.FinishJump, Cut.SkipReward, Ends.Win },
        { Moment.FinishJump, Cut.Death, Ends.Win },
        { Moment.FinishJump, Cut.Finish, Ends.Win },
        { Moment.FinishJump, Cut.FocusLoss, Ends.Win },

        { Moment.DeathLook, Cut.Retry, Ends.Lose },
        { Moment.DeathLook, Cut.Death, Ends.Lose },
        { Moment.DeathLook, Cut.Finish, Ends.Lose },
        { Moment.DeathLook, Cut.FocusLoss, Ends.Lose },

        { Moment.RescueOffer, Cut.Escape, Ends.Left },
        { Moment.RescueOffer, Cut.Death, Ends.Lose },
        { Moment.RescueOffer, Cut.FocusLoss, Ends.Lose },

        { Moment.RewardedAd, Cut.Escape, Ends.Left },
        { Moment.RewardedAd, Cut.SkipReward, Ends.Win },
        { Moment.RewardedAd, Cut.Death, Ends.Lose },
        { Moment.RewardedAd, Cut.Finish, Ends.Win },
        { Moment.RewardedAd, Cut.FocusLoss, Ends.Win },

        // While climbing the lethal rules are off: the climber lives on and the level is left by Back.
        { Moment.Climb, Cut.Back, Ends.Left },
        { Moment.Climb, Cut.Escape, Ends.Left },
        { Moment.Climb, Cut.SkipReward, Ends.Win },
        { Moment.Climb, Cut.Death, Ends.Left },
        { Moment.Climb, Cut.Finish, Ends.Win },
        { Moment.Climb, Cut.FocusLoss, Ends.Left },

        { Moment.Glide, Cut.Back, Ends.Left },
        { Moment.Glide, Cut.Escape, Ends.Left },
        { Moment.Glide, Cut.SkipReward, Ends.Win },
        { Moment.Glide, Cut.Death, Ends.Lose },
        { Moment.Glide, Cut.Finish, Ends.Win },
        { Moment.Glide, Cut.FocusLoss, Ends.Left },

        { Moment.Fall, Cut.Back, Ends.Left },
        { Moment.Fall, Cut.Escape, Ends.Left },
        { Moment.Fall, Cut.SkipReward, Ends.Win },
        { Moment.Fall, Cut.Death, Ends.Lose },
        { Moment.Fall, Cut.Finish, Ends.Win },
        { Moment.Fall, Cut.FocusLoss, Ends.Left },

        { Moment.WinZoom, Cut.Next, Ends.Win },
        { Moment.WinZoom, Cut.Death, Ends.Win },
        { Moment.WinZoom, Cut.Finish, Ends.Win },
        { Moment.WinZoom, Cut.FocusLoss, Ends.Win },

        { Moment.BonusOffer, Cut.Back, Ends.Left },
        { Moment.BonusOffer, Cut.SkipReward, Ends.Left },
        { Moment.BonusOffer, Cut.FocusLoss, Ends.Left },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_cut_moment_ends_its_level_once_and_the_next_level_starts_clean(Moment moment, Cut cut, Ends ends)
    {
        using var p = new Playthrough();
        // SkipReward normally needs the in-game SKIP button, which takes a while to appear. At the
        // bonus offer the reward comes from a home screen button, so there is nothing to wait for.
        Begin(p, moment, needsSkip: cut == Cut.SkipReward && moment != Moment.BonusOffer);
        Interrupt(p, cut);
        // Finishes what the cut left open; a level still being played at this point is left by its
        // back button.
        p.GoToNextHome();

        // Broadcasts holds the states sent since the Playthrough was built, and the next level has
        // not been started yet, so these counts belong to the interrupted level alone.
        int wins = p.Broadcasts.Count(s => s == States.Win);
        int losses = p.Broadcasts.Count(s => s == States.Lose);
        // Compared as a pair: Win needs exactly (1, 0), Lose (0, 1) and Left (0, 0). A win
        // broadcast twice gives (2, 0) and fails, as does a loss that follows a win.
        Assert.True((ends == Ends.Win ? 1 : 0, ends == Ends.Lose ? 1 : 0) == (wins, losses), "states: " + string.Join(" ", p.Broadcasts));
        Assert.True(p.Broadcasts.Count(s => s == States.WillLose) <= 1);
        // A win alone moves the stored level on: from 2 to 3, while a lost or abandoned level
        // stays at 2.
        Assert.Equal(Playthrough.LEVEL + (ends == Ends.Win ? 1 : 0), p.W.Scene.DataManager.GetLevel());
        // A rewarded display counts for the advertisement layer even when its level is gone by its end.
        bool watched = moment == Moment.RewardedAd || cut == Cut.SkipReward;
        // The count is 1 even for RewardedAd with SkipReward, since Interrupt lets the open
        // advertisement run out and does not start another.
        Assert.Equal(watched ? 1 : 0, p.W.Scene.VxManager.dataManager!.GetRewardedsNb());

        // The start is read from the map in place now, which GoToNextHome has made sure is not the
        // first one.
        p.Step(2);
        Transform start = p.Game.map!.GetStartingPos()!;
        Assert.True(Vector3.Distance(start.Position, p.Runner.Transform.Position) < 0.01f, $"the runner waits at the start, not at {p.Runner.Transform.Position}");
        AssertNothingLeft(p);
        // Matters above all after WinZoom, which is cut while the field of view is being narrowed.
        Assert.Equal(Character.FOV_NORMAL, p.FieldOfView);

        // One second into the next level: still playing, on the roof, with nothing of the last run on screen.
        int before = p.Broadcasts.Count;
        // A level that opens with the bonus offer does not show its play button yet, so
        // StartPlaying declines the offer first; otherwise the play button is tapped directly.
        if (p.Screens.home.bPlay!.Object.ActiveInHierarchy) p.Tap(p.Screens.home.bPlay);
        else p.StartPlaying();
        Assert.True(p.StepUntil(() => p.Game.state == States.Playing, 3f));
        p.StepSeconds(1f);
        // Skips what was recorded before this level began. A Win, Lose or WillLose arriving late
        // from the interrupted level would show up beside Playing and fail here.
        Assert.Equal([States.Playing], p.Broadcasts.Skip(before));
        Assert.True(MathF.Abs(p.Runner.Transform.Position.Y - start.Position.Y) < 0.5f, $"the runner runs on the roof, at {p.Runner.Transform.Position}");
        AssertNothingLeft(p);
    }

    /// <summary>
    /// Called on the next home screen and again after a second of play, because a leftover timer or
    /// coroutine may act only once the new level runs. The time scale must be exactly 1: a rescue
    /// offer freezes it at 0 and the death effect slows it.
    /// </summary>
    private static void AssertNothingLeft(Playthrough p)
    {
        Assert.False(p.Rescue.Object.ActiveSelf, "no rescue offer");
        Assert.Equal(1f, p.W.Runtime.Time.TimeScale);
        Assert.False(p.Runner.Get<ClimbBehaviour>()!.IsClimbing());
        Assert.False(p.Runner.IsFalling());
        Assert.Equal(0f, p.Runner.jumpDuration);
        Assert.False(p.Runner.Get<FlyingBehaviour>()!.IsFlying());
        Assert.False(p.Ad.IsOpen);
    }

    /// <summary>
    /// Brings the level into the wanted stage and asserts that it got there, so a failed setup is
    /// reported here and not as a wrong outcome later.
    /// </summary>
    private static void Begin(Playthrough p, Moment moment, bool needsSkip)
    {
        if (moment == Moment.BonusOffer)
        {
            Assert.True(p.Screens.home.bonuses!.Object.ActiveInHierarchy, "level 2 opens with the bonus offer");
            return;
        }
        p.StartPlaying(glider: moment == Moment.Glide);
        // Has to come before the switch: SKIP may take up to 8 seconds to show, and a finish jump
        // or a fall would be over by then.
        if (needsSkip || moment == Moment.RewardedAd) p.WaitForSkip();
        switch (moment)
        {
            case Moment.FinishJump:
                // The finish rule is called directly, with no run to the line. After 0.1 s the
                // runner is already done while the game still says Playing, which is the gap this
                // stage is about.
                p.Rules.OnTrigger(p.FinishLine);
                p.StepSeconds(0.1f);
                Assert.True(p.Runner.isDone && p.Game.state == States.Playing, "the finish jump is under way");
                break;
            case Moment.DeathLook:
                p.Rules.OnTrigger(p.Spike());
                // Long enough for the camera's death effect to have begun, yet before the state
                // moves on from WillLose.
                p.StepSeconds(0.9f);
                Assert.Equal(States.WillLose, p.Game.state);
                break;
            case Moment.RescueOffer:
                p.Rules.OnTrigger(p.Obstacle);
                p.Step();
                Assert.True(p.Rescue.Object.ActiveInHierarchy, "the rescue offer is up");
                break;
            case Moment.RewardedAd:
                p.Tap(p.Screens.game.bSkip!);
                p.Step();
                Assert.True(p.Ad.IsRewarded, "the rewarded advertisement covers the game");
                break;
            case Moment.Climb:
                Climbable wall = p.Wall;
                // Two metres short of the wall's foot, facing it: the runner reaches it and climbs.
                UnitMoves.Teleport(p.Runner, wall.Transform.Position - new Vector3(0f, 0f, 2f));
                Assert.True(p.StepUntil(() => p.Runner.Get<ClimbBehaviour>()!.IsClimbing(), 3f), "the runner climbs");
                p.StepSeconds(0.3f);
                break;
            case Moment.Glide:
            case Moment.Fall:
                // Glide and Fall share the lift of 8 metres; what separates them is the glider
                // bonus that StartPlaying set before play began.
                UnitMoves.Teleport(p.Runner, p.Runner.Transform.Position + new Vector3(0f, 8f, 0f));
                Assert.True(p.StepUntil(() => p.Runner.jumpDuration > 0.3f, 2f), "the runner is airborne");
                if (moment == Moment.Glide) Assert.True(p.Runner.Get<FlyingBehaviour>()!.IsFlying(), "the runner glides");
                break;
            case Moment.WinZoom:
                p.Rules.OnTrigger(p.FinishLine);
                Assert.True(p.StepUntil(() => p.Game.state == States.Win, 2f));
                // Taken as soon as the state turns to Win, so that 0.3 s later the view must lie
                // strictly between this width and the final one.
                float wide = p.FieldOfView;
                p.StepSeconds(0.3f);
                Assert.True(p.FieldOfView < wide && p.FieldOfView > Game.WIN_FIELD_OF_VIEW, "the win zoom is under way");
                break;
        }
    }

    private static void Interrupt(Playthrough p, Cut cut)
    {
        switch (cut)
        {
            case Cut.Back:
                p.Tap(p.Game.state == States.Home ? p.Screens.home.bBack! : p.Screens.game.bBack!);
                break;
            case Cut.Escape:
                // The desktop's back key presses the in-game back button while a level is played.
                if (p.Game.state == States.Playing) p.Screens.game.bBack!.Click();
                break;
            case Cut.Next:
                p.Tap(p.Screens.win.bNext!);
                break;
            case Cut.Retry:
                // The retry button belongs to the lose screen, which comes up only after the death
                // look has run its course.
                Assert.True(p.StepUntil(() => p.Screens.lose.Object.ActiveInHierarchy, 3f));
                p.Tap(p.Screens.lose.bRetry!);
                break;
            // Must stay above the plain SkipReward case, which would otherwise take the home
            // screen too and look for the in-game button.
            case Cut.SkipReward when p.Game.state == States.Home:
                Assert.True(p.StepUntil(() => p.W.Scene.VxManager.adsManager!.IsRewardBasedVideo(), 3f), "a rewarded advertisement is ready");
                p.Tap(p.Screens.home.bonuses!.buttons.First(b => b.Object.ActiveInHierarchy));
                Assert.True(p.StepUntil(() => !p.Ad.IsOpen && p.Screens.home.bPlay!.Object.ActiveInHierarchy, 5f), "the reward grants the bonus");
                break;
            case Cut.SkipReward:
                // In the RewardedAd stage the advertisement is already open, so tapping SKIP is
                // left out and only its end is awaited.
                if (!p.Ad.IsOpen) p.Tap(p.Screens.game.bSkip!);
                Assert.True(p.StepUntil(() => !p.Ad.IsOpen, 5f));
                break;
            case Cut.Death:
                p.Rules.OnTrigger(p.Spike());
                break;
            case Cut.Finish:
                p.Rules.OnTrigger(p.FinishLine);
                break;
            case Cut.FocusLoss:
                // Frames go on being stepped during the pause, so anything that wrongly keeps
                // running has 0.3 s to show itself.
                p.W.Runtime.Pause(true);
                p.StepSeconds(0.3f);
                p.W.Runtime.Pause(false);
                break;
        }
        p.Step();
    }
}
