using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;

namespace Vexmoor.Tests.Screens;

public sealed class MenuTests
{
    [Theory]
    // level won → its stage's steps (W won, O opened, - ahead) and the caption
    [InlineData(3, "WWWO-", "LEVEL 4 UNLOCKED")]
    [InlineData(5, "WWWWW", "LEVEL 6 UNLOCKED")]
    [InlineData(6, "WO---", "LEVEL 7 UNLOCKED")]
    public void The_win_screen_shows_the_stage_so_far_and_the_level_it_opened(int level, string steps, string caption)
    {
        using var w = new ScreensWorld();
        w.GoToLevel(level);
        w.Screens.home.bonuses?.Object.SetActive(false);
        w.Game.state = Game.States.Playing;
        w.Step();
        w.Game.Win();
        w.Step();

        MenuWin win = w.Screens.win;
        string shown = string.Concat(win.steps.Select(static s => s.Color == MenuWin.Won ? 'W' : s.Color == MenuWin.Open ? 'O' : '-'));
        Assert.Equal(steps, shown);
        Assert.Equal(caption, win.unlocked!.Text);
        Assert.Equal(level + 1, w.Scene.DataManager.GetLevel());
    }

    [Fact]
    public void The_run_bar_fills_with_the_way_to_the_finish_and_keeps_what_was_gained()
    {
        using var w = new ScreensWorld(beforeFirstFrame: ScreensWorld.WithBareRunner);
        w.GoToLevel(w.RiotLevel);
        w.Screens.home.bonuses?.Object.SetActive(false);
        w.Game.state = Game.States.Playing;
        w.Step();
        RunProgress run = w.Screens.game.FindInChildren<RunProgress>(includeInactive: true)!;
        Assert.True(run.bar!.Object.ActiveInHierarchy);
        Assert.Equal(0f, run.Done, 2);

        Transform runner = w.Scene.Player.character!.Transform;
        Vector3 start = runner.Position, finish = w.Game.map!.winLine!.Position;
        runner.Position = Vector3.Lerp(start, finish with { Y = start.Y }, 0.5f);
        w.Step();
        Assert.Equal(0.5f, run.Done, 1);
        runner.Position = start;
        w.Step();
        Assert.Equal(0.5f, run.Done, 1);

        w.GoToLevel(w.CopLevel);
        w.Game.state = Game.States.Playing;
        w.Step();
        Assert.False(run.bar.Object.ActiveInHierarchy);
    }

    [Fact]
    public void The_game_starts_on_the_home_screen_over_level_one_with_play_and_no_offer()
    {
        using var w = new ScreensWorld();
        Assert.Equal(Game.States.Home, w.Game.state);
        Assert.True(w.Screens.home.Object.ActiveSelf);
        Assert.False(w.Screens.game.Object.ActiveSelf);
        Assert.False(w.Screens.chooseTeam.Object.ActiveSelf);
        Assert.True(w.Screens.home.bPlay!.Object.ActiveSelf);
        Assert.Equal("LEVEL 1", w.Screens.levelLabel.Text);
        Assert.NotNull(w.Game.map);
    }

    [Fact]
    public void Back_on_the_home_screen_changes_nothing()
    {
        using var w = new ScreensWorld();
        Map before = w.Game.map!;
        int broadcasts = 0;
        w.Game.onStateChanged += _ => broadcasts++;
        w.Screens.home.bBack!.Click();
        w.Step();
        Assert.Equal(0, broadcasts);
        Assert.Same(before, w.Game.map);
    }

