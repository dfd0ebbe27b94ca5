/*
 * Checks when AdsManager shows an advertisement, when it refuses, and that the caller's action or
 * result callback runs exactly once either way. PublisherWorld wires the manager to a network
 * whose behaviour follows the Settings object and to an Overlay that the tests close by hand. A
 * refused request returns false and answers at once, while an accepted one returns true and
 * answers after the close or a failed display. Time advances through Step and StepSeconds, and
 * TimeScale separates game time from real time. Interstitial tests call Prime, or spend the first
 * request themselves, because that one is refused.
 */
using Vexmoor.Engine;
using Vexmoor.Engine.Audio;
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;

namespace Vexmoor.Tests.Publisher.Ads;

[Collection(Support.DeviceFacts.Name)]
public sealed class AdsSchedulerTests
{
    [Theory]
    [InlineData(-1f, false)]
    [InlineData(0f, true)]
    [InlineData(2f, true)]
    public void TheFirstInterstitialRequestNeverShowsTheSecondCan(float delay, bool force)
    {
        using var w = new PublisherWorld();
        // The interval has passed and an advertisement is loaded, so the refusal below can come
        // only from this being the first request. Neither a delay nor force lifts that rule.
        w.StepSeconds(PublisherWorld.INTERVAL + 1f);
        Assert.True(w.Network.IsInterstitialReady(w.AdsManager.GetInterstitialKey()));

        int runs = 0;
        Assert.False(w.AdsManager.ShowInterstitial(() => runs++, delay, force));
        // The refused request has already run its action, so a caller waiting on it is not left
        // hanging.
        Assert.Equal(1, runs);
        w.Step(5);
        Assert.False(w.Overlay.IsOpen);

        Assert.True(w.AdsManager.ShowInterstitial(() => runs++, -1f, false));
        w.Step();
        Assert.True(w.Overlay.IsOpen);
        // The accepted request holds its action back while the overlay is open, so the count is
        // still that of the first request.
        Assert.Equal(1, runs);
        w.StepSeconds(w.Settings.interstitialCloseDelay + 0.1f);
        w.Overlay.Close();
        w.Step();
        Assert.Equal(2, runs);
        // Two requests were made but one was displayed, and the statistics count displays.
        Assert.Equal(1, w.Data.GetInterstitialsNb());
    }

    [Fact]
    public void InterstitialsKeepTheirIntervalInGameTimeFromSetUpAndFromEachClose()
    {
        using var w = new PublisherWorld();
        int runs = 0;
        // Spends the first request, which is refused in any case, so that the later refusals are
        // due to the interval alone.
        w.AdsManager.ShowInterstitial(() => runs++, -1f, false);

        // Inside the interval since set-up: nothing shows, the action runs at once.
        w.StepSeconds(PublisherWorld.INTERVAL - 2f);
        Assert.False(w.AdsManager.ShowInterstitial(() => runs++, -1f, false));
        Assert.Equal(2, runs);

        // Frozen game time does not count towards the interval.
        w.Time.TimeScale = 0f;
        w.StepSeconds(10f);
        w.Time.TimeScale = 1f;
        // Twelve or so frozen and unfrozen seconds make no difference here: INTERVAL - 2 seconds
        // of game time have passed. Passing true ignores the interval and asks only about the
        // other conditions.
        Assert.False(w.AdsManager.IsInterstitial(false));
        Assert.True(w.AdsManager.IsInterstitial(true));

        // Game time since set-up is now INTERVAL + 0.5, just past the limit, so the same unforced
        // request is accepted.
        w.StepSeconds(2.5f);
        Assert.True(w.AdsManager.ShowInterstitial(() => runs++, -1f, false));
        w.StepSeconds(w.Settings.interstitialCloseDelay + 0.1f);
        w.Overlay.Close();
        w.StepSeconds(0.5f);
        Assert.Equal(3, runs);

        // The interval restarts at the close.
        w.StepSeconds(PublisherWorld.INTERVAL - 2f);
        Assert.False(w.AdsManager.ShowInterstitial(() => runs++, -1f, false));
        Assert.Equal(4, runs);
        w.StepSeconds(2.5f);
        Assert.True(w.AdsManager.IsInterstitial(false));
    }

    [Fact]
    public void NoInterstitialWhileTheRatingPromptIsOnScreen()
    {
        using var w = new PublisherWorld();
        w.Prime();
        var prompt = new SceneObject("RatePopup", w.Rate.Transform);
        w.Rate.popup = prompt;
        w.Step();
        Assert.True(w.Rate.IsShow());

        int runs = 0;
        // Force is set, which shows that the rating prompt blocks even a forced request. Once the
        // prompt is inactive, an unforced one goes through.
        Assert.False(w.AdsManager.ShowInterstitial(() => runs++, -1f, true));
        Assert.Equal(1, runs);

        prompt.SetActive(false);
        Assert.False(w.Rate.IsShow());
        Assert.True(w.AdsManager.ShowInterstitial(() => runs++, -1f, false));
    }

