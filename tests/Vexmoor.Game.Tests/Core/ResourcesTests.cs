using Vexmoor.Engine;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Core;

public sealed class ResourcesTests
{
    [Theory]
    [InlineData(1, 3, 0)]
    [InlineData(3, 3, 2)]
    [InlineData(4, 3, 0)]
    [InlineData(13, 12, 0)]
    [InlineData(25, 12, 0)]
    [InlineData(14, 12, 1)]
    // A stored level outside 1 .. the maximum (an edited or damaged file) plays the first.
    [InlineData(0, 3, 0)]
    [InlineData(-5, 3, 0)]
    [InlineData(DataManager.MAX_LEVEL + 1, 3, 0)]
    public void TheLevelChoiceLoopsOverTheList(int level, int count, int expectedIndex)
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world, count).Start(firstFrame: false);
        scene.Data.SetInt(DataManager.LEVEL, level);
        using LogCapture log = Log.Capture();

        // The level as the game reads it on entering Home.
        ResourcesManager.MapList chosen = scene.Resources.GetMap(scene.Data.GetLevel());

        Assert.Same(scene.Levels[expectedIndex], chosen.map);
        Assert.Equal(level is < 1 or > DataManager.MAX_LEVEL, log.Contains("[Data] stored level", LogLevel.Warning));
        Assert.Equal(expectedIndex % 2 == 1, chosen.isCop);
    }

    [Fact]
    public void TheBuiltLevelTakesItsSideFromTheListAndTheTemplateIsLeftAlone()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world, 2);
        scene.Resources.mapList[0].isCop = true;
        scene.Start();
        Assert.False(scene.Levels[0].isCop);
        Assert.True(scene.CurrentMap!.isCop);
        Assert.Equal(scene.Levels[0].copCameraOffset.Y, world.Services.level.cameraYCop);
    }

    [Fact]
    public void TheFirstTemplateOfANameWins()
    {
        var resources = new ResourcesManager();
        SceneObject first = new("Hit"), second = new("Hit");
        resources.templates =
        [
            new ResourcesManager.Dictionary { name = "Jump", template = new SceneObject("Jump") },
            new ResourcesManager.Dictionary { name = ResourcesManager.HIT_EFFECT, template = first },
            new ResourcesManager.Dictionary { name = ResourcesManager.HIT_EFFECT, template = second },
        ];
        Assert.Same(first, resources.GetTemplate("Hit"));
        using LogCapture cap = Log.Capture();
        Assert.Null(resources.GetTemplate("hit"));
        Assert.Single(cap.Messages(LogLevel.Error));
    }

    [Fact]
    public void NumberedLoadsStopAtTheFirstGap()
    {
        using var folder = new AssetFolder(("Tips/P1.txt", "one"), ("Tips/P2.txt", "two"), ("Tips/P4.txt", "four"));
        using LogCapture cap = Log.Capture();

        string[] loaded = AResourcesManager.LoadIterator<string>("Tips/P", 1);

        Assert.Equal(["one", "two"], loaded);
        Assert.Contains("[Tips/P] : 2 String load !", cap.Messages(LogLevel.Info));
    }

    [Fact]
    public void AFolderLoadsByName()
    {
        using var folder = new AssetFolder(("Sounds/Effects/jump.txt", "j"), ("Sounds/Effects/hit.txt", "h"));
        using LogCapture cap = Log.Capture();

        Dictionary<string, string> clips = AResourcesManager.LoadDictionary<string>("Sounds/Effects");

        Assert.Equal(new Dictionary<string, string> { ["hit"] = "h", ["jump"] = "j" }, clips);
        Assert.Contains("[Sounds/Effects] : 2 String load !", cap.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void PathsOutsideTheResourceFolderFindNothing(string path)
    {
        using var folder = new AssetFolder(("inside.txt", "x"));
        File.WriteAllText(Path.Combine(folder.Root, "..", "outside.txt"), "secret");
        try
        {
            Assert.Null(AResourcesManager.Load<string>(path));
        }
        finally
        {
            File.Delete(Path.Combine(folder.Root, "..", "outside.txt"));
        }
    }

    [Fact]
    public void JsonLoadsReportAMissingOrBrokenFileAndGoOn()
    {
        using var folder = new AssetFolder(("data/good.json", "{\"name\":\"x\",\"template\":null}"), ("data/broken.json", "{\"name\": "));
        using LogCapture cap = Log.Capture();

        Assert.Equal("x", AResourcesManager.LoadJson<ResourcesManager.Dictionary>("data/good")!.name);
        Assert.Null(AResourcesManager.LoadJson<ResourcesManager.Dictionary>("data/missing"));
        Assert.Contains("[ JSON: data/missing not found !", cap.Messages(LogLevel.Warning));
        Assert.Null(AResourcesManager.LoadJson<ResourcesManager.Dictionary>("data/broken"));
        Assert.Contains(cap.Messages(LogLevel.Error), m => m.StartsWith("[ JSON: data/broken", StringComparison.Ordinal));
    }

    [Fact]
    public void BareJsonArraysRoundTrip()
    {
        Assert.Equal("[]", JsonUtilityArray.ToJson(Array.Empty<int>()));
        Assert.Empty(JsonUtilityArray.FromJson<int>("[]"));

        GameUtils.VxConfig.Privacy[] partners = [new() { label = "a", link = "l", display = true }, new() { label = "b" }];
        string json = JsonUtilityArray.ToJson(partners);
        Assert.StartsWith("[{", json);
        Assert.Equal(["a", "b"], JsonUtilityArray.FromJson<GameUtils.VxConfig.Privacy>(json).Select(p => p.label));
    }

    /// <summary>A folder of resources, the source of a runtime made current while it lasts.</summary>
    private sealed class AssetFolder : IDisposable
    {
        private readonly IDisposable _current;
        private readonly string _parent = Path.Combine(Path.GetTempPath(), "vexmoor-assets-" + Guid.NewGuid().ToString("N"));

        public AssetFolder(params (string Path, string Text)[] files)
        {
            Root = Path.Combine(_parent, "assets");
            foreach ((string p, string text) in files)
            {
                string full = Path.Combine(Root, p);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
            var runtime = new Runtime();
            GameServices.Of(runtime).Assets = new LibraryAssetSource(new Engine.Resources.AssetLibrary(Root));
            _current = runtime.MakeCurrent();
        }

        public string Root { get; }

        public void Dispose()
        {
            _current.Dispose();
            Directory.Delete(_parent, recursive: true);
        }
    }
}
