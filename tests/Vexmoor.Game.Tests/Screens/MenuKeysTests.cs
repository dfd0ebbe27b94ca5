/*
 * Checks what the back and confirm keys do on the screen in front, and when the keys steer the
 * run. Each test brings up a screen or overlay, steps until it has settled, calls MenuKeys
 * directly, steps again and reads the state. Whatever lies on top takes the key: settings close,
 * an advertisement closes only once it can, and the consent question lets neither key through and
 * stays unanswered.
 */
using Vexmoor.Engine;
using Vexmoor.GameUtils;

namespace Vexmoor.Tests.Screens;

[Collection("Game")]
public sealed class MenuKeysTests
{
    [Theory]
    // screen in front, where the back key leads
    [InlineData("playing", Game.States.Home)]
    [InlineData("lose", Game.States.Home)]
    [InlineData("win", Game.States.Home)]
    [InlineData("home", Game.States.Home)]
    public void Back_takes_the_screens_way_back(string screen, Game.States after)
    {
        using var w = new ScreensWorld();
        w.Screens.home.bonuses?.Object.SetActive(false);
        w.Game.state = Game.States.Playing;
        w.Step(10);
        if (screen == "lose") w.Game.state = Game.States.Lose;
        if (screen == "win") w.Game.Win();
        if (screen == "home") w.Game.state = Game.States.Home;
        w.StepSeconds(2f);
        // Noted once the setup has settled. Every case ends on Home, so only a changed or
        // unchanged level object tells a real way back from a press that did nothing.
        SceneObject level = w.Game.map!.Object;

        MenuKeys.Back(w.Game);
        w.StepSeconds(0.5f);

        Assert.Equal(after, w.Game.state);
        // Home is the first screen: nothing to go back to, and its level is left as it is.
        Assert.Equal(screen == "home", ReferenceEquals(level, w.Game.map!.Object));
    }

    [Fact]
    public void Over_the_settings_pop_up_back_closes_it_and_stays_on_the_screen_below()
    {
        using var w = new ScreensWorld();
        SettingManager settings = VxManager.instance!.settingManager!;
        settings.Show();
        w.StepSeconds(0.5f);
        Assert.True(settings.IsShown);

        MenuKeys.Back(w.Game);
        w.Step();

        Assert.False(settings.IsShown);
        Assert.Equal(Game.States.Home, w.Game.state);
    }

    [Theory]
    // advertisement, seconds it has been open, whether back closes it
    [InlineData(true, 0.1f, true)]
    [InlineData(false, 0.1f, false)]
    [InlineData(false, 1.3f, true)]
    public void Over_a_full_screen_advertisement_back_closes_it_once_it_can_and_presses_nothing_below(bool rewarded, float open, bool closes)
    {
        // The short latencies let an advertisement load within the half second stepped below. An
        // interstitial can close after 1 s, so 0.1 s is too early and 1.3 s is enough; the
        // rewarded one must close at 0.1 s, well before its 5 s are over.
        var ads = new AdNetworkSettings { consentApplies = false, initLatency = 0.05f, loadLatency = 0.05f, interstitialCloseDelay = 1f, rewardedLength = 5f };
        using var w = new ScreensWorld(ads: ads);
        w.Screens.home.bonuses?.Object.SetActive(false);
        w.Game.state = Game.States.Playing;
        w.StepSeconds(0.5f);
        AdsManager manager = VxManager.instance!.adsManager!;
        if (rewarded)
        {
            Assert.True(manager.ShowRewarded(null));
        }
        else
        {
            // The first request only arms the next one.
            manager.ShowInterstitial(null, -1f, true);
            Assert.True(manager.ShowInterstitial(null, -1f, true));
        }
        w.StepSeconds(open);
        HouseAdOverlay overlay = manager.network!.Overlay;
        // Without this, an advertisement that never opened would pass as one that back had closed.
        Assert.True(overlay.IsOpen);

        MenuKeys.Back(w.Game);
        // Confirm follows before the world steps, so even a press straight after the closing one
        // must not reach the run below.
        MenuKeys.Confirm(w.Game);
        w.StepSeconds(0.5f);

        // In the case that stays open, only 0.6 s have passed by now, still short of the 1 s
        // delay.
        Assert.Equal(!closes, overlay.IsOpen);
        // The in-game back underneath was not pressed.
        Assert.Equal(Game.States.Playing, w.Game.state);
    }

    [Theory]
    // screen in front → where confirm leads, and whether the keys steer there
    [InlineData(Game.States.Home, Game.States.Playing, false)]
    [InlineData(Game.States.Lose, Game.States.Home, false)]
    [InlineData(Game.States.Playing, Game.States.Playing, true)]
    public void Confirm_presses_the_screens_main_button_and_only_the_run_is_steered(Game.States screen, Game.States after, bool steers)
    {
        using var w = new ScreensWorld();
        w.Screens.home.bonuses?.Object.SetActive(false);
        // Forced visible, so that confirm on Home has a button to press.
        w.Screens.home.bPlay!.Object.SetActive(true);
        if (screen != Game.States.Home)
        {
            w.Game.state = Game.States.Playing;
            w.Step(10);
        }
        if (screen == Game.States.Lose) w.Game.state = Game.States.Lose;
        w.StepSeconds(2f);
        // Read before the press, because confirm takes Home to Playing, where the keys do steer.
        Assert.Equal(steers, MenuKeys.Steers(w.Game));

        MenuKeys.Confirm(w.Game);
        w.StepSeconds(0.5f);

        Assert.Equal(after, w.Game.state);
    }

    [Theory]
    // what stands under the consent question: Home alone, or the settings pop-up it was opened from
    [InlineData(false)]
    [InlineData(true)]
    public void Under_the_consent_question_the_keys_press_nothing(bool fromSettings)
    {
        using var w = new ScreensWorld();
        w.Screens.home.bonuses?.Object.SetActive(false);
        // With the play button showing, a confirm that slipped past the question would start the
        // run and fail the state check.
        w.Screens.home.bPlay!.Object.SetActive(true);
        SettingManager settings = VxManager.instance!.settingManager!;
        if (fromSettings) settings.Show();
        GdprManager consent = VxManager.instance.gdprManager!;
        int answered = 0;
        // The callback counts answers, so a key that answered the question would raise this above
        // zero.
        consent.Show(() => answered++);
        w.StepSeconds(0.5f);

        MenuKeys.Confirm(w.Game);
        MenuKeys.Back(w.Game);
        w.StepSeconds(0.5f);

        Assert.Equal(Game.States.Home, w.Game.state);
        Assert.True(consent.IsShown);
        Assert.Equal(0, answered);
        // Settings must stay as they were: still open beneath the question if it was opened from
        // there, which shows that back did not reach them.
        Assert.Equal(fromSettings, settings.IsShown);
    }
}
