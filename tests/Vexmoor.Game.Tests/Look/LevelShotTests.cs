using Vexmoor.Engine;
using Vexmoor.Engine.Raylib;
using Vexmoor.Engine.Resources;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;
using static Vexmoor.Tests.Support.ShotPixels;

namespace Vexmoor.Tests.Look;

/// <summary>
/// Every packaged level in a real window, at its start (home screen), a few seconds into the run and at its end,
/// saved as PNGs to look at: level-NN-start.png, level-NN-run.png and level-NN-end.png in $VEXMOOR_SHOTS. It runs
/// only when that folder is asked for: the checks only catch a blank or one-colour world; the pictures are for the eye.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LevelShotTests
{
    private const int HOME_FRAMES = 40;
    private const int RUN_FRAMES = 480;
    private const int END_FRAMES = 150;
    private const int LOSE_FRAMES = 240;

    public static string Folder => Environment.GetEnvironmentVariable(ShotsFactAttribute.FOLDER_VARIABLE) ?? "";

    // $VEXMOOR_SHOTS_LEVELS shoots the level files of another folder (generated ones) instead of the packaged levels.
    private static AssetLibrary? Levels() =>
        Environment.GetEnvironmentVariable("VEXMOOR_SHOTS_LEVELS") is { Length: > 0 } dir ? new AssetLibrary(Path.GetDirectoryName(Path.GetFullPath(dir))!) : null;

    // $VEXMOOR_SHOTS_SIZE (for example 360x780) takes the pictures at another window size.
    internal static (int Width, int Height) Size =>
        Environment.GetEnvironmentVariable("VEXMOOR_SHOTS_SIZE")?.Split('x') is [var w, var h] && int.TryParse(w, out int width) && int.TryParse(h, out int height)
            ? (width, height)
            : (540, 1170);

    [ShotsFact]
    public void Every_level_at_its_start_and_in_the_run()
    {
        Directory.CreateDirectory(Folder);
        (int width, int height) = Size;

        var shots = new List<string>();
        using (var w = new GameWindow(1, static rt => VexmoorScene.Build(rt, new SceneSettings { vxConfig = new VxConfig(), levels = LevelLibrary.LoadMapList(Levels()) }), width: width, height: height))
        {
            Runtime runtime = w.Runtime;
            VexmoorScene scene = w.Scene;
            WindowHost host = w.Host;
            int count = scene.ResourcesManager.mapList.Length;
            // $VEXMOOR_SHOTS_FROM and $VEXMOOR_SHOTS_TO pick a few levels to look at again (past the last: effects only).
            int first = int.TryParse(Environment.GetEnvironmentVariable("VEXMOOR_SHOTS_FROM"), out int f) ? Math.Clamp(f, 1, count + 1) : 1;
            int last = int.TryParse(Environment.GetEnvironmentVariable("VEXMOOR_SHOTS_TO"), out int t) ? Math.Clamp(t, first, count) : count;
            for (int level = first; level <= last; level++)
            {
                scene.DataManager.SetInt(DataManager.LEVEL, level);
                if (level > first) Rebuild(scene);
                w.Frames(HOME_FRAMES);
                Assert.Equal(Game.States.Home, scene.Game.state);
                shots.Add(Shot(host, $"level-{level:00}-start.png"));

                Play(host, scene);
                for (int i = 0; i < RUN_FRAMES && scene.Game.state == Game.States.Playing; i++) host.RunFrame();
                shots.Add(Shot(host, $"level-{level:00}-run.png"));

                End(scene);
                w.Frames(END_FRAMES);
                shots.Add(Shot(host, $"level-{level:00}-end.png"));
            }
            // The effects four at a time in front of the runner on the home screen of level 1, a moment after they spawn.
            scene.DataManager.SetInt(DataManager.LEVEL, 1);
            Rebuild(scene);
            w.Frames(HOME_FRAMES);
            scene.Screens.home.Object.SetActive(false);
            System.Numerics.Vector3 at = scene.Player.Transform.Position;
            for (int group = 0; group * 4 < GameEffects.EffectNames.Count; group++)
            {
                for (int i = group * 4; i < Math.Min(GameEffects.EffectNames.Count, group * 4 + 4); i++)
                {
                    SceneObject template = scene.ResourcesManager.GetTemplate(GameEffects.EffectNames[i])!;
                    var offset = new System.Numerics.Vector3(-3.3f + 2.2f * (i % 4), 0f, 5f + 2f * (i % 2));
                    runtime.Clone(template, at + offset, System.Numerics.Quaternion.Identity, scene.Game.trash!.Transform);
                }
                w.Frames(9);
                shots.Add(Shot(host, $"effects-{group + 1}.png"));
                w.Frames(180);
            }
            // A win and a death on the first roofs of level 1, a moment after each, and the lose screen that follows the death.
            foreach (bool win in new[] { true, false })
            {
                Rebuild(scene);
                w.Frames(HOME_FRAMES);
                Play(host, scene);
                w.Frames(90);
                if (win) scene.Game.Win();
                else scene.Player.character!.Get<ObstacleCollision>()!.KillPlayer(null, false);
                w.Frames(win ? 30 : 6);
                shots.Add(Shot(host, win ? "win.png" : "death.png"));
                if (win) continue;
                w.Frames(LOSE_FRAMES);
                shots.Add(Shot(host, "lose.png"));
            }
        }

        foreach (string shot in shots)
            WithImage(shot, img => Assert.True(Distinct(img) > 12, $"{Path.GetFileName(shot)} shows hardly anything"));
    }

    /// <summary>
    /// Every screen a player meets, in the order of a first session: screen-consent.png, then Home, settings, the
    /// bonus offer, in-game, the rescue offer, the interstitial, the rewarded advertisement, win, lose and the daily.
    /// </summary>
    [ShotsFact]
    public void Every_screen_of_a_first_session()
    {
        Directory.CreateDirectory(Folder);
        (int width, int height) = Size;
        var shots = new List<string>();
        var ads = new AdNetworkSettings { initLatency = 0f, loadLatency = 0.1f, consentApplies = true, interstitialCloseDelay = 1f, rewardedLength = 3f };
        // The packaged configuration, so the advertisement layer starts and asks; its analytics go nowhere.
        VxConfig config = VxConfig.Load();
        config.AnalyticsUrlProd = config.AnalyticsUrlDev = "http://127.0.0.1:9";
        using (var w = new GameWindow(1, rt => VexmoorScene.Build(rt, new SceneSettings
        {
            vxConfig = config, levels = LevelLibrary.LoadMapList(Levels()), adNetwork = ads, attended = true, dailyMaker = Vexmoor.App.Studio.DailyFactory.Make,
        }), width: width, height: height))
        {
            VexmoorScene scene = w.Scene;
            WindowHost host = w.Host;
            VxManager vx = scene.VxManager;
            w.Frames(HOME_FRAMES);
            GdprManager gdpr = vx.gdprManager!;
            Assert.True(gdpr.IsShown, "a first start asks for consent");
            shots.Add(Shot(host, "screen-consent.png"));
            gdpr.bS1Accept!.Click();
            w.Frames(HOME_FRAMES);
            shots.Add(Shot(host, "screen-home.png"));

            scene.Screens.home.bSetting!.Click();
            w.Frames(30);
            shots.Add(Shot(host, "screen-settings.png"));
            vx.settingManager!.Object.SetActive(false);
            w.Frames(1);

            // The bonus offer opens on Home from the second level on.
            scene.DataManager.SetInt(DataManager.LEVEL, 2);
            Rebuild(scene);
            w.Frames(120);
            Assert.True(scene.Screens.home.bonuses!.Object.ActiveSelf, "level 2 makes an offer");
            shots.Add(Shot(host, "screen-bonus-offer.png"));
            Play(host, scene);
            w.Frames(240);
            shots.Add(Shot(host, "screen-in-game.png"));

            scene.Screens.game.uIRescue!.Display(_ => w.Runtime.Time.TimeScale = 1f);
            w.Frames(30);
            shots.Add(Shot(host, "screen-rescue.png"));
            scene.Screens.game.uIRescue.bNoThanks!.Click();
            w.Runtime.Time.TimeScale = 1f;
            w.Frames(5);

            AdsManager adsManager = vx.adsManager!;
            // A session's first request only arms the next one, as the game's own first gate does.
            bool shown = false;
            for (int i = 0; i < 600 && !(shown = adsManager.ShowInterstitial(() => { }, -1f, force: true)); i++) host.RunFrame();
            Assert.True(shown, "an interstitial shows");
            w.Frames(90);
            shots.Add(Shot(host, "screen-interstitial.png"));
            Close(host, adsManager);
            for (int i = 0; i < 600 && !adsManager.IsRewardBasedVideo(); i++) host.RunFrame();
            Assert.True(adsManager.ShowRewarded(_ => { }), "a rewarded advertisement shows");
            w.Frames(90);
            shots.Add(Shot(host, "screen-rewarded.png"));
            Close(host, adsManager);

            scene.Game.Win();
            w.Frames(90);
            shots.Add(Shot(host, "screen-win.png"));
            scene.Screens.win.bNext!.Click();
            w.Frames(HOME_FRAMES);
            Play(host, scene);
            w.Frames(60);
            scene.Player.character!.Get<ObstacleCollision>()!.KillPlayer(null, false);
            w.Frames(LOSE_FRAMES);
            shots.Add(Shot(host, "screen-lose.png"));
            scene.Screens.lose.bRetry!.Click();
            w.Frames(HOME_FRAMES);

            // The day's level is made and certified beside the game: wait for its button, then put it on Home.
            DailyButton daily = scene.Screens.home.FindInChildren<DailyButton>(includeInactive: true)!;
            for (int i = 0; i < 6000 && daily.button is { Interactable: false }; i++) host.RunFrame();
            daily.button!.Click();
            w.Frames(HOME_FRAMES);
            shots.Add(Shot(host, "screen-daily.png"));
        }

        foreach (string shot in shots)
            WithImage(shot, img => Assert.True(Distinct(img) > 12, $"{Path.GetFileName(shot)} shows hardly anything"));
    }

    // Closes a full-screen advertisement as a player would: its close button once it is up.
    private static void Close(WindowHost host, AdsManager ads)
    {
        HouseAdOverlay? overlay = (ads.network as AdNetwork)?.Overlay;
        for (int i = 0; i < 900 && ads.IsFullScreen; i++)
        {
            if (overlay?.closeButton is { } close && close.Object.ActiveInHierarchy && close.Interactable) close.Click();
            host.RunFrame();
        }
        Assert.False(ads.IsFullScreen, "the advertisement closes");
    }

    // Home again on the stored level, through a state that is not Home (Home to Home changes nothing).
    private static void Rebuild(VexmoorScene scene)
    {
        scene.Game.state = Game.States.Lose;
        scene.Game.state = Game.States.Home;
    }

    // Play, or, when the bonus offer stands in its place, its "no thanks" once it has faded in.
    internal static void Play(WindowHost host, VexmoorScene scene)
    {
        MenuHome home = scene.Screens.home;
        if (home.bPlay!.Object.ActiveSelf)
        {
            home.bPlay.Click();
            return;
        }
        for (int i = 0; i < 600 && home.bonuses?.bNo is { Object.ActiveSelf: false }; i++) host.RunFrame();
        home.bonuses?.bNo?.Click();
    }

    // The level's win as a player sees it: the runner jumps onto the finish's end spot; a cop level is won where it stands.
    private static void End(VexmoorScene scene)
    {
        // A run already over, or held by the rescue offer, is shot as it stands.
        if (scene.Game.state != Game.States.Playing || scene.Game.Runtime.Time.TimeScale == 0f) return;
        if (scene.Game.map is { isCop: false, winLine: { ChildCount: > 0 } line } && scene.Player.character?.Get<ObstacleCollision>() is { } collision)
            collision.Finish(line.GetChild(0));
        else
            scene.Game.Win();
    }

    private static string Shot(WindowHost host, string name)
    {
        string path = Path.Combine(Folder, name);
        GameWindow.Shot(host, path);
        return path;
    }
}

/// <summary>A window test that only makes pictures: skipped unless $VEXMOOR_SHOTS names the folder for them.</summary>
public sealed class ShotsFactAttribute : FactAttribute
{
    public const string FOLDER_VARIABLE = "VEXMOOR_SHOTS";

    public ShotsFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(FOLDER_VARIABLE)))
            Skip = "Makes pictures only: set VEXMOOR_SHOTS to the folder for them.";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY set: window tests need a display (run them under xvfb-run).";
    }
}
