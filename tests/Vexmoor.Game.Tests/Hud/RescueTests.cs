/*
 * Checks the countdown offer that gives a caller one yes or no, run headless on the full game
 * scene. Each test builds an Offer, which starts play, freezes game time and opens the pop-up with
 * a callback that adds to Answers. The test then steps frames, taps the buttons or ends the fake
 * advertisement. Since Answers keeps every call, comparing the whole list catches a missing answer
 * as well as a second one.
 */
using Vexmoor.Engine.UI;

namespace Vexmoor.Tests.Hud;

/// <summary>The rescue offer, opened as the kill rules open it: game frozen, one answer expected.</summary>
public sealed class RescueTests
{
    private sealed class Offer : IDisposable
    {
        /// <summary>
        /// The order matters: Rescue is reached through W, the advertisement's readiness and
        /// leaveWhenFinish are set before the offer opens, and Display comes last. Answers already
        /// exists here because property initializers run before the constructor body.
        /// </summary>
        public Offer(bool adReady = false, bool leaveWhenFinish = true)
        {
            W = new HudWorld();
            W.Ads.ready = adReady;
            W.Play();
            Rescue.leaveWhenFinish = leaveWhenFinish;
            // With game time at zero, the countdown can only advance on unscaled time, which is
            // what the tests step through.
            W.Runtime.Time.TimeScale = 0f;
            Rescue.Display(Answers.Add);
        }

        public HudWorld W { get; }

        public UIRescue Rescue => W.Rescue;

