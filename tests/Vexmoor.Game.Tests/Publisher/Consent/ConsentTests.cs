/*
 * Runs the consent dialog inside a PublisherWorld and checks what each answer does to the store,
 * the advertisement network and attribution. Clicks on the dialog's own buttons drive it page by
 * page, and accepting writes the GDPR_ keys and runs the action given to Show. Tests that need an
 * earlier answer create the world unstarted, fill the store and then call Start, because the
 * stored answer is taken up at start. Opened web pages are recorded in w.Opened and checked there.
 */
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Publisher.Ads;

namespace Vexmoor.Tests.Publisher.Consent;

[Collection(Support.DeviceFacts.Name)]
public sealed class ConsentTests
{
    /// <summary>
    /// Quick settings with the regulation switched on, which makes the dialog open at start.
    /// </summary>
    private static AdNetworkSettings Regulated()
    {
        AdNetworkSettings s = PublisherWorld.Quick();
        s.consentApplies = true;
        return s;
    }

    [Fact]
    public void WhereTheRegulationAppliesTheUnitsAreSetUpBeforeTheQuestionAndReloadedWithTheAnswer()
    {
        using var w = new PublisherWorld(Regulated());

        // Set up and loading before the question is answered; no consent given to the layer yet.
        Assert.True(w.AdsManager.HasDataPrivacy);
        Assert.True(w.AdsManager.IsEnableInterstitial && w.AdsManager.IsEnableRewarded);
        Assert.True(w.Gdpr.IsShown);
        Assert.True(w.Gdpr.step1!.ActiveSelf);
        Assert.False(w.Network.HasUserConsent);
        // Attribution waits for the answer.
        Assert.False(w.Mmp.IsInitialized);
        // The banner keeps out of the dialog's way.
        Assert.False(w.Network.IsBannerShown);
        // Counted before the click, because the units have already begun loading; the answer must
        // add exactly one load to each count.
        int interstitialLoads = w.Network.InterstitialLoadRequests;
        int rewardedLoads = w.Network.RewardedLoadRequests;

        w.Gdpr.bS1Accept!.Click();

        Assert.False(w.Gdpr.IsShown);
        Assert.True(w.Network.HasUserConsent);
        Assert.False(w.Network.IsAgeRestrictedUser);
        Assert.Equal(interstitialLoads + 1, w.Network.InterstitialLoadRequests);
        Assert.Equal(rewardedLoads + 1, w.Network.RewardedLoadRequests);
        Assert.True(w.Data.GetGdprValidate());
        Assert.True(w.Mmp.IsInitialized && w.Mmp.IsTracking);
        Assert.True(w.Network.IsBannerShown);
        Assert.True(w.AdsManager.iBanner!.Object.ActiveSelf);
    }

    [Fact]
    public void AnAnsweredQuestionIsNotAskedAgainAndTheStoredAnswerReachesTheLayer()
    {
        using var w = new PublisherWorld(Regulated(), start: false);
        w.World.Store.SetInt("GDPR_VALIDATE1", 1);
        // Only the advertisement answer is stored as no; with no analytics key, that switch falls
        // back to its default, on.
        w.World.Store.SetInt("GDPR_ADS1", 0);
        w.Start();
        Assert.False(w.Gdpr.IsShown);
        Assert.False(w.Network.HasUserConsent);
        // Refusing consent does not stop advertisements: the network is still initialised and a
        // rewarded video is still ready.
        Assert.True(w.Network.IsInitialized);
        Assert.True(w.AdsManager.IsRewardBasedVideo());

        // The settings' privacy button reopens it, with the stored answers on the switches.
        w.AdsManager.DisplayGDPR();
        Assert.True(w.Gdpr.IsShown);
        Assert.True(w.Gdpr.togAnalytics!.isOn);
        Assert.False(w.Gdpr.togAds!.isOn);
    }

    [Fact]
    public void WithoutTheRegulationThePrivacyButtonOpensThePolicyPage()
    {
        using var w = new PublisherWorld();
        w.AdsManager.DisplayGDPR();
        Assert.False(w.Gdpr.IsShown);
        var start = Assert.Single(w.Opened);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal(["https://publisher.example/privacy"], start.ArgumentList);
    }

