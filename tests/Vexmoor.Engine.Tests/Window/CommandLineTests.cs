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
    // Values the parser cannot convert: once an abort with a stack trace.
    [InlineData("--frames abc", "--frames 'abc'")]
    [InlineData("--seconds soon", "--seconds 'soon'")]
    [InlineData("--level x", "--level 'x'")]
    [InlineData("--level 0", "--level '0'")]
    [InlineData("--level 2147483647", "--level '2147483647'")]
    [InlineData("--soak 2 --level 2147483647", "--level '2147483647'")]
    [InlineData("--seed x", "--seed 'x'")]
    [InlineData("--seeds many", "--seeds 'many'")]
    [InlineData("--seeds 0", "--seeds '0'")]
    [InlineData("--soak x", "--soak 'x'")]
    [InlineData("--soak -1", "--soak '-1'")]
    [InlineData("--fuzz inf", "--fuzz 'inf'")]
    [InlineData("--levels 1-2147483647", "--levels '1-2147483647'")]
    [InlineData("--frames", "--frames")]
    public void Bad_options_stop_with_one_usage_line_that_names_them(string args, string named)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(args.Split(' '), output, errors);
        Assert.Equal(2, code);
        string line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", line, StringComparison.Ordinal);
        Assert.Empty(output.ToString());
    }

    [Fact]
    public void An_empty_data_folder_is_refused_rather_than_read_as_the_default()
    {
        var errors = new StringWriter();
        Assert.Equal(2, Program.Run(["--headless", "--data-dir", ""], TextWriter.Null, errors));
        Assert.Contains("--data-dir is empty", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_help_says_the_stored_level_is_played_without_level()
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], output, TextWriter.Null));
        string levelLine = output.ToString().Split('\n').Single(l => l.TrimStart().StartsWith("--level ", StringComparison.Ordinal));
        Assert.Contains("stored level is played", levelLine, StringComparison.Ordinal);
        Assert.DoesNotContain("[default: 1]", levelLine, StringComparison.Ordinal);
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