    [Fact]
    public void Play_win_next_builds_the_next_level_and_play_lose_retry_the_same_one()
    {
        using var w = new ScreensWorld();
        w.Screens.home.bPlay!.Click();
        Assert.Equal(Game.States.Playing, w.Game.state);
        Assert.True(w.Screens.game.Object.ActiveSelf);
        w.Game.Win();
        Assert.True(w.Screens.win.Object.ActiveSelf);
        w.Step();
        w.Screens.win.bNext!.Click();
        Assert.Equal(Game.States.Home, w.Game.state);
        Assert.StartsWith(w.Scene.ResourcesManager.mapList[1].map!.Object.Name, w.Game.map!.Object.Name);
        Assert.Equal(2, w.Scene.DataManager.GetLevel());
        Assert.Equal("LEVEL 2", w.Screens.levelLabel.Text);

        // Level 2 opens with the bonus offer: its "no thanks" starts the level.
        w.StepSeconds(Bonuses.NO_THANKS_DELAY + 0.1f);
        w.Screens.home.bonuses!.bNo!.Click();
        Assert.Equal(Game.States.Playing, w.Game.state);
        w.Game.Lose();
        Assert.True(w.Screens.lose.Object.ActiveSelf);
        w.Step();
        w.Screens.lose.bRetry!.Click();
        Assert.Equal(Game.States.Home, w.Game.state);
        Assert.Equal("LEVEL 2", w.Screens.levelLabel.Text);
    }

    [Fact]
    public void Back_in_game_goes_home_and_rebuilds_the_level()
    {
        using var w = new ScreensWorld();
        w.Screens.home.bPlay!.Click();
        Map played = w.Game.map!;
        w.Step();
        w.Screens.game.bBack!.Click();
        Assert.Equal(Game.States.Home, w.Game.state);
        Assert.NotSame(played, w.Game.map);
    }