    [Theory]
    // The paths through the pages: the buttons pressed, then the stored analytics and advertisement consents.
    [InlineData("accept1", true, true)]
    [InlineData("more,accept2", true, true)]
    [InlineData("more,choices,adsOff,confirm", true, false)]
    [InlineData("more,choices,analyticsOff,adsOff,confirm", false, false)]
    [InlineData("more,choices,adsOff,back,accept2", true, true)]
    public void EachPathStoresTheAnswerUnderItsKeysAndRunsTheActionOnce(string path, bool analytics, bool ads)
    {
        using var w = new PublisherWorld();
        int runs = 0;
        w.Gdpr.Show(() => runs++);
        Assert.True(w.Gdpr.togAnalytics!.isOn && w.Gdpr.togAds!.isOn);

        foreach (string step in path.Split(','))
        {
            // Checked before every press, so only the last step of a path may store the answer and
            // run the action.
            Assert.Equal(0, runs);
            Assert.False(w.World.Store.HasKey("GDPR_VALIDATE1"));
            switch (step)
            {
                case "accept1": w.Gdpr.bS1Accept!.Click(); break;
                case "more": w.Gdpr.bS1No!.Click(); Assert.True(w.Gdpr.step2!.ActiveSelf); break;
                // Accepting on the second page means yes to both, whatever the switches say:
                // "more,choices,adsOff,back,accept2" turns advertisements off and still stores 1
                // and 1.
                case "accept2": w.Gdpr.bS2Accept!.Click(); break;
                case "choices": w.Gdpr.bS2Next!.Click(); Assert.True(w.Gdpr.step3!.ActiveSelf); break;
                case "adsOff": w.Gdpr.togAds!.Get<Button>()!.Click(); break;
                case "analyticsOff": w.Gdpr.togAnalytics!.Get<Button>()!.Click(); break;
                case "back": w.Gdpr.bS3Back!.Click(); Assert.True(w.Gdpr.step2!.ActiveSelf); break;
                case "confirm": w.Gdpr.bS3Accept!.Click(); break;
            }
        }

        Assert.Equal(1, runs);
        Assert.False(w.Gdpr.IsShown);
        // The fallback of -1 tells a missing key from a stored 0.
        Assert.Equal(1, w.World.Store.GetInt("GDPR_VALIDATE1", -1));
        Assert.Equal(analytics ? 1 : 0, w.World.Store.GetInt("GDPR_ANALYTICS1", -1));
        Assert.Equal(ads ? 1 : 0, w.World.Store.GetInt("GDPR_ADS1", -1));

        // A stray second tap on the way out stores again but does not run the action twice.
        w.Gdpr.Accept();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void ThePartnerListShowsOnlyListedPartnersAndEachOpensItsOwnPage()
    {
        using var w = new PublisherWorld();
        // The dialog is still closed here, so the labels are inactive and the search must include
        // them.
        Assert.Equal(["Partner A", "Partner B"], w.Gdpr.PartnerButtons.Select(b => b.FindInChildren<Label>(includeInactive: true)!.Text));
        Assert.False(w.Gdpr.pfBPrivacy!.Object.ActiveSelf);
        w.Gdpr.Show(null);
        w.Gdpr.ShowStep3();
        // Index 1 is Partner B, so a button tied to the wrong partner would open another address.
        w.Gdpr.PartnerButtons[1].Click();
        Assert.Equal(["https://b.example/privacy"], Assert.Single(w.Opened).ArgumentList);
    }

    [Fact]
    public void ThePlaceholderShowsTheProductName()
    {
        using var w = new PublisherWorld();
        // Assert.All passes on an empty list, so the checks below need at least one text.
        Assert.NotEmpty(w.Gdpr.texts);
        w.Gdpr.Show(null);
        w.Gdpr.ShowStep2();
        w.Gdpr.ShowStep3();
        Assert.All(w.Gdpr.texts, l => Assert.DoesNotContain("[GAME]", l.Text, StringComparison.Ordinal));
        Assert.StartsWith("Vexmoor and its partners", w.Gdpr.texts[0].Text, StringComparison.Ordinal);

        // A language switch translates again from the key; the name must come back.
        w.Data.SetLanguage("DE");
        w.I18n.NextLanguages();
        Assert.All(w.Gdpr.texts, l => Assert.DoesNotContain("[GAME]", l.Text, StringComparison.Ordinal));
        // The placeholder would also be absent if it were simply blanked, so one text is checked
        // for the name itself.
        Assert.Contains("Vexmoor", w.Gdpr.texts[2].Text, StringComparison.Ordinal);
    }
}