    /// <summary>
    /// The watch times lie on both sides of the configured length: 1.9 seconds is too short and 2.2
    /// is enough. The outcome changes only the reported value, while the reload and the display
    /// count are the same in all cases.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.9f, false)]
    [InlineData(2.2f, true)]
    public void ARewardedPaysOnlyWhenWatchedToTheEndAndIsReloadedEitherWay(float watched, bool expected)
    {
        using var w = new PublisherWorld();
        Assert.True(w.AdsManager.IsRewardBasedVideo());
        int loadsBefore = w.Network.RewardedLoadRequests;
        var results = new List<bool>();

        Assert.True(w.AdsManager.ShowRewarded(results.Add));
        // The loaded video is used up as soon as it is shown, so none is available until the
        // reload completes.
        Assert.False(w.AdsManager.IsRewardBasedVideo());
        w.StepSeconds(watched);
        // Even after a full watch nothing is reported yet, because the result is delivered on the
        // close.
        Assert.Empty(results);
        w.Overlay.Close();
        w.Step();

        Assert.Equal([expected], results);
        Assert.Equal(loadsBefore + 1, w.Network.RewardedLoadRequests);
        w.StepSeconds(0.2f);
        Assert.True(w.AdsManager.IsRewardBasedVideo());
        Assert.Equal(1, w.Data.GetRewardedsNb());
    }

    /// <summary>
    /// The video runs past its full length but the network grants no reward, so the result must
    /// follow the grant and not the time watched.
    /// </summary>
    [Fact]
    public void ARewardThatNeverComesYieldsFalse()
    {
        var settings = PublisherWorld.Quick();
        settings.neverReward = true;
        using var w = new PublisherWorld(settings);
        var results = new List<bool>();
        w.AdsManager.ShowRewarded(results.Add);
        w.StepSeconds(settings.rewardedLength + 1f);
        w.Overlay.Close();
        w.Step();
        Assert.Equal([false], results);
    }

