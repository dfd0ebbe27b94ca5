using System.Text.Json;
using Vexmoor.App;

namespace Vexmoor.Engine.Tests.Window;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--level -2", "--level")]
    [InlineData("--seconds nan", "--seconds")]
    [InlineData("--windowed 540by1170", "--windowed")]
    [InlineData("--windowed 10x10", "--windowed")]
    [InlineData("--analytics-url file:///etc/passwd", "--analytics-url")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--headless --screenshot shot.png", "--screenshot")]
    public void Bad_options_stop_with_a_usage_error_that_names_them(string args, string named)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(args.Split(' '), output, errors);
        Assert.Equal(2, code);
        Assert.Contains(named, errors.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, 2f, 120)]
    [InlineData(45, null, 45)]
    [InlineData(null, null, AppOptions.DEFAULT_HEADLESS_FRAMES)]
    public void A_headless_run_lasts_what_was_asked_and_reports_it(int? frames, float? seconds, int expectedFrames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexmoor-tests", "cli-" + Guid.NewGuid().ToString("N"));
        var report = Path.Combine(dir, "out", "report.json");
        var options = new AppOptions { Headless = true, Frames = frames, Seconds = seconds, Seed = 9, DataDir = dir, Report = report };

        var code = Program.Execute(options, TextWriter.Null, TextWriter.Null, processWide: false);

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal(expectedFrames, root.GetProperty("frames").GetInt32());
        Assert.Equal("headless", root.GetProperty("mode").GetString());
        Assert.Equal(9, root.GetProperty("seed").GetInt32());
        Assert.True(root.GetProperty("ok").GetBoolean());
        Assert.False(File.Exists(report + ".tmp"));
    }

    [Fact]
    public void A_report_that_cannot_be_written_fails_the_run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexmoor-tests", "cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");
        var errors = new StringWriter();
        var options = new AppOptions { Headless = true, Frames = 1, DataDir = dir, Report = Path.Combine(blocker, "report.json") };
        Assert.Equal(1, Program.Execute(options, TextWriter.Null, errors, processWide: false));
        Assert.Contains("report", errors.ToString(), StringComparison.Ordinal);
    }
}
