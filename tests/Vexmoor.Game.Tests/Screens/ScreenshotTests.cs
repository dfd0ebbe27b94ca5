using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;
using static Vexmoor.Tests.Support.ShotPixels;

namespace Vexmoor.Tests.Screens;

/// <summary>The game in a real window: the home screen over level 1, then the in-game screen after Play.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests
{
    private static readonly string Folder = GameWindow.Folder;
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
        UiRect play, skip, back, retry, next, kills;
        using (var w = new GameWindow(1, static rt => VexmoorScene.Build(rt, new SceneSettings { vxConfig = new VxConfig() })))
        {
            VexmoorScene scene = w.Scene;
            w.Frames(40);
            Assert.Equal(Game.States.Home, scene.Game.state);
            play = scene.Screens.home.bPlay!.Get<RectTransform>()!.ScreenRect;
            w.Shot(HomeShot);

            // Settings opens its pop-up over the home screen without an advertisement.
            scene.Screens.home.bSetting!.Click();
            w.Frames(30);
            Assert.True(VxManager.instance!.settingManager!.IsShown, "the settings panel opens");
            w.Shot(SettingsShot);
            VxManager.instance.settingManager.Object.SetActive(false);
            w.Frames(1);

            scene.Screens.home.bPlay.Click();
            Assert.Equal(Game.States.Playing, scene.Game.state);
            w.Frames(360);
            skip = scene.Screens.game.bSkip!.Get<RectTransform>()!.ScreenRect;
            back = scene.Screens.game.bBack!.Get<RectTransform>()!.ScreenRect;
            w.Shot(GameShot);

            // Level 2 after a plain run: the bonus offer, and no thanks after its delay.
            scene.DataManager.SetInt(DataManager.LEVEL, 2);
            scene.Screens.game.bBack!.Click();
            w.Frames(120);
            w.Shot(OfferShot);
            Assert.True(scene.Screens.home.bonuses!.Object.ActiveSelf, "level 2 makes an offer");

            // A death: the death look and its caption, then the lose screen.
            scene.Game.state = Game.States.Playing;
            w.Frames(30);
            scene.Game.state = Game.States.WillLose;
            scene.Cam.Wasted();
            w.Frames(240);
            Assert.Equal(Game.States.Lose, scene.Game.state);
            retry = scene.Screens.lose.bRetry!.Get<RectTransform>()!.ScreenRect;
            w.Shot(LoseShot);

            scene.Screens.lose.bRetry.Click();
            scene.Game.state = Game.States.Playing;
            w.Frames(30);
            scene.Game.Win();
            w.Frames(90);
            next = scene.Screens.win.bNext!.Get<RectTransform>()!.ScreenRect;
            w.Shot(WinShot);

            // A cop level in play: the kill counter under the top row, arrows for the runners out of sight.
            int cop = Array.FindIndex(scene.ResourcesManager.mapList, e => e.isCop) + 1;
            scene.DataManager.SetInt(DataManager.LEVEL, cop);
            scene.Screens.win.bNext.Click();
            w.Frames(30);
            scene.Game.state = Game.States.Playing;
            w.Frames(150);
            kills = scene.Screens.game.killCounter!.Get<RectTransform>() is { } k ? k.ScreenRect : default;
            Assert.True(scene.Screens.game.killCounter.Object.ActiveInHierarchy, "the kill counter shows in a cop level");
            w.Shot(CopShot);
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
    }

    private static UiRect Inset(UiRect r) => new(r.X + r.Width * 0.2f, r.Y + r.Height * 0.2f, r.Width * 0.6f, r.Height * 0.6f);
}