    [Fact]
    public void AFailedInterstitialDisplayStillEndsTheRequestOnceAndResumesTheMusic()
    {
        var settings = PublisherWorld.Quick();
        using var w = new PublisherWorld(settings);
        w.Prime();
        AudioSystem audio = AudioSystem.Of(w.World.Runtime);
        Assert.True(audio.IsMusicPlaying);
        // The flag is set after Prime on the same settings object the network reads, so only the
        // display below fails.
        settings.failDisplays = true;
        int loads = w.Network.InterstitialLoadRequests;

        int runs = 0;
        // The request still counts as accepted, because the failure comes later. The music is
        // paused at once, so the failure path has to resume it as well as run the action.
        Assert.True(w.AdsManager.ShowInterstitial(() => runs++, -1f, false));
        Assert.True(audio.IsMusicPaused);
        w.StepSeconds(1f);

        Assert.Equal(1, runs);
        Assert.False(audio.IsMusicPaused);
        Assert.False(w.Overlay.IsOpen);
        // A failed display uses up the loaded advertisement, so one new load is requested, but
        // nothing is added to the display count.
        Assert.Equal(loads + 1, w.Network.InterstitialLoadRequests);
        Assert.Equal(0, w.Data.GetInterstitialsNb());
        // Waits longer to catch a late second run of the action.
        w.StepSeconds(3f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void AFailedRewardedDisplayAnswersFalseOnce()
    {
        var settings = PublisherWorld.Quick();
        using var w = new PublisherWorld(settings);
        settings.failDisplays = true;
        var results = new List<bool>();
        Assert.True(w.AdsManager.ShowRewarded(results.Add));
        w.StepSeconds(3f);
        Assert.Equal([false], results);
        Assert.False(AudioSystem.Of(w.World.Runtime).IsMusicPaused);
    }

    [Fact]
    public void AnInterstitialShownWhileTheGameIsFrozenClosesOnRealTime()
    {
        using var w = new PublisherWorld();
        // Prime comes before the freeze because the interval counts game time and would not elapse
        // at a time scale of zero.
        w.Prime();
        // The climbing caller freezes the game and asks for its time back in the action.
        w.Time.TimeScale = 0f;
        Assert.True(w.AdsManager.ShowInterstitial(() => w.Time.TimeScale = 1f, -1f, false));
        w.Step();
        Assert.True(w.Overlay.IsOpen);
        Assert.False(w.Overlay.CanClose);
        w.StepSeconds(w.Settings.interstitialCloseDelay + 0.1f);
        Assert.True(w.Overlay.CanClose);
        w.Overlay.closeButton!.Click();
        w.Step();
        // The time scale returns only through the action, so this proves the action ran although
        // the game was frozen until then.
        Assert.Equal(1f, w.Time.TimeScale);
    }

    [Fact]
    public void ADelayedInterstitialShowsTheOverlayFirstAndAnotherRequestMeanwhileRunsAtOnce()
    {
        using var w = new PublisherWorld();
        w.Prime();
        int first = 0, second = 0;
        Assert.True(w.AdsManager.ShowInterstitial(() => first++, 1f, false));
        // The cover object is active during the one-second delay, before the network's own overlay
        // opens.
        Assert.True(w.AdsManager.iInterstitial!.Object.ActiveSelf);
        // The pending request makes the manager refuse another one, even with force, and the
        // refused action runs immediately without touching the first.
        Assert.False(w.AdsManager.ShowInterstitial(() => second++, -1f, true));
        Assert.Equal(1, second);

        w.StepSeconds(1.1f);
        Assert.True(w.Overlay.IsOpen);
        w.StepSeconds(w.Settings.interstitialCloseDelay + 0.1f);
        w.Overlay.Close();
        w.Step();
        Assert.Equal(1, first);
        Assert.False(w.AdsManager.iInterstitial.Object.ActiveSelf);
    }

    /// <summary>
    /// The second request gets its own false at once. If it replaced the stored callback, the first
    /// caller would lose the true it has earned by watching to the end.
    /// </summary>
    [Fact]
    public void ARewardedRequestWhileOneIsOnScreenDoesNotTakeTheFirstOnesResult()
    {
        using var w = new PublisherWorld();
        var first = new List<bool>();
        var second = new List<bool>();
        w.AdsManager.ShowRewarded(first.Add);
        Assert.False(w.AdsManager.ShowRewarded(second.Add));
        Assert.Equal([false], second);
        w.StepSeconds(w.Settings.rewardedLength + 0.5f);
        w.Overlay.Close();
        w.Step();
        Assert.Equal([true], first);
        Assert.Equal([false], second);
    }

    [Fact]
    public void FailedLoadsRetryEveryTwoSecondsOfGameTimeAndRequestsAnswerAtOnce()
    {
        var settings = PublisherWorld.Quick();
        settings.failLoads = true;
        using var w = new PublisherWorld(settings);
        int before = w.Network.RewardedLoadRequests;
        w.StepSeconds(6.5f);
        int retries = w.Network.RewardedLoadRequests - before;
        // At one retry every two seconds, 6.5 seconds hold two or three, depending on when the
        // first failure arrived.
        Assert.InRange(retries, 2, 3);

        var results = new List<bool>();
        Assert.False(w.AdsManager.IsRewardBasedVideo());
        Assert.False(w.AdsManager.ShowRewarded(results.Add));
        Assert.Equal([false], results);
        int runs = 0;
        // The first call would be refused anyway, so a second is needed to show that a missing
        // advertisement is also answered at once, even with force.
        w.AdsManager.ShowInterstitial(() => runs++, -1f, true);
        w.AdsManager.ShowInterstitial(() => runs++, -1f, true);
        Assert.Equal(2, runs);

        // Retries wait on game time: nothing while frozen.
        w.Time.TimeScale = 0f;
        // Five seconds would normally bring at least two retries, so an unchanged count shows that
        // the wait stands still with game time.
        int frozen = w.Network.RewardedLoadRequests;
        w.StepSeconds(5f);
        Assert.Equal(frozen, w.Network.RewardedLoadRequests);
    }

    /// <summary>
    /// Both the banner and the interstitial are clicked once. The rewarded video is closed after a
    /// single frame, which still counts as shown but must leave its click count at zero.
    /// </summary>
    [Fact]
    public void DisplaysAndClicksAreCountedIntoTheSessionOncePerEvent()
    {
        using var w = new PublisherWorld();
        w.Prime();
        w.Overlay.ClickBanner();
        w.AdsManager.ShowInterstitial(() => { }, -1f, false);
        w.Step();
        w.Overlay.playButton!.Click();
        w.StepSeconds(w.Settings.interstitialCloseDelay + 0.1f);
        w.Overlay.Close();
        w.StepSeconds(0.5f);
        w.AdsManager.ShowRewarded(_ => { });
        w.Step();
        w.Overlay.Close();
        w.Step();

        Dictionary<string, int> events = w.World.Analytics!.GetSession().events;
        Assert.Equal(1, events.GetValueOrDefault("banner_show"));
        Assert.Equal(1, events.GetValueOrDefault("banner_click"));
        Assert.Equal(1, events.GetValueOrDefault("interstitial_show"));
        Assert.Equal(1, events.GetValueOrDefault("interstitial_click"));
        Assert.Equal(1, events.GetValueOrDefault("rewarded_show"));
        Assert.Equal(0, events.GetValueOrDefault("rewarded_click"));
    }

    /// <summary>
    /// No call asks for the banner: it is up once the world has been built. The network's strip and
    /// the manager's backdrop must appear and disappear together.
    /// </summary>
    [Fact]
    public void TheBannerShowsOnInitWithItsBackdropAndHidesOnRequest()
    {
        using var w = new PublisherWorld();
        Assert.True(w.Network.IsBannerShown);
        Assert.True(w.Overlay.IsBannerShown);
        Assert.True(w.AdsManager.iBanner!.Object.ActiveSelf);
        w.AdsManager.HideBanner(true);
        Assert.False(w.Overlay.IsBannerShown);
        Assert.False(w.AdsManager.iBanner.Object.ActiveSelf);
    }

    [Fact]
    public void TheInterstitialsBarFillsUntilItCanBeClosed()
    {
        using var w = new PublisherWorld();
        w.StepSeconds(PublisherWorld.INTERVAL + 1f);
        // The first request never shows; the second does.
        w.AdsManager.ShowInterstitial(() => { }, -1f, false);
        Assert.True(w.AdsManager.ShowInterstitial(() => { }, -1f, false));
        w.Step();
        Assert.True(w.Overlay.IsOpen);
        Assert.InRange(w.Overlay.Progress, 0f, 0.1f);
        w.StepSeconds(w.Settings.interstitialCloseDelay / 2f);
        // Half of the close delay should fill half of the bar, with a margin for the frames spent
        // opening it.
        Assert.InRange(w.Overlay.Progress, 0.4f, 0.6f);
        Assert.Equal(w.Overlay.Progress, w.Overlay.progressBar!.FillAmount);
        w.StepSeconds(w.Settings.interstitialCloseDelay / 2f + 0.1f);
        Assert.Equal(1f, w.Overlay.progressBar.FillAmount);
        Assert.True(w.Overlay.progressBar.Object.ActiveInHierarchy);
    }

    /// <summary>
    /// The sizes cover narrow and wide portrait screens and one landscape screen, where a strip of
    /// fixed width would leave gaps at the sides. Half a pixel of rounding is tolerated at each
    /// edge.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(1440, 2340)]
    [InlineData(720, 1280)]
    [InlineData(2000, 1000)]
    public void TheBannerAndItsBackdropSpanTheWholeBottomEdgeAtAnySize(int width, int height)
    {
        using var w = new PublisherWorld();
        w.World.Runtime.ScreenWidth = width;
        w.World.Runtime.ScreenHeight = height;
        w.World.Step();
        foreach (Image strip in new[] { w.Overlay.banner!, w.AdsManager.iBanner! })
        {
            UiRect r = strip.Get<RectTransform>()!.ScreenRect;
            Assert.True(r.X <= 0.5f && r.X + r.Width >= width - 0.5f, $"{strip.Object.Name} spans {r.X:0}..{r.X + r.Width:0} of {width}");
        }
    }

    [Fact]
    public void WithoutUnitIdentifiersTheLayerIsNotStartedAndRequestsRunAtOnce()
    {
        // Capture starts before the world is built, because the first warning is written during
        // set-up.
        using var log = Log.Capture();
        using var w = new PublisherWorld(configure: c =>
        {
            c.AndroidBanner = "";
            c.AndroidInterstitial = "";
            c.AndroidRewarded = "";
        });
        Assert.False(w.Network.IsInitialized);
        Assert.Contains("[GameUtils][CONFIG] [Ads] not init", log.Messages(LogLevel.Warning));
        int runs = 0;
        Assert.False(w.AdsManager.ShowInterstitial(() => runs++, -1f, false));
        Assert.False(w.AdsManager.ShowInterstitial(() => runs++, -1f, false));
        var results = new List<bool>();
        Assert.False(w.AdsManager.ShowRewarded(results.Add));
        Assert.Equal(2, runs);
        Assert.Equal([false], results);
        w.AdsManager.HideBanner(false);
        // Set-up accounts for at least one of these two warnings, so the four calls in between may
        // add no more than one and do not flood the log.
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m.EndsWith("[Ads] not init", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheAccountKeyNeverReachesTheLog()
    {
        const string secret = "not-a-valid-key-but-still-secret-x9";
        using var log = Log.Capture();
        using var w = new PublisherWorld(configure: c => c.SdkKey = secret);
        Assert.True(w.Network.IsInitialized);
        // The first twelve characters are searched for as well, so a shortened key in a message
        // also fails the test.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal)
            || e.Message.Contains(secret[..12], StringComparison.Ordinal));
        // The malformed key has to be reported, which shows that the check above was not passed
        // simply because nothing was logged about it.
        Assert.Contains(log.Entries, e => e.Message.Contains("malformed", StringComparison.Ordinal));
    }
}
