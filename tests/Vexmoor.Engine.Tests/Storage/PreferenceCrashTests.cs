using System.Diagnostics;
using Vexmoor.Engine.CrashWriter;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Storage;
using Xunit.Abstractions;

namespace Vexmoor.Engine.Tests.Storage;

public class PreferenceCrashTests(ITestOutputHelper output)
{
    private const int Kills = 40;

    [Fact]
    public async Task KilledWriterAlwaysLeavesTheOldOrTheNewContents()
    {
        using var dir = new TempFolder();
        string path = dir.File("prefs.json");
        string writer = Path.Combine(AppContext.BaseDirectory, "Vexmoor.Engine.CrashWriter.dll");
        Assert.True(File.Exists(writer), writer);

        int seed = Environment.TickCount;
        var random = new EngineRandom(seed);
        int lastStep = 0, advanced = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            var firstLine = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            using var child = StartWriter(writer, path, line => firstLine.TrySetResult(line));
            string? ready = await firstLine.Task.WaitAsync(TimeSpan.FromSeconds(15));
            Assert.True(ready is not null && ready.StartsWith("ready ", StringComparison.Ordinal), $"kill {kill}: writer said '{ready}'");

            await Task.Delay(random.Range(5, 61));
            child.Kill();
            await child.WaitForExitAsync();

            using var cap = Log.Capture();
            var store = new PreferenceStore(path);
            Assert.Null(store.DamagedCopyPath);
            Assert.Empty(cap.Entries);

            int step = store.GetInt(CrashContent.StepKey, -1);
            string context = $"kill {kill}, seed {seed}, step {step}, previous {lastStep}";
            Assert.True(step >= lastStep, context);
            Assert.Null(CrashContent.Mismatch(store, step));
            if (step > lastStep) advanced++;
            lastStep = step;
        }

        output.WriteLine($"{Kills} kills, seed {seed}, last step {lastStep}, file advanced between {advanced} kills");
        Assert.True(advanced >= Kills / 2, $"the writer barely ran: {advanced} of {Kills}");
    }

    private static Process StartWriter(string writerDll, string prefsPath, Action<string?> onLine)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
                        UseShellExecute = false,
        };
        info.ArgumentList.Add(writerDll);
        info.ArgumentList.Add(prefsPath);
        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => onLine(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        return process;
    }
}
