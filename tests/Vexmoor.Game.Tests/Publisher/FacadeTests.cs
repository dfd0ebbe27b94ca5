/*
 * Checks the publisher root, VxManager, together with its data manager and configuration. Tests of
 * the root build a TestWorld, get the root from BuildPublisher and bring it to life with
 * AddToScene, so anything the root should find has to be in place before that call. Results are
 * read from the world's store and from world.Trace, which lists the analytics calls in order. The
 * current root is held in static fields, so a later one has to give way to it.
 */
using System.Text.Json;
using Vexmoor.Engine;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Publisher;

public sealed class FacadeTests
{
    /// <summary>
    /// A clock that stands still until a test sets Now, so time differences come out exact.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void EachProcessStartCountsOneLaunch()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vexmoor-launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first world has to be closed before the second opens the same folder; reading
            // its store back stands for a new process start.
            using (var first = new TestWorld(folder))
            {
                first.Runtime.AddToScene(first.BuildPublisher());
                Assert.Equal(1, first.Vx!.GetPlayerLaunchCount());
                Assert.True(first.Vx.IsFirstTimeAppLaunched());
            }
            // Disposed at the end of the try block, so the store is closed before the folder is
            // deleted.
            using var second = new TestWorld(folder);
            second.Runtime.AddToScene(second.BuildPublisher());
            Assert.Equal(2, second.Store.GetInt(VxManager.PLAYER_LAUNCH_COUNT));
            Assert.False(second.Vx!.IsFirstTimeAppLaunched());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ASecondRootDestroysItselfAndTheFirstStays()
    {
        using var world = new TestWorld();
        world.Runtime.AddToScene(world.BuildPublisher());
        VxManager first = world.Vx!;

        SceneObject copy = world.BuildPublisher();
        world.Runtime.AddToScene(copy);

        Assert.True(copy.IsDestroyed);
        Assert.Same(first, VxManager.instance);
        Assert.Same(first, BaseManager.VXMANAGER);
        // The copy must give way before it counts a launch, or this would be 2.
        Assert.Equal(1, world.Store.GetInt(VxManager.PLAYER_LAUNCH_COUNT));
        Assert.True(first.Object.KeepAcrossLoads);
    }

    [Fact]
    public void TheRootFindsItsManagers()
    {
        using var world = new TestWorld();
        SceneObject root = world.BuildPublisher();
        var panel = new SceneObject("Settings", root.Transform);
        SettingManager settings = panel.AddComponent<SettingManager>();
        // The panel is inactive when the root looks for its managers, so the search has to include
        // inactive children.
        panel.SetActive(false);
        world.Runtime.AddToScene(root);

        VxManager vx = world.Vx!;
        Assert.Same(world.AbTesting, vx.abTestingManager);
        Assert.Same(world.VxData, vx.dataManager);
        Assert.Same(world.Analytics, vx.analyticsManager);
        Assert.Same(settings, vx.settingManager);
        Assert.Null(vx.adsManager);
    }

    [Fact]
    public void RepeatedStartsAndEndsReachAnalyticsOnce()
    {
        using var world = new TestWorld();
        world.Runtime.AddToScene(world.BuildPublisher());
        VxManager vx = world.Vx!;

        // No level is open yet, so this end is dropped; of the five calls only the first start and
        // the first end after it get through.
        vx.OnGameFinished(true, 1);
        vx.OnGameStarted(4);
        vx.OnGameStarted(4);
        Assert.True(vx.HasGameStarted);
        vx.OnGameFinished(true, 4);
        vx.OnGameFinished(true, 4);

        Assert.Equal(["analytics.start:4", "analytics.end:True:4:stored="], world.Trace);
        Assert.Equal(1, world.Store.GetInt(VxManager.PLAYER_GAME_COUNT));
        Assert.False(vx.HasGameStarted);
    }

