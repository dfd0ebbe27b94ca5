/*
 * Exercises the A/B sample assignment of ABTestingManager: how a random number maps to a sample,
 * when the result is stored, and how queries read it back. Config builds a VxConfig, and Start
 * adds the publisher made from it to a TestWorld and returns the manager. The player's sample
 * lives in the world's store under PLAYER_SAMPLE as version, dash, name, so tests that need an
 * existing player write that key before the publisher starts. The last test repeats the draw over
 * many seeds and compares the frequencies with the configured shares.
 */
using Vexmoor.Engine;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Publisher;

public sealed class AbTestingTests
{
    private static VxConfig Config(int version, bool percentMax, float percent, params string[] samples) =>
        new() { ABVersion = version, ABPercentMax = percentMax, ABPercent = percent, ABSamples = [.. samples] };

    /// <summary>
    /// Adds the publisher to the running scene first, because world.AbTesting is read only
    /// afterwards and is taken to be non-null by then.
    /// </summary>
    private static ABTestingManager Start(TestWorld world, VxConfig config)
    {
        world.Runtime.AddToScene(world.BuildPublisher(config));
        return world.AbTesting!;
    }

    /// <summary>
    /// With equal shares and three samples each slice is a third wide: 0.33 * 3 = 0.99 still lands
    /// in slice 0, while 0.34 * 3 = 1.02 lands in slice 1. A draw of exactly 1.0 lies past the last
    /// slice. With fixed slices of 0.05, three samples cover 0 to 0.15, so 0.149 is in the third
    /// and 0.151 is in none. The exact inner boundaries are not tested.
    /// </summary>
    [Theory]
    // Equal shares over 3-other, 3-harder, 3-no-cam-offset.
    [InlineData(true, 0.0f, "3-other")]
    [InlineData(true, 0.33f, "3-other")]
    [InlineData(true, 0.34f, "3-harder")]
    [InlineData(true, 0.66f, "3-harder")]
    [InlineData(true, 0.67f, "3-no-cam-offset")]
    [InlineData(true, 0.9999f, "3-no-cam-offset")]
    [InlineData(true, 1.0f, "")]
    // Slices of 5 % each in list order; the rest gets no sample.
    [InlineData(false, 0.0f, "3-other")]
    [InlineData(false, 0.049f, "3-other")]
    [InlineData(false, 0.051f, "3-harder")]
    [InlineData(false, 0.149f, "3-no-cam-offset")]
    [InlineData(false, 0.151f, "")]
    [InlineData(false, 0.9f, "")]
    public void TheDrawFallsIntoItsSlice(bool percentMax, float r, string expected)
    {
        using var world = new TestWorld();
        ABTestingManager ab = Start(world, Config(3, percentMax, 0.05f, "harder", "no-cam-offset"));

        // The manager puts "other" ahead of the configured names and prefixes the version, so two
        // configured samples give three slices.
        Assert.Equal(["3-other", "3-harder", "3-no-cam-offset"], ab.GetABSamples());
        Assert.Equal(expected, ab.ChooseSample(r));
    }

    [Fact]
    public void WithNoSamplesConfiguredThePlayerIsStoredInNoneAndNeverRedrawn()
    {
        using var world = new TestWorld();
        VxConfig config = Config(1, true, 0.05f);
        ABTestingManager ab = Start(world, config);

        Assert.Empty(ab.GetABSamples());
        // The percentage reads as zero although the configuration holds 0.05, since there is no
        // sample to share it between.
        Assert.Equal(0f, ab.GetABPercent());
        Assert.False(ab.IsPlayerSample("harder", false));
        Assert.True(world.Store.HasKey(ABTestingManager.PLAYER_SAMPLE));
        // The fallback "absent" differs from the expected value, so a missing key cannot pass for
        // a stored "no sample".
        Assert.Equal("", world.Store.GetString(ABTestingManager.PLAYER_SAMPLE, "absent"));

        // The configuration object is changed in place after the first draw. A player already
        // recorded as having no sample must stay that way even though a sample now exists.
        config.ABSamples = ["harder"];
        Assert.Equal("", ab.GetPlayerSample(false));
        Assert.False(ab.IsPlayerSample("harder", true));
    }

