using System.Text.Json;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.App;

/// <summary>A run without --seed draws its own seed, logs it and reports it, so it can be repeated.</summary>
[Collection(Support.DeviceFacts.Name)]
public sealed class RunSeedTests
{
    private static (int Seed, string Log) RunOnce(string dir, string mode, string? seed)
    {
        string report = Path.Combine(dir, "report.json");
        string[] extra = seed is null ? [] : ["--seed", seed];
        AppRun.Result run = AppRun.InFolder(dir, [.. mode.Split(' '), "--report", report, .. extra]);
        Assert.True(run.Code == 0, run.Errors);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        return (doc.RootElement.GetProperty("seed").GetInt32(), run.Log);
    }

    [Theory]
    [InlineData("--headless --frames 3")]
    [InlineData("--fuzz 0.5")]
    public void Each_run_without_a_seed_draws_its_own_and_says_how_to_repeat_it(string mode)
    {
        string dir = AppRun.NewFolder("vexmoor-seed-");
        try
        {
            (int first, string firstLog) = RunOnce(dir, mode, null);
            (int second, _) = RunOnce(dir, mode, null);
            (int given, string givenLog) = RunOnce(dir, mode, "4242");

            Assert.NotEqual(first, second);
            Assert.True(first > 0 && second > 0);
            Assert.Contains($"[Run] seed {first} (drawn for this run; --seed {first} repeats it)", firstLog, StringComparison.Ordinal);
            Assert.Equal(4242, given);
            Assert.Contains("[Run] seed 4242", givenLog, StringComparison.Ordinal);
        }
        finally
        {
            AppRun.Delete(dir);
        }
    }
}
