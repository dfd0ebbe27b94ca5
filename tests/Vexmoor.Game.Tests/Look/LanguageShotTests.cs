/*
 * Drives the real game window through its screens and saves a picture of each one, mostly for a
 * person to look at. The first test walks the same tour in each language, from Home through
 * settings, consent, play, win and lose to the daily level, and the Home helper resets the game
 * between stops. The second replaces the system language before the window is built and puts it
 * back afterwards. Frames are run after each change so that a screen has time to appear before its
 * shot.
 */
using Vexmoor.Engine.Raylib;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;
using static Vexmoor.Tests.Support.ShotPixels;

namespace Vexmoor.Tests.Look;

/// <summary>
/// The screens with words on them in every language the game ships, for the eye: lang-CODE-NAME.png in
/// $VEXMOOR_SHOTS (Home, settings, the three consent pages, the bonus offer, a cop level's Home, the in-game
/// screen with SKIP up, the rescue offer, win, lose, and the daily level's Home and win).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LanguageShotTests
{
    [ShotsFact]
    public void Every_screen_in_every_language()
    {
        string folder = LevelShotTests.Folder;
        Directory.CreateDirectory(folder);
        (int width, int height) = LevelShotTests.Size;
        var shots = new List<string>();
        // No advertisements to cover the screens, but the packaged partners for the consent's last page.
        var config = new VxConfig { Partners = VxConfig.Load().Partners };
        // The window is closed at the end of this block, before the saved pictures are read back.
        using (var w = new GameWindow(1, rt => VexmoorScene.Build(rt, new SceneSettings
        {
            vxConfig = config, levels = LevelLibrary.LoadMapList(null), dailyMaker = Vexmoor.App.Studio.DailyFactory.Make,
        }), width: width, height: height))
        {
            VexmoorScene scene = w.Scene;
            WindowHost host = w.Host;
            VxManager vx = scene.VxManager;
            I18nManager i18n = vx.i18nManager!;
            DailyButton daily = scene.Screens.home.FindInChildren<DailyButton>(includeInactive: true)!;
            w.Frames(40);
            // Waits until the daily button can be clicked, for 6000 frames at most. A missing
            // button fails the pattern and ends the wait at once.
            for (int i = 0; i < 6000 && daily.button is { Interactable: false }; i++) host.RunFrame();
            // Stored levels count from 1 and the map list from 0, so index 6 becomes level 7.
            int cop = Array.FindIndex(scene.ResourcesManager.mapList, e => e.isCop) + 1;
            // The loop value only sets the number of rounds; the language itself comes from
            // NextLanguages, which moves on before the first shot.
            foreach (string _ in i18n.GetLanguages())
            {
                i18n.NextLanguages();
                string lang = i18n.GetLanguage();
                // Saves the picture and notes its path for the check at the end.
                string Shot(string name)
                {
                    string path = Path.Combine(folder, $"lang-{lang}-{name}.png");
                    GameWindow.Shot(host, path);
                    shots.Add(path);
                    return path;
                }

                Home(w, scene, 1);
                Shot("home");
                scene.Screens.home.bSetting!.Click();
                w.Frames(30);
                Shot("settings");
                // Closed by hand, so the settings don't stay up behind the consent pages.
                vx.settingManager!.Object.SetActive(false);

                GdprManager gdpr = vx.gdprManager!;
                gdpr.Show(null);
                w.Frames(20);
                Shot("consent-1");
                gdpr.ShowStep2();
                w.Frames(20);
                Shot("consent-2");
                gdpr.ShowStep3();
                w.Frames(20);
                Shot("consent-3");
                gdpr.HideAllSteps();

                Home(w, scene, cop);
                Shot("home-cop");
                Home(w, scene, 2);
                // Comes on top of the 40 frames inside Home, so the offer has 120 frames to
                // appear.
                w.Frames(80);
                Shot("bonus-offer");
                LevelShotTests.Play(host, scene);
                // 390 frames, or six and a half seconds at 60 frames a second, for SKIP to come
                // up.
                w.Frames(6 * 60 + 30);
                Shot("in-game");
                // The callback sets the time scale to 1, and so does the line after the click, so
                // the win that follows plays at normal speed either way.
                scene.Screens.game.uIRescue!.Display(_ => w.Runtime.Time.TimeScale = 1f);
                w.Frames(30);
                Shot("rescue");
                scene.Screens.game.uIRescue.bNoThanks!.Click();
                w.Runtime.Time.TimeScale = 1f;
                w.Frames(5);
                scene.Game.Win();
                w.Frames(90);
                Shot("win");
                Home(w, scene, 1);
                LevelShotTests.Play(host, scene);
                w.Frames(60);
                scene.Player.character!.Get<ObstacleCollision>()!.KillPlayer(null, false);
                w.Frames(240);
                Shot("lose");

                // Home clears the daily level, so the click below starts from an ordinary Home.
                Home(w, scene, 1);
                daily.button!.Click();
                w.Frames(40);
                Shot("daily");
                LevelShotTests.Play(host, scene);
                w.Frames(60);
                scene.Game.Win();
                w.Frames(90);
                Shot("daily-win");
            }
        }

        // Checked only after the whole tour, so one poor picture doesn't keep the rest from being
        // taken. More than 12 distinct colours rules out a blank screen.
        foreach (string shot in shots)
            WithImage(shot, img => Assert.True(Distinct(img) > 12, $"{Path.GetFileName(shot)} shows hardly anything"));
    }

    /// <summary>A system language the game has no table for (Dutch): lang-NL-home.png and lang-NL-settings.png.</summary>
    [ShotsFact]
    public void A_language_without_a_table()
    {
        // The hook is static and outlives this test, so the old one is kept and restored in the
        // finally block even when a check fails.
        Func<string> system = I18nManager.SystemLanguage;
        I18nManager.SystemLanguage = static () => "nl";
        try
        {
            string folder = LevelShotTests.Folder;
            Directory.CreateDirectory(folder);
            (int width, int height) = LevelShotTests.Size;
            using var w = new GameWindow(1, static rt => VexmoorScene.Build(rt, new SceneSettings { vxConfig = new VxConfig() }), width: width, height: height);
            w.Frames(40);
            // The code is kept in upper case, and as NL even though there is no table for it.
            Assert.Equal("NL", w.Scene.VxManager.dataManager!.GetLanguage());
            GameWindow.Shot(w.Host, Path.Combine(folder, "lang-NL-home.png"));
            w.Scene.Screens.home.bSetting!.Click();
            w.Frames(30);
            GameWindow.Shot(w.Host, Path.Combine(folder, "lang-NL-settings.png"));
        }
        finally
        {
            I18nManager.SystemLanguage = system;
        }
    }

    // Home on a stored level, through a state that is not Home.
    private static void Home(GameWindow w, VexmoorScene scene, int level)
    {
        // The daily level is cleared and the number stored before the state changes, so both are
        // in place when Home is entered.
        scene.Game.dailyLevel = null;
        scene.DataManager.SetInt(DataManager.LEVEL, level);
        scene.Game.state = Game.States.Lose;
        scene.Game.state = Game.States.Home;
        w.Frames(40);
    }
}