        public List<bool> Answers { get; } = [];

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void The_label_counts_5_to_0_in_real_time_and_the_offer_closes_with_false_after_5_99_s()
    {
        using var o = new Offer();
        Assert.True(o.Rescue.Object.ActiveInHierarchy);
        Assert.Equal("5", o.Rescue.tNumber!.Text);
        Assert.Equal(1f, o.Rescue.iGauge!.FillAmount);
        var seen = new List<(string label, int frame)>();
        // 5.99 s at 0.02 s a frame runs out at about frame 300, so 310 leaves a little slack and
        // still ends the loop if no answer comes.
        for (int frame = 1; frame <= 310 && o.Answers.Count == 0; frame++)
        {
            o.W.Step();
            string label = o.Rescue.tNumber.Text;
            // Only changes are recorded, with the frame they appear on: after 50 frames 5.99 -
            // 1.00 = 4.99 s are left, and the label drops to "4".
            if (seen.Count == 0 || seen[^1].label != label) seen.Add((label, frame));
        }
        Assert.Equal(["5", "4", "3", "2", "1", "0"], seen.Select(s => s.label));
        // 0.99 s of "5", then a second each, at 0.02 s a frame.
        Assert.Equal([1, 50, 100, 150, 200, 250], seen.Select(s => s.frame));
        Assert.Equal([false], o.Answers);
        Assert.False(o.Rescue.Object.ActiveSelf);
        Assert.Equal(0f, o.Rescue.iGauge.FillAmount);
        // Closing the offer leaves the game frozen; restoring the time scale is up to the caller's
        // callback, and this one only records the answer.
        Assert.Equal(0f, o.W.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_accept_word_keeps_to_the_button_right_of_its_badge()
    {
        using var o = new Offer();
        o.W.Step();
        Button yes = o.Rescue.bYes!;
        UiRect button = yes.Get<RectTransform>()!.ScreenRect;
        UiRect badge = yes.Transform.Find("AdBadge")!.Object.Get<RectTransform>()!.ScreenRect;
        Vexmoor.Engine.Transform text = yes.Transform.Find("Text")!;
        UiRect word = text.Object.Get<RectTransform>()!.ScreenRect;
        Assert.True(word.X >= badge.Max.X && word.Max.X <= button.Max.X, $"the word's box {word} runs under the badge {badge} or out of the button {button}");
        Assert.False(text.Object.Get<Label>()!.Wrap);
    }

    [Fact]
    public void The_gauge_shrinks_with_the_remaining_time()
    {
        using var o = new Offer();
        o.W.StepSeconds(2.99f);
        // 5.99 - 2.99 leaves 3 s, about half of the countdown.
        Assert.InRange(o.Rescue.iGauge!.FillAmount, 0.49f, 0.51f);
    }

    [Fact]
    public void Accept_is_greyed_until_an_advertisement_is_ready()
    {
        using var o = new Offer(adReady: false);
        o.W.Step();
        Button yes = o.Rescue.bYes!;
        Assert.False(yes.Interactable);
        Assert.Equal(yes.DisabledTint, yes.CurrentTint);
        // Readiness changes while the offer is open, and one frame is enough for the button to
        // follow it.
        o.W.Ads.ready = true;
        o.W.Step();
        Assert.True(yes.IsInteractable());
    }

    /// <summary>
    /// Inside this class Path means this enum and hides System.IO.Path. It has to be public because
    /// a public test method takes it as a parameter.
    /// </summary>
    public enum Path
    {
        NoThanks,
        AdClosedEarly,
        AdWatched,
        AdWatchedAfterTheCountdown,
        AdClosedEarlyAfterTheCountdown,
        NoThanksWhileTheAdPlays,
        AcceptTwice,
        CountdownOnly,
    }

    /// <summary>
    /// Once an advertisement has started, its result alone decides the answer; without one, the
    /// answer is false.
    /// </summary>
    [Theory]
    [InlineData(Path.NoThanks, false)]
    [InlineData(Path.AdClosedEarly, false)]
    [InlineData(Path.AdWatched, true)]
    [InlineData(Path.AdWatchedAfterTheCountdown, true)]
    [InlineData(Path.AdClosedEarlyAfterTheCountdown, false)]
    [InlineData(Path.NoThanksWhileTheAdPlays, true)]
    [InlineData(Path.AcceptTwice, true)]
    [InlineData(Path.CountdownOnly, false)]
    public void Every_path_gives_exactly_one_answer(Path path, bool answer)
    {
        using var o = new Offer(adReady: true);
        o.W.Step();
        FakeAds ads = o.W.Ads;
        switch (path)
        {
            case Path.NoThanks:
                o.Rescue.bNoThanks!.Click();
                break;
            case Path.AdClosedEarly:
                o.Rescue.bYes!.Click();
                o.W.StepSeconds(1f);
                ads.Finish(false);
                break;
            case Path.AdWatched:
                o.Rescue.bYes!.Click();
                o.W.StepSeconds(1f);
                ads.Finish(true);
                break;
            case Path.AdWatchedAfterTheCountdown:
                o.Rescue.bYes!.Click();
                o.W.StepSeconds(8f);
                // 8 s is past the end of the countdown, yet nothing is answered while the
                // advertisement is still pending.
                Assert.Empty(o.Answers);
                ads.Finish(true);
                break;
            case Path.AdClosedEarlyAfterTheCountdown:
                o.Rescue.bYes!.Click();
                o.W.StepSeconds(8f);
                ads.Finish(false);
                break;
            case Path.NoThanksWhileTheAdPlays:
                o.Rescue.bYes!.Click();
                // This tap must not answer: a false from it would come before the advertisement's
                // true and break the single expected answer.
                o.Rescue.bNoThanks!.Click();
                ads.Finish(true);
                break;
            case Path.AcceptTwice:
                o.Rescue.bYes!.Click();
                o.Rescue.bYes.Click();
                // FakeAds answers false at once to a request made while another is pending, so the
                // lone true expected below also shows that the second tap added no answer.
                Assert.Single(ads.pending);
                ads.Finish(true);
                break;
            case Path.CountdownOnly:
                break;
        }
        // Outlasts the 5.99 s countdown, so a late closing answer would show up as an extra one.
        // For CountdownOnly, this is where the offer runs out and gives its false.
        o.W.StepSeconds(7f);
        // Later taps on a closed offer answer nothing more.
        o.Rescue.bNoThanks!.Click();
        o.Rescue.bYes!.Click();
        Assert.Equal([answer], o.Answers);
        Assert.False(o.Rescue.Object.ActiveSelf);
    }

    [Fact]
    public void Without_leave_when_finish_the_offer_waits_at_zero_for_a_button()
    {
        using var o = new Offer(leaveWhenFinish: false);
        o.W.StepSeconds(9f);
        // The label stops at "0" and does not go negative, though 9 s have passed.
        Assert.Equal("0", o.Rescue.tNumber!.Text);
        Assert.True(o.Rescue.Object.ActiveSelf);
        Assert.Empty(o.Answers);
        o.Rescue.bNoThanks!.Click();
        Assert.Equal([false], o.Answers);
    }

    [Fact]
    public void Reopened_the_offer_starts_a_fresh_countdown_for_its_new_caller()
    {
        using var o = new Offer();
        o.Rescue.bNoThanks!.Click();
        var second = new List<bool>();
        o.Rescue.Display(second.Add);
        Assert.Equal("5", o.Rescue.tNumber!.Text);
        o.W.StepSeconds(6.1f);
        // Still a single entry: the second closing reaches only the new callback, not the one from
        // the first opening.
        Assert.Equal([false], o.Answers);
        Assert.Equal([false], second);
    }
}