    [Fact]
    public void Skip_pops_up_five_seconds_into_each_run_and_stays_greyed_without_a_rewarded_ad()
    {
        using var w = new ScreensWorld();
        Button skip = w.Screens.game.bSkip!;
        for (int run = 0; run < 2; run++)
        {
            w.Screens.home.bPlay!.Click();
            w.StepSeconds(4.9f);
            Assert.Equal(Vector3.Zero, skip.Transform.LocalScale);
            w.StepSeconds(0.5f);
            Assert.Equal(Vector3.One, skip.Transform.LocalScale);
            Assert.False(skip.Interactable);
            // A tap without a reward leaves the run going.
            skip.Click();
            Assert.Equal(Game.States.Playing, w.Game.state);
            w.Screens.game.bBack!.Click();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_side_choice_screen_sets_the_side_and_goes_home(bool cop)
    {
        // Shown by hand over Home: entering the side-choice state would also switch the runner off.
        using var w = new ScreensWorld();
        w.Screens.chooseTeam.Display();
        w.Step();
        (cop ? w.Screens.chooseTeam.bCop : w.Screens.chooseTeam.bRiot)!.Click();
        Assert.Equal(cop, w.Scene.ResourcesManager.copChosen);
        Assert.Equal(Game.States.Home, w.Game.state);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Skip_wins_the_level_only_when_the_rewarded_ad_pays(bool neverReward, bool wins)
    {
        var ads = new AdNetworkSettings
        {
            consentApplies = false, initLatency = 0.05f, loadLatency = 0.05f, rewardedLength = 0.5f,
            autoCloseAfter = 0.2f, neverReward = neverReward, interstitialCloseDelay = 0.1f,
        };
        using var w = new ScreensWorld(ads: ads);
        w.Screens.home.bPlay!.Click();
        Assert.True(w.StepUntil(() => w.Game.state == Game.States.Playing, 5f), "play went through the interstitial gate");
        Button skip = w.Screens.game.bSkip!;
        Assert.True(w.StepUntil(() => skip.Interactable && skip.Transform.LocalScale == Vector3.One, 8f), "skip pops up and lights up once a rewarded ad is ready");
        skip.Click();
        // The advertisement covers the game: play stands still under it and goes on once it closes.
        Assert.Equal(0f, w.Runtime.Time.TimeScale);
        Vector3 at = w.Scene.Player.character!.Transform.Position;
        w.StepSeconds(0.3f);
        Assert.Equal(at, w.Scene.Player.character.Transform.Position);
        w.StepUntil(() => w.Game.state == Game.States.Win, 4f);
        Assert.Equal(wins ? Game.States.Win : Game.States.Playing, w.Game.state);
        Assert.Equal(1f, w.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Home_shows_the_caption_of_the_levels_side(bool cop)
    {
        using var w = new ScreensWorld();
        w.GoToLevel(cop ? w.CopLevel : w.RiotLevel);
        MenuHome home = w.Screens.home;
        Assert.Equal(cop, home.teamCopText!.ActiveSelf);
        Assert.Equal(!cop, home.teamRiotText!.ActiveSelf);
    }

    [Theory]
    // Level 5 is a cop level that leaves the armour out.
    [InlineData(Game.Bonus.Armor, false)]
    [InlineData(Game.Bonus.Roller, true)]
    public void A_bonus_handed_on_to_a_level_that_excludes_it_is_dropped(Game.Bonus bonus, bool kept)
    {
        using var w = new ScreensWorld();
        w.GoToLevel(4);
        Assert.DoesNotContain(bonus, w.Game.map!.excludedBonus);
        w.Game.SetBonus(bonus);
        w.GoToLevel(5);
        Assert.Equal(!kept, w.Game.map!.excludedBonus.Contains(bonus));
        Assert.Equal(kept, w.Game.GetBonus(bonus));
        w.Step();
        Character runner = w.Scene.Player.character!;
        Assert.Equal(kept, bonus == Game.Bonus.Armor ? runner.helmetBonus : runner.rollerBonus);
    }

    [Fact]
    public void Bonuses_are_offered_after_a_plain_run_and_handed_on_once_after_a_granted_one()
    {
        using var w = new ScreensWorld();
        MenuHome home = w.Screens.home;
        Assert.False(home.bonuses!.Object.ActiveSelf);

        w.GoToLevel(2);
        Assert.True(home.bonuses.Object.ActiveSelf);
        Assert.False(home.bPlay!.Object.ActiveSelf);
        Assert.Equal(2, home.bonuses.buttons.Count(b => b.Object.ActiveSelf));

        // Armor granted for level 2; the next home hands it on without an offer.
        w.Game.SetBonus(Game.Bonus.Armor);
        w.GoToLevel(3);
        Assert.False(home.bonuses.Object.ActiveSelf);
        Assert.True(home.bPlay.Object.ActiveSelf);
        Assert.True(w.Game.GetBonus(Game.Bonus.Armor));

        w.GoToLevel(4);
        Assert.True(home.bonuses.Object.ActiveSelf);
        Assert.False(w.Game.GetBonus(Game.Bonus.Armor));
        // No thanks fades in late and starts the level.
        w.StepSeconds(1.6f);
        Button no = home.bonuses.bNo!;
        Assert.True(no.Object.ActiveSelf);
        no.Click();
        Assert.Equal(Game.States.Playing, w.Game.state);
    }

    [Theory]
    // seconds the offer stood, then the Home that makes none: level 1, or a level that hands a granted bonus on
    [InlineData(2f, false)]
    [InlineData(0.5f, false)]
    [InlineData(2f, true)]
    [InlineData(0.5f, true)]
    public void A_home_without_an_offer_shows_play_and_no_leftover_no_thanks(float offerSeconds, bool handedOn)
    {
        using var w = new ScreensWorld();
        MenuHome home = w.Screens.home;
        w.GoToLevel(2);
        w.StepSeconds(offerSeconds);
        if (handedOn) w.Game.SetBonus(Game.Bonus.Armor);
        w.GoToLevel(handedOn ? 3 : 1);
        w.StepSeconds(Bonuses.NO_THANKS_DELAY + 0.5f);
        Assert.True(home.bPlay!.Object.ActiveInHierarchy);
        Assert.False(home.bonuses!.Object.ActiveInHierarchy);
        Assert.False(home.bonuses.bNo!.Object.ActiveInHierarchy);
    }

    [Fact]
    public void Screens_follow_the_players_language()
    {
        using var w = new ScreensWorld(beforeFirstFrame: x => x.Scene.VxManager.dataManager!.SetLanguage("FR"));
        Assert.Equal("NIVEAU 1", w.Screens.levelLabel.Text);
        Assert.Equal("JOUER", w.Screens.home.bPlay!.FindInChildren<Label>()!.Text);
        Assert.Equal("ÉCHAPPE AUX FLICS !", w.Screens.home.teamRiotText!.FindInChildren<Label>()!.Text);
    }
}