    [Fact]
    public void TheSampleIsDrawnOnceOnTheFirstFrameAndKept()
    {
        using var world = new TestWorld(seed: 99);
        // Four samples with equal shares take a quarter each, which leaves no remainder, so the
        // draw below must produce one of them.
        ABTestingManager ab = Start(world, Config(2, true, 0.05f, "harder", "no-cam-offset", "in-game-ads"));
        using LogCapture cap = Log.Capture();

        world.Step();

        string drawn = world.Store.GetString(ABTestingManager.PLAYER_SAMPLE, "absent");
        Assert.Contains(drawn, ab.GetABSamples());
        // Exactly one log line is expected in the captured frame, which would expose a second
        // logged draw.
        Assert.Equal(["[AB Testing] : " + drawn], cap.Messages(LogLevel.Info).Where(m => m.StartsWith("[AB", StringComparison.Ordinal)));
        for (int i = 0; i < 20; i++) Assert.Equal(drawn, ab.GetPlayerSample(false));
    }

    /// <summary>
    /// A query matches the exact name after trimming, and case matters. Without allVersion the
    /// stored version must equal the configured one, so "2-harder" under version 3 matches only
    /// when allVersion is true.
    /// </summary>
    [Theory]
    [InlineData("2-harder", 3, "harder", false, false)]
    [InlineData("2-harder", 3, "harder", true, true)]
    [InlineData("3-harder", 3, "harder", false, true)]
    [InlineData("3-harder", 3, "  harder  ", false, true)]
    [InlineData("3-harder", 3, "Harder", false, false)]
    [InlineData("3-no-cam-offset", 3, "no-cam-offset", true, true)]
    [InlineData("", 3, "other", true, false)]
    public void SampleQueries(string stored, int version, string query, bool allVersion, bool expected)
    {
        using var world = new TestWorld();
        world.Store.SetString(ABTestingManager.PLAYER_SAMPLE, stored);
        ABTestingManager ab = Start(world, Config(version, true, 0.05f, "harder"));

        Assert.Equal(expected, ab.IsPlayerSample(query, allVersion));
    }

    [Fact]
    public void ConfiguredSamplesAreTrimmed()
    {
        using var world = new TestWorld();
        ABTestingManager ab = Start(world, Config(3, true, 0.05f, "  harder "));
        Assert.Equal(["3-other", "3-harder"], ab.GetABSamples());
        // Two samples take half each, so 0.75 falls in the second slice and yields "3-harder".
        // Storing that result and querying it shows that the trimmed name is used all the way
        // through.
        world.Store.SetString(ABTestingManager.PLAYER_SAMPLE, ab.ChooseSample(0.75f));
        Assert.True(ab.IsPlayerSample("harder", false));
    }

    /// <summary>
    /// The configured version is 1, so "2-harder" fails although its name contains "hard". Here a
    /// fragment of the name is enough, unlike IsPlayerSample.
    /// </summary>
    [Theory]
    [InlineData("1-harder", "hard", true)]
    [InlineData("1-no-cam-offset", "cam", true)]
    [InlineData("2-harder", "hard", false)]
    [InlineData("1-harder", "cam", false)]
    public void ContainsChecksTheCurrentVersion(string stored, string part, bool expected)
    {
        using var world = new TestWorld();
        world.Store.SetString(ABTestingManager.PLAYER_SAMPLE, stored);
        ABTestingManager ab = Start(world, Config(1, true, 0.05f, "harder"));
        Assert.Equal(expected, ab.IsPlayerSampleContaine(part));
    }

    [Fact]
    public void SettingNoSampleRemovesTheStoredOne()
    {
        using var world = new TestWorld();
        ABTestingManager ab = Start(world, Config(1, true, 0.05f, "harder"));
        ab.SetSample("1-harder");
        Assert.True(ab.IsSample());
        ab.SetSample(null);
        Assert.False(ab.IsSample());
        Assert.Equal("", ab.GetSample());
    }

