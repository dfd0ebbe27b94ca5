using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Raylib.UI;
using Vexmoor.Engine.Storage;
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Figures;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Tests.Screens;

/// <summary>The game in a real window: the home screen over level 1, then the in-game screen after Play.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests
{
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "vexmoor-tests");
    public static readonly string HomeShot = Path.Combine(Folder, "home-level1.png");
    public static readonly string GameShot = Path.Combine(Folder, "in-game.png");
    public static readonly string OfferShot = Path.Combine(Folder, "home-offer.png");
    public static readonly string LoseShot = Path.Combine(Folder, "lose.png");
    public static readonly string WinShot = Path.Combine(Folder, "win.png");
    public static readonly string SettingsShot = Path.Combine(Folder, "home-settings.png");
    public static readonly string CopShot = Path.Combine(Folder, "in-game-cop.png");

    [WindowFact]
    public void Home_over_level_one_then_the_in_game_screen_after_play()
    {
        Directory.CreateDirectory(Folder);
        string prefsFolder = Path.Combine(Folder, "prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefsFolder);
        using var store = new PreferenceStore(Path.Combine(prefsFolder, "prefs.json"));
        using IDisposable storeScope = PreferenceStore.Use(store);
        using IDisposable randomScope = EngineRandom.Use(new EngineRandom(1));
        foreach (string f in new[] { HomeShot, GameShot, OfferShot, LoseShot, WinShot, SettingsShot, CopShot }) if (File.Exists(f)) File.Delete(f);

        var runtime = new Runtime { RethrowCallbackErrors = true };
        VexmoorScene scene = VexmoorScene.Build(runtime, new SceneSettings { vxConfig = new VxConfig() });
        UiRect play, skip, back, retry, next, kills;
        using (var host = new WindowHost(runtime, new WindowOptions { FrameCap = 0, VSync = false, FixedFrameTime = 1f / 60f, Audio = false }))
        using (var ui = new UiDrawer())
        {
            host.AddOverlay(ui);
            for (int i = 0; i < 40; i++) host.RunFrame();
            Assert.Equal(Game.States.Home, scene.Game.state);
            play = scene.Screens.home.bPlay!.Get<RectTransform>()!.ScreenRect;
            host.RequestScreenshot(HomeShot);
            host.RunFrame();
            Assert.True(host.LastScreenshotOk, "the home screenshot was not written");

            // Settings opens its pop-up over the home screen without an advertisement.
            scene.Screens.home.bSetting!.Click();
            for (int i = 0; i < 30; i++) host.RunFrame();
            Assert.True(VxManager.instance!.settingManager!.IsShown, "the settings panel opens");
            host.RequestScreenshot(SettingsShot);
            host.RunFrame();
            VxManager.instance.settingManager.Object.SetActive(false);
            host.RunFrame();

            scene.Screens.home.bPlay.Click();
            Assert.Equal(Game.States.Playing, scene.Game.state);
            for (int i = 0; i < 360; i++) host.RunFrame();
            skip = scene.Screens.game.bSkip!.Get<RectTransform>()!.ScreenRect;
            back = scene.Screens.game.bBack!.Get<RectTransform>()!.ScreenRect;
            host.RequestScreenshot(GameShot);
            host.RunFrame();
            Assert.True(host.LastScreenshotOk, "the in-game screenshot was not written");

            // Level 2 after a plain run: the bonus offer, and no thanks after its delay.
            scene.DataManager.SetInt(DataManager.LEVEL, 2);
            scene.Screens.game.bBack!.Click();
            for (int i = 0; i < 120; i++) host.RunFrame();
            host.RequestScreenshot(OfferShot);
            host.RunFrame();
            Assert.True(scene.Screens.home.bonuses!.Object.ActiveSelf, "level 2 makes an offer");

            // A death: the death look and its caption, then the lose screen.
            scene.Game.state = Game.States.Playing;
            for (int i = 0; i < 30; i++) host.RunFrame();
            scene.Game.state = Game.States.WillLose;
            scene.Cam.Wasted();
            for (int i = 0; i < 240; i++) host.RunFrame();
            Assert.Equal(Game.States.Lose, scene.Game.state);
            retry = scene.Screens.lose.bRetry!.Get<RectTransform>()!.ScreenRect;
            host.RequestScreenshot(LoseShot);
            host.RunFrame();

            scene.Screens.lose.bRetry.Click();
            scene.Game.state = Game.States.Playing;
            for (int i = 0; i < 30; i++) host.RunFrame();
            scene.Game.Win();
            for (int i = 0; i < 90; i++) host.RunFrame();
            next = scene.Screens.win.bNext!.Get<RectTransform>()!.ScreenRect;
            host.RequestScreenshot(WinShot);
            host.RunFrame();

            // A cop level in play: the kill counter under the top row, arrows for the runners out of sight.
            int cop = Array.FindIndex(scene.ResourcesManager.mapList, e => e.isCop) + 1;
            scene.DataManager.SetInt(DataManager.LEVEL, cop);
            scene.Screens.win.bNext.Click();
            for (int i = 0; i < 30; i++) host.RunFrame();
            scene.Game.state = Game.States.Playing;
            for (int i = 0; i < 150; i++) host.RunFrame();
            kills = scene.Screens.game.killCounter!.Get<RectTransform>() is { } k ? k.ScreenRect : default;
            Assert.True(scene.Screens.game.killCounter.Object.ActiveInHierarchy, "the kill counter shows in a cop level");
            host.RequestScreenshot(CopShot);
            host.RunFrame();
            runtime.Quit();
        }

        // The green play button where its rectangle says; the world (not a blank screen) around it.
        WithImage(HomeShot, img =>
        {
            Assert.True(Share(img, play, c => c.G > 150 && c.R < 120 && c.B < 140) > 0.5f, "the play button is green");
            Assert.True(Distinct(img) > 40, "the level is drawn behind the screen");
        });
        // Skip and back are white buttons in the top corners once the skip button has popped up.
        WithImage(GameShot, img =>
        {
            Assert.True(Share(img, Inset(skip), c => c.R > 150 && c.G > 150 && c.B > 150) > 0.5f, "the skip button shows, greyed or not");
            Assert.True(Share(img, Inset(back), c => c.R > 200 && c.G > 200 && c.B > 200) > 0.4f, "the back button is white");
            Assert.True(skip.X > back.Max.X, "skip sits right of back");
        });
        foreach ((string shot, UiRect button) in new[] { (LoseShot, retry), (WinShot, next) })
        {
            WithImage(shot, img => Assert.True(Share(img, Inset(button), c => c.G > 150 && c.R < 120 && c.B < 140) > 0.5f, $"{Path.GetFileName(shot)}: the primary button is green"));
        }
        try { Directory.Delete(prefsFolder, recursive: true); } catch (IOException) { }
    }

    private static UiRect Inset(UiRect r) => new(r.X + r.Width * 0.2f, r.Y + r.Height * 0.2f, r.Width * 0.6f, r.Height * 0.6f);

    private static void WithImage(string path, Action<Raylib_cs.Image> check)
    {
        Raylib_cs.Image img = Rl.LoadImage(path);
        try { check(img); }
        finally { Rl.UnloadImage(img); }
    }

    private static float Share(Raylib_cs.Image img, UiRect r, Func<Raylib_cs.Color, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = (int)r.Y; y < (int)r.Max.Y; y += 2)
            for (int x = (int)r.X; x < (int)r.Max.X; x += 2)
            {
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                all++;
                if (test(Rl.GetImageColor(img, x, y))) hit++;
            }
        return all == 0 ? 0f : (float)hit / all;
    }

    private static int Distinct(Raylib_cs.Image img)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 16)
            for (int x = 0; x < img.Width; x += 16)
            {
                Raylib_cs.Color c = Rl.GetImageColor(img, x, y);
                seen.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
            }
        return seen.Count;
    }
}
