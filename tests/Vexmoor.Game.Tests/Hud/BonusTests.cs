/*
 * Tests the bonus offer on the home screen, from the weighted draw to the handing on of granted
 * bonuses. BonusDrawTests calls Bonuses.PickIndex directly with fixed draws. BonusOfferTests
 * brings a HudWorld to level 2, where an offer appears, and then clicks cards, finishes test
 * advertisements and steps time. The slots in bonusIndexes are indexes into the buttons, with
 * NO_SLOT for an empty one, and most tests reach the cards through them.
 */
using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor.Tests.Hud;

public sealed class BonusDrawTests
{
    [Fact]
    public void Seven_cards_of_weight_ten_split_the_seventy_draws_eleven_ten_and_nine()
    {
        int[] chances = [10, 10, 10, 10, 10, 10, 10];
        var picks = new int[7];
        // Goes through the draws 0 to 69 once each. A card wins when the running total reaches the
        // draw, so the first takes 0 to 10, which is eleven, the middle ones ten each, and the
        // last 61 to 69, which is nine.
        for (int r = 0; r < 70; r++) picks[Bonuses.PickIndex(chances, r)]++;
        Assert.Equal([11, 10, 10, 10, 10, 10, 9], picks);
    }

    /// <summary>
    /// With weights 5, 0, 5 the totals are 5, 5, 10, so draw 6 goes to index 2 and the zero weight
    /// is skipped. Draw 0 is met by the first total even when that is 0, so it gives index 0 in the
    /// first and last cases.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 10, 10 }, 0, 0)]
    [InlineData(new[] { 0, 10, 10 }, 1, 1)]
    [InlineData(new[] { 5, 0, 5 }, 6, 2)]
    [InlineData(new[] { 0, 0, 0 }, 0, 0)]
    public void The_first_running_total_that_reaches_the_draw_wins(int[] chances, int r, int index) =>
        Assert.Equal(index, Bonuses.PickIndex(chances, r));
}

/// <summary>
/// The tests start from Offer, which seeds the world so that its draws repeat from run to run. The
/// caller owns the world and disposes of it.
/// </summary>
public sealed class BonusOfferTests
{
    /// <summary>Home on level 2 after a run without bonuses: the offer is made.</summary>
    private static HudWorld Offer(ulong seed = 1)
    {
        var w = new HudWorld(seed: seed);
        w.GoToLevel(2);
        Assert.True(w.Bonuses.Object.ActiveInHierarchy, "level 2 after a run without bonuses makes an offer");
        return w;
    }

    /// <summary>
    /// Goes by each button's own active flag, so the result does not depend on whether the panel
    /// around it is shown.
    /// </summary>
    private static List<Button> Shown(HudWorld w) => [.. w.Bonuses.buttons.Where(b => b.Object.ActiveSelf)];

    private static Bonus BonusOf(Button b) => b.Get<BonusActivation>()!.bonus;

    /// <summary>
    /// Clears the current offer and makes a new one in the same level. It reads the map's
    /// exclusions again, so a test sets those first and then calls this.
    /// </summary>
    private static void Redraw(HudWorld w)
    {
        w.Bonuses.Reset();
        w.Bonuses.Activate();
    }

    [Fact]
    public void An_offer_shows_two_different_cards_side_by_side_then_no_thanks_after_one_and_a_half_seconds()
    {
        using HudWorld w = Offer();
        List<Button> shown = Shown(w);
        Assert.Equal(2, shown.Count);
        Assert.NotEqual(BonusOf(shown[0]), BonusOf(shown[1]));
        // Slot 0 is the left card and slot 1 the right one, whatever order the buttons have in the
        // list.
        Button left = w.Bonuses.buttons[w.Bonuses.bonusIndexes[0]], right = w.Bonuses.buttons[w.Bonuses.bonusIndexes[1]];
        Assert.True(left.Transform.LocalPosition.X < 0f && right.Transform.LocalPosition.X > 0f);
        Assert.False(w.Bonuses.bNo!.Object.ActiveSelf);
        Assert.False(w.HomeScreen.bPlay!.Object.ActiveSelf);
        // 1.4 s and a further 0.2 s enclose the 1.5 s mark. Just after it the label has barely
        // begun to fade in, and 1.5 s later it must be fully opaque.
        w.StepSeconds(1.4f);
        Assert.False(w.Bonuses.bNo.Object.ActiveSelf);
        w.StepSeconds(0.2f);
        Assert.True(w.Bonuses.bNo.Object.ActiveSelf);
        Label label = w.Bonuses.bNo.FindInChildren<Label>()!;
        Assert.InRange(label.Alpha, 0f, 0.2f);
        w.StepSeconds(1.5f);
        Assert.Equal(1f, label.Alpha);
    }

