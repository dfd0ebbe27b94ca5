using Vexmoor.Engine.Storage;
using Vexmoor.Testing;

namespace Vexmoor.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void EveryTypeRoundTripsThroughTheFile()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        float[] floats = [0.1f, -0f, float.Epsilon, float.MaxValue, -1234.5678f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        string[] strings = ["", "Player", "quote \" backslash \\ newline \n tab \t", "Éloïse 猫 🏃", "{\"format\":1}"];

        var store = new PreferenceStore(path);
        store.SetInt("LEVEL1", 7);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        for (int i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        for (int i = 0; i < strings.Length; i++) store.SetString("s" + i, strings[i]);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);

        using var cap = Log.Capture();
        var fresh = new PreferenceStore(path);
        Assert.Empty(cap.Entries);
        Assert.Equal(7, fresh.GetInt("LEVEL1"));
        Assert.Equal(int.MinValue, fresh.GetInt("min"));
        Assert.Equal(int.MaxValue, fresh.GetInt("max"));
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(fresh.GetFloat("f" + i)));
        for (int i = 0; i < strings.Length; i++) Assert.Equal(strings[i], fresh.GetString("s" + i));
        Assert.Equal(store.Keys, fresh.Keys);
    }

    [Fact]
    public void UnpairedSurrogatesReadBackTheSameAfterARestart()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        var store = new PreferenceStore(path);
        store.SetString("name\uD800", "lone \uDC00 surrogate");
        string before = store.GetString("name\uD800");
        store.Save();

        var fresh = new PreferenceStore(path);
        Assert.Equal(before, fresh.GetString("name\uD800"));
        Assert.Equal(store.Keys, fresh.Keys);
    }

    [Fact]
    public void ReadsOfAbsentKeysOrAnotherTypeGiveTheDefault()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.File("prefs.json"));
        store.SetInt("COIN1", 3);
        store.SetString("PSEUDO1", "Zed");

        using var cap = Log.Capture();
        Assert.Equal(-1, store.GetInt("NUMCHARACTER1", -1));
        Assert.Equal("Player", store.GetString("missing", "Player"));
        Assert.Empty(cap.Entries);
        Assert.Equal(0.5f, store.GetFloat("COIN1", 0.5f));
        Assert.Equal(9, store.GetInt("PSEUDO1", 9));
        Assert.Equal(9, store.GetInt("PSEUDO1", 9));

        // A value of the wrong type is said once per key, not silently taken for absent.
        Assert.Collection(cap.Messages(LogLevel.Warning),
            m => Assert.Contains("\"COIN1\"", m, StringComparison.Ordinal),
            m => Assert.Contains("\"PSEUDO1\"", m, StringComparison.Ordinal));

        store.SetFloat("COIN1", 2.5f);
        Assert.Equal(0, store.GetInt("COIN1"));
        Assert.Equal(2.5f, store.GetFloat("COIN1"));
    }

    [Fact]
    public void HasKeyDeleteKeyAndDeleteAllPersist()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        Assert.True(store.HasKey("a") && store.HasKey("b") && store.HasKey("c"));

        store.DeleteKey("b");
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("b"));
        store.Save();

        var reopened = new PreferenceStore(path);
        Assert.Equal(["a", "c"], reopened.Keys);

        reopened.DeleteAll();
        Assert.False(reopened.HasKey("a"));
        reopened.Save();
        Assert.Empty(new PreferenceStore(path).Keys);
    }

    public static TheoryData<string> DamagedContents =>
    [
        "{\"format\":1,\"values\":{\"LEVEL1\":{\"type\":\"int\",\"val",
        "",
        "\0\0\0\0\0\0",
        "[1, 2, 3]",
        "{\"format\":2,\"values\":{}}",
        "{\"values\":{}}",
        "{\"format\":\"1\",\"values\":{}}",
        "{\"format\":null,\"values\":{}}",
        "{\"format\":true,\"values\":{}}",
    ];

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void DamagedFileIsSetAsideAndTheStoreStartsEmpty(string contents)
    {
        using var dir = new TempFolder();
        string path = dir.Write("prefs.json", contents);

        using var cap = Log.Capture();
        var store = new PreferenceStore(path);

        Assert.Empty(store.Keys);
        Assert.Equal(path + ".damaged-1", store.DamagedCopyPath);
        Assert.Equal(contents, File.ReadAllText(path + ".damaged-1"));
        var error = Assert.Single(cap.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(path, error.Message, StringComparison.Ordinal);

        // The store keeps working, and saving leaves the damaged copy alone.
        store.SetInt("LEVEL1", 2);
        Assert.True(store.Save());
        Assert.Equal(2, new PreferenceStore(path).GetInt("LEVEL1"));
        Assert.Equal(contents, File.ReadAllText(path + ".damaged-1"));
    }

    // Each bad entry sits between good ones of every type, which must all survive it.
    public static TheoryData<string, string> BadEntries => new()
    {
        { "{\"type\":\"int\",\"value\":\"5\"}", "the text \"5\"" },
        { "{\"type\":\"int\",\"value\":3000000000}", "the number 3000000000" },
        { "{\"type\":\"int\",\"value\":2.5}", "the number 2.5" },
        { "{\"type\":\"float\",\"value\":\"fast\"}", "the text \"fast\"" },
        { "{\"type\":\"string\",\"value\":7}", "the number 7" },
        { "{\"type\":\"string\",\"value\":null}", "null" },
        { "{\"type\":\"bool\",\"value\":true}", "unknown type \"bool\"" },
        { "{\"type\":7,\"value\":5}", "no \"type\"" },
        { "{\"value\":5}", "no \"type\"" },
        { "{\"type\":\"int\"}", "no \"value\"" },
        { "null", "the entry is null" },
        { "5", "the entry is the number 5" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void ABadEntryIsDroppedAloneAndTheGoodOnesAreWrittenBack(string bad, string named)
    {
        using var dir = new TempFolder();
        string contents = "{\"format\":1,\"values\":{" +
            "\"COIN1\":{\"type\":\"int\",\"value\":42}," +
            "\"LEVEL1\":" + bad + "," +
            "\"PSEUDO1\":{\"type\":\"string\",\"value\":\"Zed\"}," +
            "\"SOUNDMUSIC1\":{\"type\":\"float\",\"value\":0.25}}}";
        string path = dir.Write("prefs.json", contents);

        using var cap = Log.Capture();
        var store = new PreferenceStore(path);

        Assert.Equal(["COIN1", "PSEUDO1", "SOUNDMUSIC1"], store.Keys);
        Assert.Equal(42, store.GetInt("COIN1"));
        Assert.Equal("Zed", store.GetString("PSEUDO1"));
        Assert.Equal(0.25f, store.GetFloat("SOUNDMUSIC1"));
        var line = Assert.Single(cap.Entries).Message;
        Assert.Contains("\"LEVEL1\"", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.Contains(path + ".damaged-1", line, StringComparison.Ordinal);
        Assert.Equal(contents, File.ReadAllText(path + ".damaged-1"));

        // The file on disk already holds the good entries, without the bad one, and reads cleanly.
        Assert.False(store.IsDirty);
        cap.Clear();
        var reopened = new PreferenceStore(path);
        Assert.Empty(cap.Entries);
        Assert.Equal(store.Keys, reopened.Keys);
        Assert.Equal(42, reopened.GetInt("COIN1"));
        Assert.Null(reopened.DamagedCopyPath);
    }

    [Fact]
    public void ASecondDamagedFileGetsItsOwnName()
    {
        using var dir = new TempFolder();
        string path = dir.Write("prefs.json", "garbage one");
        using var cap = Log.Capture();
        _ = new PreferenceStore(path);
        File.WriteAllText(path, "garbage two");
        var second = new PreferenceStore(path);

        Assert.Equal(path + ".damaged-2", second.DamagedCopyPath);
        Assert.Equal("garbage one", File.ReadAllText(path + ".damaged-1"));
        Assert.Equal("garbage two", File.ReadAllText(path + ".damaged-2"));
    }

    [Theory]
    [InlineData(OddFiles.Pipe)]
    [InlineData(OddFiles.ZeroLink)]
    [InlineData(OddFiles.Oversize)]
    public void AFileThatIsNotASmallRegularFileIsSetAsideWithoutReadingIt(string kind)
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        if (!OddFiles.Make(kind, path, DataFile.DefaultLimit)) return;

        using var cap = Log.Capture();
        var store = new PreferenceStore(path);

        Assert.Empty(store.Keys);
        Assert.Equal(path + ".damaged-1", store.DamagedCopyPath);
        Assert.Contains(cap.Messages(LogLevel.Error), m => m.Contains(path, StringComparison.Ordinal));
        store.SetInt("LEVEL1", 3);
        Assert.True(store.Save());
        Assert.Equal(3, new PreferenceStore(path).GetInt("LEVEL1"));
    }

    [Fact]
    public void AByteOrderMarkBeforeTheJsonKeepsTheProgress()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("LEVEL1", 7);
        store.SetInt("COIN1", 500);
        store.Save();
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);

        using var cap = Log.Capture();
        var reopened = new PreferenceStore(path);

        Assert.Empty(cap.Entries);
        Assert.Equal(7, reopened.GetInt("LEVEL1"));
        Assert.Equal(500, reopened.GetInt("COIN1"));
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsSaidOnceAndNeverReplaced()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "kept");

        using var cap = Log.Capture();
        var store = new PreferenceStore(path);
        store.SetInt("LEVEL1", 2);
        Assert.False(store.Save());
        Assert.False(store.Save());

        var line = Assert.Single(cap.Entries);
        Assert.Contains("is a folder", line.Message, StringComparison.Ordinal);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside")));
    }

    [Fact]
    public void FailedSaveIsReportedAndKeptPending()
    {
        using var dir = new TempFolder();
        string blocker = dir.Write("blocker", "a file where the folder should be");
        var store = new PreferenceStore(Path.Combine(blocker, "prefs.json"));
        store.SetInt("LEVEL1", 4);

        using var cap = Log.Capture();
        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.Equal(1, cap.Count(LogLevel.Error));
    }

    [Fact]
    public void TickSavesOnlyAfterTheIntervalAndOnlyWhenDirty()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        var store = new PreferenceStore(path) { AutosaveInterval = 3f };

        store.Tick(10f);
        Assert.False(File.Exists(path));

        store.SetInt("COIN1", 5);
        store.Tick(1f);
        store.Tick(1.5f);
        Assert.False(File.Exists(path));
        store.Tick(0.6f);
        Assert.True(File.Exists(path));
        Assert.Equal(5, new PreferenceStore(path).GetInt("COIN1"));

        // Idle time before a change does not count towards its wait.
        store.Tick(100f);
        store.SetInt("COIN1", 6);
        store.Tick(1f);
        Assert.Equal(5, new PreferenceStore(path).GetInt("COIN1"));
    }

    [Fact]
    public void DisposeSavesPendingChanges()
    {
        using var dir = new TempFolder();
        string path = dir.File("sub/prefs.json");
        using (var store = new PreferenceStore(path)) store.SetString("PSEUDO1", "Ann");
        Assert.Equal("Ann", new PreferenceStore(path).GetString("PSEUDO1"));
    }

    [Fact]
    public void LeftoverTempFileFromACrashIsIgnoredAndRemoved()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("LEVEL1", 3);
        store.Save();
        string temp = dir.Write("prefs.json.tmp-999-1", "{\"format\":1,\"val");
        File.SetLastWriteTimeUtc(temp, DateTime.UtcNow.AddHours(-1));
        string fresh = dir.Write("prefs.json.tmp-998-1", "another process may be writing this");

        using var cap = Log.Capture();
        Assert.Equal(3, new PreferenceStore(path).GetInt("LEVEL1"));
        Assert.False(File.Exists(temp));
        Assert.True(File.Exists(fresh));
        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void ConcurrentSavesNeverLeaveAnOlderSnapshotOnDisk()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        var store = new PreferenceStore(path);
        var threads = Enumerable.Range(0, 6).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                store.SetInt("t" + t, i);
                Assert.True(store.Save());
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.False(store.IsDirty);
        var fresh = new PreferenceStore(path);
        for (int t = 0; t < 6; t++) Assert.Equal(39, fresh.GetInt("t" + t));
    }
}
