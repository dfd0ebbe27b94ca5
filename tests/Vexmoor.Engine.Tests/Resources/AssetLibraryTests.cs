using Vexmoor.Engine.Resources;

namespace Vexmoor.Engine.Tests.Resources;

public sealed class AssetLibraryTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly AssetLibrary _assets;

    public AssetLibraryTests()
    {
        _dir.Write("assets/i18n/EN.json", """{ "PLAY": "Play", "WIN": "You win!" }""");
        _dir.Write("assets/i18n/FR.json", """{ "PLAY": "Jouer" }""");
        _dir.Write("assets/i18n/notes.md", "not a table");
        _dir.Write("assets/i18nbase/EN.json", """{ "PLAY": "Play", "LOSE": "Try again" }""");
        _dir.Write("assets/levels/level1.json", """
            // comments are allowed in level files
            { "name": "Rooftops", "isCop": true, "speed": 4.5, "spots": [ { "x": 1, "z": 2 } ], "kind": "Rioter", }
            """);
        _dir.Write("assets/levels/level2.json", """{ "name": "Docks", "isCop": false, "speed": 3, "spots": [] }""");
        _dir.Write("assets/levels/extra/level3.json", """{ "name": "Roofs 2", "isCop": false, "speed": 3, "spots": [] }""");
        _dir.Write("assets/config/readme.txt", "hello");
        _dir.Write("assets/sounds/effects/jump.wav", "RIFF");
        _dir.Write("secret.txt", "outside the asset folder");
        _assets = new AssetLibrary(_dir.File("assets"));
    }

    public void Dispose() => _dir.Dispose();

    public enum Side
    {
        Rioter,
        Cop,
    }

    public sealed record Spot(float X, float Z);

    public sealed record LevelFile(string Name, bool IsCop, float Speed, List<Spot> Spots, Side Kind = Side.Rioter);

    [Theory]
    [InlineData("config/readme.txt")]
    [InlineData("config/readme")]
    [InlineData("Config/README")]
    [InlineData("config//readme")]
    [InlineData("config\\readme.txt")]
    public void LoadsTextByPathWithOrWithoutExtension(string path)
    {
        Assert.Equal("hello", _assets.LoadText(path));
    }

    [Fact]
    public void LoadsEveryTextAssetOfAFolderInPathOrder()
    {
        var all = _assets.LoadAllText("I18n");
        Assert.Equal(["EN", "FR", "notes"], all.Select(a => a.Name));
        Assert.Equal("i18n/EN.json", all[0].Path);
        Assert.Equal("""{ "PLAY": "Jouer" }""", all[1].Text);

        Assert.Equal(["level1", "level2"], _assets.LoadAllJson<LevelFile>("levels", recursive: false).Select(l => l.Name));
        Assert.Equal(["levels/extra/level3.json", "levels/level1.json", "levels/level2.json"], _assets.List("levels"));
        Assert.Equal(["sounds/effects/jump.wav"], _assets.List("Sounds/Effects", [".wav"]));
        Assert.Empty(_assets.LoadAllText("no/such/folder"));
    }

    [Fact]
    public void ReadsJsonIntoARecord()
    {
        var level = _assets.LoadJson<LevelFile>("levels/level1");
        Assert.Equal(new LevelFile("Rooftops", true, 4.5f, level.Spots, Side.Rioter), level);
        Assert.Equal([new Spot(1, 2)], level.Spots);
    }

    [Fact]
    public void ReadsAStringMap()
    {
        Assert.Equal(new Dictionary<string, string> { ["PLAY"] = "Play", ["LOSE"] = "Try again" }, _assets.LoadStringMap("I18nBase/EN"));
    }

    public static TheoryData<string, string, string[]> BadJson => new()
    {
        { "levels/broken.json", "{ \"name\": \"Rooftops\",\n  \"isCop\": tru }", ["broken.json", "line 2", "isCop"] },
        { "levels/wrongtype.json", "{ \"name\": \"A\", \"isCop\": false, \"speed\": \"fast\", \"spots\": [] }", ["wrongtype.json", "speed"] },
        { "levels/missing.json", "{ \"isCop\": false, \"speed\": 1, \"spots\": [] }", ["missing.json", "Name"] },
        { "levels/nullname.json", "{ \"name\": null, \"isCop\": false, \"speed\": 1, \"spots\": [] }", ["nullname.json", "name"] },
        { "levels/null.json", "null", ["null.json"] },
        { "levels/empty.json", "", ["empty.json"] },
    };

    [Theory]
    [MemberData(nameof(BadJson))]
    public void MalformedJsonNamesTheFileAndTheSpot(string path, string text, string[] mentions)
    {
        _dir.Write("assets/" + path, text);
        var e = Assert.Throws<AssetFormatException>(() => _assets.LoadJson<LevelFile>(path));
        foreach (string m in mentions) Assert.Contains(m, e.Message, StringComparison.Ordinal);
        // One position, in the reader's words; no runtime type names.
        foreach (string noise in (string[])["LineNumber", "System.", "Vexmoor."])
            Assert.DoesNotContain(noise, e.Message, StringComparison.Ordinal);
        Assert.Equal(_dir.File("assets/" + path), e.FilePath);
    }

    [Fact]
    public void StringMapWithANonStringValueNamesTheKey()
    {
        _dir.Write("assets/i18n/DE.json", """{ "PLAY": "Spielen", "COUNT": 3 }""");
        var e = Assert.Throws<AssetFormatException>(() => _assets.LoadStringMap("i18n/DE"));
        Assert.Contains("DE.json", e.Message, StringComparison.Ordinal);
        Assert.Contains("COUNT", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MissingAssetNamesThePath()
    {
        var e = Assert.Throws<AssetNotFoundException>(() => _assets.LoadText("levels/level99"));
        Assert.Contains("levels/level99", e.Message, StringComparison.Ordinal);
        Assert.Null(_assets.TryLoadText("levels/level99"));
        Assert.Null(_assets.TryLoadJson<LevelFile>("levels/level99"));
        // A sound is not a text asset.
        Assert.Null(_assets.TryLoadText("sounds/effects/jump"));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("levels/../../secret")]
    [InlineData("/etc/hostname")]
    public void PathsCannotLeaveTheAssetFolder(string path)
    {
        Assert.Throws<AssetNotFoundException>(() => _assets.LoadText(path));
    }

    [Fact]
    public void FindsTheAssetFolderAboveTheStartFolder()
    {
        string start = _dir.File("assets/levels/extra");
        Directory.CreateDirectory(_dir.File("bin/Debug/net10.0"));
        Assert.Equal(_dir.File("assets"), AssetLibrary.FindRoot(start: _dir.File("bin/Debug/net10.0")));
        Assert.Equal(start, AssetLibrary.FindRoot(explicitRoot: start));
        Assert.Throws<AssetNotFoundException>(() => AssetLibrary.FindRoot(explicitRoot: _dir.File("nowhere")));
    }
}