    [Fact]
    public void Offers_never_repeat_a_card_and_never_grant_an_excluded_bonus()
    {
        using HudWorld w = Offer();
        // Three of the seven bonuses are barred, which leaves four. Over 300 offers the barred
        // ones must not turn up and each of the four must, so a card that could no longer be drawn
        // would fail the last assertion.
        w.Game.map!.excludedBonus = [Bonus.Giant, Bonus.Armor, Bonus.NoTrap];
        var seen = new HashSet<Bonus>();
        for (int i = 0; i < 300; i++)
        {
            Redraw(w);
            List<Button> shown = Shown(w);
            Assert.Equal(2, shown.Count);
            Assert.NotEqual(w.Bonuses.bonusIndexes[0], w.Bonuses.bonusIndexes[1]);
            foreach (Button b in shown)
            {
                Assert.DoesNotContain(BonusOf(b), w.Game.map.excludedBonus);
                seen.Add(BonusOf(b));
            }
        }
        Assert.Equal([Bonus.Roller, Bonus.SlowCops, Bonus.LessCops, Bonus.DeltaPlane], seen.Order());
    }

    [Fact]
    public void A_level_that_leaves_one_bonus_offers_one_card_in_the_middle()
    {
        using HudWorld w = Offer();
        // Six of seven are barred, so the second slot stays at NO_SLOT and the single card moves
        // from the side to x = 0.
        w.Game.map!.excludedBonus = [Bonus.Armor, Bonus.Roller, Bonus.NoTrap, Bonus.SlowCops, Bonus.Giant, Bonus.DeltaPlane];
        for (int i = 0; i < 20; i++)
        {
            Redraw(w);
            Button only = Assert.Single(Shown(w));
            Assert.Equal(Bonus.LessCops, BonusOf(only));
            Assert.Equal(Bonuses.NO_SLOT, w.Bonuses.bonusIndexes[1]);
            Assert.Equal(0f, only.Transform.LocalPosition.X);
        }
        w.StepSeconds(1.6f);
        Assert.True(w.Bonuses.bNo!.Object.ActiveSelf);
    }

    [Fact]
    public void A_level_that_excludes_every_bonus_offers_none_and_still_lets_the_player_go()
    {
        using HudWorld w = Offer();
        // With no card to click, the no-thanks button is the way on: it must still appear after
        // 1.5 s and start the game.
        w.Game.map!.excludedBonus = [.. HudWidgets.AllBonuses];
        Redraw(w);
        Assert.Empty(Shown(w));
        Assert.Equal([Bonuses.NO_SLOT, Bonuses.NO_SLOT], w.Bonuses.bonusIndexes);
        w.StepSeconds(1.6f);
        w.Bonuses.bNo!.Click();
        Assert.Equal(States.Playing, w.Game.state);
    }

    [Fact]
    public void The_only_card_left_is_offered_even_when_its_weight_keeps_it_from_being_drawn()
    {
        using HudWorld w = Offer();
        // Giant is the one bonus permitted and its weight is 0, so the permitted weights add up to
        // 0. The selection must still put it in the first slot and leave the second empty.
        foreach (BonusActivation info in w.Bonuses.bonusInfos) info.chance = info.bonus == Bonus.Giant ? 0 : 10;
        w.Game.map!.excludedBonus = [.. HudWidgets.AllBonuses.Where(b => b != Bonus.Giant)];
        w.Bonuses.SelectTwoBonuses();
        Assert.Equal(Bonus.Giant, BonusOf(w.Bonuses.buttons[w.Bonuses.bonusIndexes[0]]));
        Assert.Equal(Bonuses.NO_SLOT, w.Bonuses.bonusIndexes[1]);
    }

    /// <summary>
    /// The first case has no advertisement ready, so the click has nothing to finish; the second
    /// runs one to its end without a reward.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_failed_or_cancelled_advertisement_leaves_the_offer_untouched(bool ready, bool reward)
    {
        using HudWorld w = Offer();
        w.Ads.ready = ready;
        // A copy, so that a change made inside the live array would show in the comparison below.
        int[] before = [.. w.Bonuses.bonusIndexes];
        Button card = w.Bonuses.buttons[before[0]];
        card.Click();
        if (ready) w.Ads.Finish(reward);
        Assert.False(w.Game.GetBonus(BonusOf(card)));
        Assert.Equal(Color.White, card.Get<Image>()!.Color);
        Assert.False(card.Get<BonusActivation>()!.active!.ActiveSelf);
        Assert.Equal(before, w.Bonuses.bonusIndexes);
        Assert.Equal(2, Shown(w).Count);
        Assert.False(w.HomeScreen.bPlay!.Object.ActiveSelf);
        w.StepSeconds(1.6f);
        Assert.True(w.Bonuses.bNo!.Object.ActiveSelf);
        // The player may tap again, and this time it pays.
        w.Ads.ready = true;
        card.Click();
        w.Ads.Finish(true);
        Assert.True(w.Game.GetBonus(BonusOf(card)));
    }

