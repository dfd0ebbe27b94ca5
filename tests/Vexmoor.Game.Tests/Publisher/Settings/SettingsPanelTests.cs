/*
 * Clicks the settings panel's buttons in a full PublisherWorld and checks what each one changes:
 * stored values, tints, music, vibration, language and the consent dialog. Most tests show the
 * panel and step once before clicking. Where the configuration, the tables or the store must
 * differ, the world is built unstarted, changed, and then started.
 */
using Vexmoor.Engine;
using Vexmoor.Engine.Audio;
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Publisher.Ads;

namespace Vexmoor.Tests.Publisher.Settings;

/// <summary>
/// Shares an xUnit collection with other classes of that name, so they do not run in parallel with
/// this one.
/// </summary>
[Collection(Support.DeviceFacts.Name)]
public sealed class SettingsPanelTests
{
    [Theory]
    [InlineData("effect", "SOUNDEFFECT1")]
    [InlineData("music", "SOUNDMUSIC1")]
    [InlineData("vibration", "VIBRATION1")]
    public void EachToggleStoresUnderItsKeyAndTintsItsButton(string toggle, string key)
    {
        using var w = new PublisherWorld();
        w.Settings_.Show();
        w.Step();
        Button b = Toggle(w.Settings_, toggle);
        SceneObject stroke = b.Transform.Find(SettingManager.GLYPH)!.Find(SettingManager.OFF_STROKE)!.Object;
        Assert.Equal(SettingManager.COLOR_ON, b.Get<Image>()!.Color);
        Assert.False(stroke.ActiveSelf);

        b.Click();
        // The default of -1 tells a missing value from a stored 0 or 1. An empty store counts as
        // on, so the first click writes 0 and the second 1.
        Assert.Equal(0, w.World.Store.GetInt(key, -1));
        Assert.Equal(SettingManager.COLOR_OFF, b.Get<Image>()!.Color);
        Assert.True(stroke.ActiveSelf);

        b.Click();
        Assert.Equal(1, w.World.Store.GetInt(key, -1));
        Assert.Equal(SettingManager.COLOR_ON, b.Get<Image>()!.Color);
        Assert.False(stroke.ActiveSelf);
    }

    [Fact]
    public void TheMusicToggleStopsTheMusicAtOnceAndResumesItWhereItStopped()
    {
        using var w = new PublisherWorld();
        w.Settings_.Show();
        w.Step();
        AudioSystem audio = AudioSystem.Of(w.World.Runtime);
        Assert.True(audio.IsMusicPlaying);
        Assert.False(audio.IsMusicPaused);

        w.Settings_.bSoundMusic!.Click();
        // Paused music still counts as playing. Checking both shows that the track is held at its
        // position; a real stop would lose it.
        Assert.True(audio.IsMusicPaused);
        Assert.True(audio.IsMusicPlaying);

        w.Settings_.bSoundMusic.Click();
        Assert.False(audio.IsMusicPaused);
        Assert.Equal(SoundManager.MUSIC, audio.Music!.Name);
    }

    [Fact]
    public void SwitchingVibrationOnGivesOnePulseAndOffGivesNone()
    {
        using var w = new PublisherWorld();
        w.Settings_.Show();
        w.Step();
        Haptics haptics = Haptics.Of(w.World.Runtime);
        // Taken as a baseline, so pulses given before the clicks do not matter. Vibration starts
        // on, so the first click switches it off.
        int before = haptics.PulseCount;

        w.Settings_.bVibration!.Click();
        Assert.False(w.Data.GetVibration());
        Assert.Equal(before, haptics.PulseCount);

        w.Step();
        w.Settings_.bVibration.Click();
        Assert.True(w.Data.GetVibration());
        Assert.Equal(before + 1, haptics.PulseCount);
    }

