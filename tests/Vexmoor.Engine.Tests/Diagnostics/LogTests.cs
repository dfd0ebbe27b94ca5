namespace Vexmoor.Engine.Tests.Diagnostics;

public class LogTests
{
    [Fact]
    public void CaptureRecordsLevelsAndMessagesInOrder()
    {
        using var cap = Log.Capture();
        Log.Info("[AB Testing] : A");
        Log.Warning("[GameUtils][CONFIG][Ads] not init");
        Log.Error("[SOUNDMANAGER] EFFECT NOT FOUND boom");

        Assert.Equal(
            [new LogEntry(LogLevel.Info, "[AB Testing] : A"),
             new LogEntry(LogLevel.Warning, "[GameUtils][CONFIG][Ads] not init"),
             new LogEntry(LogLevel.Error, "[SOUNDMANAGER] EFFECT NOT FOUND boom")],
            cap.Entries);
    }

    [Fact]
    public async Task ParallelCapturesSeeOnlyTheirOwnFlow()
    {
        async Task<IReadOnlyList<LogEntry>> Worker(string name)
        {
            using var cap = Log.Capture();
            for (int i = 0; i < 50; i++)
            {
                Log.Info(name + i);
                await Task.Yield();
            }
            // Work started from this flow still reports to its capture.
            await Task.Run(() => Log.Warning(name + " from a task"));
            return cap.Entries;
        }

        var results = await Task.WhenAll(Worker("a"), Worker("b"), Worker("c"));
        foreach (var (entries, name) in results.Zip(["a", "b", "c"]))
        {
            Assert.Equal(51, entries.Count);
            Assert.All(entries, e => Assert.StartsWith(name, e.Message, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void NestedCaptureReportsToBothAndEndsCleanly()
    {
        using var outer = Log.Capture();
        using (var inner = Log.Capture())
        {
            Log.Info("inside");
            Assert.Single(inner.Entries);
        }
        Log.Info("after");
        Assert.Equal(["inside", "after"], outer.Entries.Select(e => e.Message));
    }

    [Fact]
    public void WarnOnceWritesTheFirstTimeOnly()
    {
        using var cap = Log.Capture();
        Assert.True(Log.WarnOnce("audio-device", "no audio device"));
        Assert.False(Log.WarnOnce("audio-device", "no audio device"));
        Assert.True(Log.WarnOnce("font", "font missing"));
        Assert.Equal(["no audio device", "font missing"], cap.Messages(LogLevel.Warning));
    }

    [Fact]
    public void FileSinkWritesEveryLevelAndKeepsThePreviousLog()
    {
        using var dir = new TempFolder();
        string path = dir.File("logs/vexmoor.log");
        string marker = Guid.NewGuid().ToString("N");
        try
        {
            Assert.True(Log.ToFile(path));
            Log.Info("first run " + marker);
            Assert.True(Log.ToFile(path));
            Log.Info("info " + marker);
            Log.Warning("warn " + marker);
            Log.Error("error " + marker);
        }
        finally
        {
            Log.ToFile(null);
        }

        string[] lines = File.ReadAllLines(path).Where(l => l.Contains(marker, StringComparison.Ordinal)).ToArray();
        Assert.Collection(lines,
            l => Assert.Matches("INFO +info ", l),
            l => Assert.Matches("WARN +warn ", l),
            l => Assert.Matches("ERROR +error ", l));
        Assert.Contains("first run " + marker, File.ReadAllText(path + ".1"));
    }

    [Fact]
    public async Task SilencedFlowReachesNeitherTheFileNorAnOuterCaptureNorTheOnceKeys()
    {
        using var dir = new TempFolder();
        string path = dir.File("vexmoor.log");
        string marker = Guid.NewGuid().ToString("N");
        using var outer = Log.Capture();
        try
        {
            Assert.True(Log.ToFile(path));
            using (var quiet = Log.Silence())
            {
                Log.Info("hidden " + marker);
                Assert.True(Log.WarnOnce("silenced-" + marker, "hidden warning " + marker));
                // Work started from the silenced flow stays silent too.
                await Task.Run(() => Log.Error("hidden error " + marker));
                Assert.Equal(3, quiet.Entries.Count);
            }
            Log.Info("shown " + marker);
            Assert.True(Log.WarnOnce("silenced-" + marker, "shown warning " + marker));
        }
        finally
        {
            Log.ToFile(null);
        }

        Assert.Equal(["shown " + marker, "shown warning " + marker], outer.Entries.Select(e => e.Message));
        Assert.Equal(2, File.ReadAllLines(path).Count(l => l.Contains(marker, StringComparison.Ordinal)));
    }

    [Fact]
    public void UnopenableLogFileIsReportedNotThrown()
    {
        using var dir = new TempFolder();
        string blocker = dir.Write("not-a-folder", "x");
        Assert.False(Log.ToFile(Path.Combine(blocker, "vexmoor.log")));
        Assert.Null(Log.FilePath);
        Log.Info("still fine");
    }
}