    /// <summary>
    /// The build flag is switched after the start, so the forced sample has to be evaluated at
    /// query time. It wins without being among the configured samples, and it leaves the stored
    /// value alone.
    /// </summary>
    [Fact]
    public void TheForcedSampleAppliesInDevelopmentBuildsOnly()
    {
        using var world = new TestWorld();
        VxConfig config = Config(1, true, 0.05f, "harder");
        config.ABForcedSample = "no-cam-offset";
        world.Store.SetString(ABTestingManager.PLAYER_SAMPLE, "1-harder");
        ABTestingManager ab = Start(world, config);

        world.Services.DevelopmentBuild = false;
        Assert.True(ab.IsPlayerSample("harder", false));
        world.Services.DevelopmentBuild = true;
        Assert.True(ab.IsPlayerSample("no-cam-offset", false));
        Assert.Equal("1-harder", world.Store.GetString(ABTestingManager.PLAYER_SAMPLE, ""));
    }

    [Theory]
    [InlineData("1-harder", false, false, true)]
    [InlineData("1-no-cam-offset", false, true, false)]
    [InlineData("1-in-game-ads", true, false, false)]
    [InlineData("1-other", false, false, false)]
    public void TheGameAsksForItsSamples(string stored, bool inGameAds, bool noCamOffset, bool harder)
    {
        using var world = new TestWorld();
        world.Store.SetString(ABTestingManager.PLAYER_SAMPLE, stored);
        GameScene scene = GameScene.Build(world);
        // The configuration is replaced between Build and Start, so the scene starts with version
        // 1, which matches the prefix of the stored samples.
        world.Vx!.vxConfig = Config(1, true, 0.05f, "in-game-ads", "no-cam-offset", "harder");
        scene.Start(firstFrame: false);

        Game g = scene.Game;
        Assert.Equal((inGameAds, noCamOffset, harder), (g.AbInGameAds(), g.AbNoCamOffset(), g.AbHarder()));
        Assert.False(g.AbCoins() || g.AbChooseTeam());
    }

    [Theory]
    // The shipped configuration (5 % for each entry, the rest in no sample), then the same samples with equal shares.
    [InlineData(false, 0.05f)]
    [InlineData(true, 0.25f)]
    public void Fresh_profiles_fall_into_each_sample_at_its_share(bool percentMax, float share)
    {
        using var world = new TestWorld();
        VxConfig config = VxConfig.Load();
        config.ABPercentMax = percentMax;
        ABTestingManager ab = Start(world, config);
        Assert.Equal(["1-other", "1-in-game-ads", "1-no-cam-offset", "1-harder"], ab.GetABSamples());
        const int PROFILES = 4000;
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);

        // Each profile is a first launch with a run seed of its own.
        for (int seed = 1; seed <= PROFILES; seed++)
        {
            // A stored sample would be returned unchanged, so the key is removed before each draw.
            // The new random source then makes every seed an independent but repeatable first
            // launch.
            world.Store.DeleteKey(ABTestingManager.PLAYER_SAMPLE);
            world.Runtime.Random = new Engine.Randomness.EngineRandom(seed);
            string sample = ab.GetPlayerSample(false);
            counts[sample] = counts.GetValueOrDefault(sample) + 1;
        }

        // For a share of 0.05 this accepts about 140 to 260 of the 4000 profiles, and for 0.25
        // about 940 to 1060.
        foreach (string sample in ab.GetABSamples()) Assert.InRange(counts.GetValueOrDefault(sample) / (float)PROFILES, share - 0.015f, share + 0.015f);
        // The remainder without a sample is one minus four shares: 0.8 with slices of 5 %, and
        // zero with equal shares, where at most about 80 profiles may end up without one.
        Assert.InRange(counts.GetValueOrDefault("") / (float)PROFILES, 1f - 4 * share - 0.02f, 1f - 4 * share + 0.02f);
    }
}