    [Fact]
    public void APulseUnderTheSameKeyWaitsItsDelayInGameTime()
    {
        using var w = new PublisherWorld();
        VibrationManager v = w.Root.FindInChildren<VibrationManager>()!;
        // The delay is kept per key: the second "x" comes at the same moment and is refused, while
        // "y" passes, making 2. After 0.6 seconds the 0.5 second delay is over, and "x" makes 3.
        v.LightImpact(0.5f, "x");
        v.LightImpact(0.5f, "x");
        v.LightImpact(0.5f, "y");
        Assert.Equal(2, v.ImpactCount);
        w.StepSeconds(0.6f);
        v.LightImpact(0.5f, "x");
        Assert.Equal(3, v.ImpactCount);
    }

    [Fact]
    public void WithNothingOfferedAndOneLanguageOnlyPrivacyAndCloseRemain()
    {
        // Not started yet, because the tables must be cut down to English before start-up.
        using var w = new PublisherWorld(configure: c =>
        {
            c.SoundEffect = false;
            c.SoundMusic = false;
            c.Vibration = false;
        }, start: false);
        Dictionary<string, Dictionary<string, string>> tables = w.I18n.i18NResourcesManager!.i18ns;
        // ToList takes a copy of the keys first, so the loop does not walk the dictionary it
        // removes from. With English alone there is nothing to switch to, and the whole button
        // group goes.
        foreach (string code in tables.Keys.Where(k => k != "EN").ToList()) tables.Remove(code);
        w.Start();
        w.Settings_.Show();
        w.Step();
        Assert.False(w.Settings_.panelBts!.ActiveSelf);
        Assert.True(w.Settings_.bDataPrivacy!.Object.ActiveInHierarchy);
        Assert.True(w.Settings_.bClose!.Object.ActiveInHierarchy);

        w.Settings_.bClose.Click();
        Assert.False(w.Settings_.IsShown);
    }

    [Fact]
    public void TheLanguageButtonCyclesThroughEveryLanguageShowingItsFlagAndRetranslatesThePanel()
    {
        using var w = new PublisherWorld();
        w.Settings_.Show();
        w.Step();
        Button lang = w.Settings_.bLang!;
        Assert.True(lang.Object.ActiveInHierarchy);
        List<string> codes = w.I18n.GetLanguages();
        Assert.True(codes.Count >= 8);
        Label title = w.Settings_.FindInChildren<Label>()!;
        Assert.Equal("SETTINGS", title.Text);

        var seen = new List<string>();
        // One click per language makes a full round. It begins in English, so the last click must
        // land on EN again, and the sorted comparison below shows that no code was skipped or
        // repeated.
        for (int i = 0; i < codes.Count; i++)
        {
            lang.Click();
            string now = w.Data.GetLanguage();
            seen.Add(now);
            Assert.NotNull(lang.Get<Image>()!.Sprite);
            // Compared by reference: the button must show the resource manager's own sprite and
            // not an equal copy.
            Assert.Same(w.I18n.i18NResourcesManager!.GetSprite(now), lang.Get<Image>()!.Sprite);
            if (now == "FR") Assert.Equal("PARAMÈTRES", title.Text);
        }
        Assert.Equal(codes.Order(), seen.Order());
        Assert.Equal("EN", seen[^1]);
    }

    [Fact]
    public void ThePrivacyButtonOpensTheConsentDialogWhereItApplies()
    {
        AdNetworkSettings s = PublisherWorld.Quick();
        s.consentApplies = true;
        using var w = new PublisherWorld(s, start: false);
        // Stored before Start, so that start-up already finds it.
        w.World.Store.SetInt("GDPR_VALIDATE1", 1);
        w.Start();
        w.Settings_.Show();
        w.Step();
        w.Settings_.bDataPrivacy!.Click();
        Assert.True(w.Gdpr.IsShown);
        Assert.Empty(w.Opened);
    }

    /// <summary>
    /// Any name other than "effect" and "music" gives the vibration button, so a new toggle needs
    /// its own arm here.
    /// </summary>
    private static Button Toggle(SettingManager s, string which) => which switch
    {
        "effect" => s.bSoundEffect!,
        "music" => s.bSoundMusic!,
        _ => s.bVibration!,
    };
}