    [Fact]
    public void ALevelLeftByTheBackButtonKeepsItsStartOpenUntilTheNextEnd()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world).Start();
        Game game = scene.Game;

        game.state = States.Playing;
        game.RedirectToChooseTeam();
        // The first start is still open, so playing again must not send a second one; the win then
        // closes it, giving one start, one end and one counted game.
        game.state = States.Playing;
        game.Win();

        Assert.Equal(["analytics.start:1", "analytics.end:True:1:stored=1"], world.Trace.Where(t => t.StartsWith("analytics", StringComparison.Ordinal)));
        Assert.Equal(1, world.Store.GetInt(VxManager.PLAYER_GAME_COUNT));
    }

    [Fact]
    public void SettingsUseTheirVersionedKeysAndDefaults()
    {
        using var world = new TestWorld();
        // The manager is given no store, so the world has to exist first for its reads and writes
        // to reach world.Store.
        var data = new VxDataManager();
        Assert.True(data.GetVibration() && data.GetSoundEffect() && data.GetSoundMusic());
        Assert.Equal("EN", data.GetLanguage());
        Assert.False(data.HasLanguage());
        Assert.False(data.GetGdprValidate());
        Assert.True(data.GetGdprAds() && data.GetGdprAnalytics());

        data.ToggleVibration();
        Assert.Equal(0, world.Store.GetInt("VIBRATION1", -1));
        Assert.False(data.GetVibration());
        data.ToggleVibration();
        Assert.Equal(1, world.Store.GetInt("VIBRATION1", -1));

        data.ToggleSoundMusic();
        data.SetGdprValidate();
        data.SetGdprAds(false);
        data.IncrementInterstitialsNb();
        data.IncrementInterstitialsNb();
        data.IncrementRewardedsNb();
        data.SetLanguage("FR");
        data.SetAdvertisingId("ad-1");

        Assert.Equal(0, world.Store.GetInt("SOUNDMUSIC1", -1));
        Assert.Equal(1, world.Store.GetInt("GDPR_VALIDATE1", -1));
        Assert.Equal(0, world.Store.GetInt("GDPR_ADS1", -1));
        Assert.Equal(2, world.Store.GetInt("INTERSTITIALS_NB1", -1));
        Assert.Equal(1, world.Store.GetInt("REWARDEDS_NB1", -1));
        Assert.Equal("FR", world.Store.GetString("LANGUAGE1", ""));
        Assert.Equal("ad-1", world.Store.GetString("ADVERTISING_ID1", ""));
    }

    [Fact]
    public void TheFirstLaunchTimeIsWrittenOnce()
    {
        var clock = new FixedClock(DateTimeOffset.FromUnixTimeMilliseconds(1_766_000_000_999));
        using var world = new TestWorld();
        world.Services.Clock = clock;
        world.Runtime.AddToScene(world.BuildPublisher());
        // Milliseconds are cut, not rounded: 1,766,000,000,999 ms is stored as 1,766,000,000 s.
        Assert.Equal(1_766_000_000, world.Store.GetInt("TIMESTAMP1"));

        clock.Now = clock.Now.AddSeconds(90);
        var second = new SceneObject("Data2");
        VxDataManager again = second.AddComponent<VxDataManager>();
        world.Runtime.AddToScene(second);

        Assert.Equal(1_766_000_000, world.Store.GetInt("TIMESTAMP1"));
        // The second manager keeps the stored time, so 90 seconds on the clock gives a difference
        // of 90.
        Assert.Equal(90, again.GetDiffTimestamp());
    }

    [Fact]
    public void ThePackagedConfigurationReadsIntoEveryField()
    {
        string file = FindAsset(Path.Combine("config", "VxConfig.json"));
        // A key in the file without a matching member now throws, so a misspelled name can't be
        // ignored. The shared options are copied and stay unchanged.
        var strict = new JsonSerializerOptions(AResourcesManager.JsonOptions) { UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow };

        VxConfig config = JsonSerializer.Deserialize<VxConfig>(File.ReadAllText(file), strict)!;

        Assert.Equal(86, config.SdkKey.Length);
        Assert.Matches("^[A-Za-z0-9_-]+$", config.SdkKey);
        Assert.Equal(17, config.Partners.Length);
        Assert.Equal(4, config.Partners.Count(p => p.display));
        Assert.EndsWith("v", config.AnalyticsUrlProd);
        Assert.EndsWith("v", config.AnalyticsUrlDev);
        Assert.NotEmpty(config.gameVxId);
        Assert.NotEmpty(config.AndroidInterstitial);
        Assert.All(config.NotificationsAuto, n => Assert.True(n.minutes > 0));
    }

    [Fact]
    public void TheRootLoadsThePackagedConfigurationWhenTheSceneGivesNone()
    {
        using var world = new TestWorld();
        // Two steps up from assets/config/VxConfig.json gives the assets folder, which is the root
        // for the asset library.
        world.Services.Assets = new LibraryAssetSource(new Engine.Resources.AssetLibrary(Path.GetDirectoryName(Path.GetDirectoryName(FindAsset(Path.Combine("config", "VxConfig.json"))))!));
        SceneObject root = world.BuildPublisher();
        // BuildPublisher supplies a configuration; it is cleared before the root joins the scene
        // so that loading is needed.
        world.Vx!.vxConfig = null;
        world.Runtime.AddToScene(root);
        Assert.Equal(30f, world.Vx.Config.InterstitialInterval);
        Assert.NotEmpty(world.Vx.Config.ABSamples);
    }

    /// <summary>
    /// Walks up from the test output folder and returns the first match under an "assets" folder;
    /// it throws once the top of the file system has been passed.
    /// </summary>
    private static string FindAsset(string relative)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "assets", relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }
}