    [Fact]
    public void A_reward_grants_the_cards_bonus_turns_it_green_and_swaps_no_thanks_for_play()
    {
        using HudWorld w = Offer();
        w.Ads.ready = true;
        // Lets no thanks appear first, so that its being hidden after the reward is a real change.
        w.StepSeconds(1.6f);
        Button card = w.Bonuses.buttons[w.Bonuses.bonusIndexes[1]];
        card.Click();
        w.Ads.Finish(true);
        Assert.True(w.Game.GetBonus(BonusOf(card)));
        Assert.Equal(Engine.UI.UiFactory.Look.PrimaryGreen, card.Get<Image>()!.Color);
        Assert.True(card.Get<BonusActivation>()!.active!.ActiveSelf);
        Assert.False(w.Bonuses.bNo!.Object.ActiveSelf);
        Button play = w.HomeScreen.bPlay!;
        Assert.True(play.Object.ActiveSelf);
        w.StepSeconds(1.6f);
        Assert.Equal(1f, play.FindInChildren<Label>()!.Alpha);

        // The other card stays live: a second advertisement grants its bonus too.
        Button other = w.Bonuses.buttons[w.Bonuses.bonusIndexes[0]];
        // The first reward must not switch off the remaining card, so the request count ends at
        // two, one for each card.
        other.Click();
        w.Ads.Finish(true);
        Assert.True(w.Game.GetBonus(BonusOf(other)));
        Assert.Equal(2, w.Ads.requests);
    }

    [Fact]
    public void A_reward_before_one_and_a_half_seconds_hides_no_thanks_which_still_fades_in_on_time()
    {
        using HudWorld w = Offer();
        w.Ads.ready = true;
        w.Bonuses.buttons[w.Bonuses.bonusIndexes[0]].Click();
        w.Ads.Finish(true);
        // The reward hides no thanks but does not stop the delay that began with the offer, so the
        // button shows at 1.5 s all the same.
        Assert.False(w.Bonuses.bNo!.Object.ActiveSelf);
        w.StepSeconds(1.6f);
        Assert.True(w.Bonuses.bNo.Object.ActiveSelf);
    }

    [Fact]
    public void A_new_offer_replaces_the_click_actions_of_the_last_one()
    {
        using HudWorld w = Offer();
        w.Ads.ready = true;
        // Five redraws would pile up click actions if each offer added to the last. One click must
        // then lead to one request, and no button may hold more than one action.
        for (int i = 0; i < 5; i++) Redraw(w);
        w.Bonuses.buttons[w.Bonuses.bonusIndexes[0]].Click();
        Assert.Equal(1, w.Ads.requests);
        w.Ads.Finish(false);
        Assert.All(w.Bonuses.buttons, b => Assert.True(b.OnClick.Count <= 1));
    }

    [Fact]
    public void No_offer_on_level_one_and_the_granted_bonuses_are_handed_on_once()
    {
        using var w = new HudWorld();
        w.GoToLevel(1);
        Assert.False(w.Bonuses.Object.ActiveSelf);
        Assert.True(w.HomeScreen.bPlay!.Object.ActiveSelf);

        w.GoToLevel(2);
        Assert.True(w.Bonuses.Object.ActiveSelf);
        w.Ads.ready = true;
        Button card = w.Bonuses.buttons[w.Bonuses.bonusIndexes[0]];
        Bonus granted = BonusOf(card);
        card.Click();
        w.Ads.Finish(true);
        w.Play();

        // The next home screen makes no offer and grants the same bonus again, without an advertisement.
        w.Game.state = States.Lose;
        w.Game.state = States.Home;
        w.Step();
        Assert.False(w.Bonuses.Object.ActiveSelf);
        Assert.True(w.Game.GetBonus(granted));
        // The count is still 1 from the first grant, which shows that the repeat came without
        // another advertisement.
        Assert.Equal(1, w.Ads.requests);

        // The one after makes a new offer, with nothing granted yet.
        w.Game.state = States.Lose;
        w.Game.state = States.Home;
        w.Step();
        Assert.True(w.Bonuses.Object.ActiveSelf);
        Assert.False(w.Game.GetBonus(granted));
        Assert.Equal(2, Shown(w).Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cards_name_their_bonus_for_the_levels_side(bool cop)
    {
        using var w = new HudWorld();
        // The search starts at index 1 and level numbers are one more than the index, so a hit at
        // index 1 is level 2. No match gives -1, hence level 0, which the next assertion reports.
        int level = Array.FindIndex(w.Scene.ResourcesManager.mapList, 1, e => e.isCop == cop) + 1;
        Assert.True(level >= 2, "a level past the first on this side");
        w.GoToLevel(level);
        Assert.Equal(cop, w.Game.map!.isCop);
        foreach (BonusActivation info in w.Bonuses.bonusInfos)
        {
            // Each card carries two sets of objects, and exactly one set may be active: normal in
            // rioter levels, cops in cop levels.
            Assert.All(info.normal, o => Assert.Equal(!cop, o.ActiveSelf));
            Assert.All(info.cops, o => Assert.Equal(cop, o.ActiveSelf));
        }
    }
}
