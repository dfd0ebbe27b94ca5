/*
 * Renders the publisher's screens in a real raylib window and compares single pixels with the
 * expected colours. World prepares a PublisherWorld at the window's size, the test drives it to
 * the wanted state, and Shoot draws one frame, saves it as a PNG and returns the image. Rect gives
 * the place of a component, Pixel reads a colour there and AssertNear compares it. The window must
 * be open for all drawing, and each image is released by the test after its checks.
 */
using System.Numerics;
using Raylib_cs;
using Vexmoor.Engine.Raylib.Text;
using Vexmoor.Engine.Raylib.UI;
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;
using EngineColor = Vexmoor.Engine.Color;
using RL = Raylib_cs.Raylib;
using Shot = Raylib_cs.Image;

namespace Vexmoor.Tests.Publisher.Ads;

[Collection(WindowCollection.Name)]
public sealed class PublisherScreenshotTests
{
    private const int Width = 540;
    private const int Height = 1170;
    /// <summary>
    /// Must equal the colour Shoot clears the background with, since the settings check derives its
    /// dimmed background from it.
    /// </summary>
    private static readonly EngineColor Sky = EngineColor.FromHex("#8EC9FF");

    [WindowFact]
    public void TheHouseAdvertisementsTheSettingsPanelAndTheConsentChoicesReachTheScreen()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "publisher screens");
        try
        {
            // The fonts and the drawer belong to the try block, so they are disposed before the
            // finally block closes the window whose graphics context they use.
            using var fonts = new FontCache();
            using var drawer = new UiDrawer(fonts);

            // The interstitial once its close button is up.
            using (var w = World())
            {
                w.Prime();
                w.AdsManager.ShowInterstitial(() => { }, -1f, false);
                w.StepSeconds(w.Settings.interstitialCloseDelay + 0.2f);
                Shot shot = Shoot(w, drawer, "ads-interstitial.png");
                UiRect close = Rect(w.Overlay.closeButton!);
                // Samples to the left of the centre, inside the button but away from the middle.
                AssertNear(EngineColor.White, Pixel(shot, close.Center.X - close.Width * 0.3f, close.Center.Y));
                AssertNear(EngineColor.FromHex("#37C55A"), Pixel(shot, Rect(w.Overlay.playButton!).X + 20, Rect(w.Overlay.playButton!).Center.Y - 10));
                RL.UnloadImage(shot);
            }

            // The rewarded one, three seconds into its countdown: a third of the bar filled.
            using (var w = World())
            {
                w.AdsManager.ShowRewarded(_ => { });
                w.StepSeconds(3.1f);
                // At 3.1 of 10 seconds 6.9 remain, which the label shows as 7. The bar is then
                // about 0.31 full, so the sample at 0.2 of its width is filled and the one at 0.6
                // is not.
                Assert.Equal("REWARD IN 7", w.Overlay.countdownLabel!.Text);
                Shot shot = Shoot(w, drawer, "ads-rewarded.png");
                UiRect bar = Rect(w.Overlay.progressBar!);
                AssertNear(EngineColor.FromHex("#FFC93C"), Pixel(shot, bar.X + bar.Width * 0.2f, bar.Center.Y));
                // The rest shows the faint track over the page.
                AssertNear(new EngineColor(0.267f, 0.294f, 0.386f), Pixel(shot, bar.X + bar.Width * 0.6f, bar.Center.Y));
                RL.UnloadImage(shot);
            }

            // The settings panel in French with the music switched off.
            using (var w = World(language: "FR"))
            {
                w.Settings_.Show();
                // Waits until the panel's opening time is over, so that the positions read below
                // are final.
                w.StepSeconds(SettingManager.POP_DURATION + 0.1f);
                w.Settings_.bSoundMusic!.Click();
                w.Step();
                Assert.Equal("PARAMÈTRES", w.Settings_.FindInChildren<Engine.UI.Label>()!.Text);
                Shot shot = Shoot(w, drawer, "settings-panel.png");
                // The corner lies outside the panel, where the sky shows at half brightness.
                AssertNear(Sky * 0.5f, Pixel(shot, 20, 20));
                UiRect music = Rect(w.Settings_.bSoundMusic);
                UiRect effect = Rect(w.Settings_.bSoundEffect!);
                // Beside the picture and above the name: the toggle's own fill.
                AssertNear(SettingManager.COLOR_OFF, Pixel(shot, music.Center.X - music.Width * 0.4f, music.Center.Y - music.Height * 0.3f));
                AssertNear(SettingManager.COLOR_ON, Pixel(shot, effect.Center.X - effect.Width * 0.4f, effect.Center.Y - effect.Height * 0.3f));
                RL.UnloadImage(shot);
            }

            // The consent dialog's page 3 with personalised advertisements switched off.
            using (var w = World(consent: true))
            {
                // These two clicks lead through the first pages to the switches. Only the
                // advertisement switch is then clicked, so the picture holds one switch in each
                // state.
                w.Gdpr.bS1No!.Click();
                w.Gdpr.bS2Next!.Click();
                w.Gdpr.togAds!.Get<Button>()!.Click();
                w.Step();
                Shot shot = Shoot(w, drawer, "consent-page3.png");
                UiRect on = Rect(w.Gdpr.togAnalytics!.track!);
                UiRect off = Rect(w.Gdpr.togAds.track!);
                AssertNear(VxSwitch.ON_COLOR, Pixel(shot, on.X + on.Width * 0.15f, on.Center.Y));
                AssertNear(VxSwitch.OFF_COLOR, Pixel(shot, off.X + off.Width * 0.85f, off.Center.Y));
                RL.UnloadImage(shot);
            }
            // Text is still drawn with a fallback font, so this has to be checked explicitly.
            // Coming last, it lets the pictures be written first.
            Assert.False(fonts.IsFallback, "DejaVu Sans Bold should be on this machine");
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    /// <summary>
    /// The world is created unstarted so that the screen size and the stored language are in place
    /// before Start builds on them. The reward length is raised to ten seconds to give the
    /// countdown picture a readable middle state.
    /// </summary>
    private static PublisherWorld World(bool consent = false, string? language = null)
    {
        AdNetworkSettings s = PublisherWorld.Quick();
        s.rewardedLength = 10f;
        s.consentApplies = consent;
        var w = new PublisherWorld(s, start: false);
        w.World.Runtime.ScreenWidth = Width;
        w.World.Runtime.ScreenHeight = Height;
        if (language is not null) w.World.Store.SetString("LANGUAGE1", language);
        w.Start();
        return w;
    }

    /// <summary>
    /// Returns an image that the caller has to unload.
    /// </summary>
    private static Shot Shoot(PublisherWorld w, UiDrawer drawer, string name)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "screenshots", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0x8E, 0xC9, 0xFF, 0xFF));
        drawer.Draw(w.World.Runtime, Width, Height);
        // Raylib batches its draw calls, so the batch is flushed before the screen is read.
        // Without this the last shapes could be missing from the image.
        Rlgl.DrawRenderBatchActive();
        Shot shot = RL.LoadImageFromScreen();
        RL.ExportImage(shot, path);
        RL.EndDrawing();
        return shot;
    }

    private static UiRect Rect(Engine.Component c) => c.Get<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Layout coordinates serve directly as image coordinates, because the world's screen size
    /// equals the window size. Fractions are cut off and alpha is ignored.
    /// </summary>
    private static EngineColor Pixel(Shot img, float x, float y)
    {
        Raylib_cs.Color c = RL.GetImageColor(img, (int)x, (int)y);
        return new EngineColor(c.R / 255f, c.G / 255f, c.B / 255f);
    }

    private static void AssertNear(EngineColor expected, EngineColor actual)
    {
        // Allows roughly 15 of 255 steps in each channel, for rounding and blending.
        const float tolerance = 0.06f;
        Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance
            && MathF.Abs(expected.B - actual.B) < tolerance, $"expected {expected}, got {actual}");
    }
}
