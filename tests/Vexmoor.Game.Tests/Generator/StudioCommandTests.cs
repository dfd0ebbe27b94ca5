using System.Text.Json;
using Vexmoor.App;

namespace Vexmoor.Tests.Generator;

/// <summary>The level designer's commands on the executable's command line.</summary>
[Collection(Support.DeviceFacts.Name)]
public sealed class StudioCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vexmoor-studio-" + Guid.NewGuid().ToString("N"));

    public StudioCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Generate_levels_writes_certified_levels_that_load_and_a_report_naming_them()
    {
        string levels = Path.Combine(_dir, "levels");
        (int code, string output, string errors) = Run($"--generate-levels 2 --difficulty 0.3 --seed 5 --out {levels}");
        Assert.True(code == 0, errors);

        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(Path.Combine(levels, "report.json")));
        JsonElement[] made = [.. report.RootElement.GetProperty("levels").EnumerateArray()];
        Assert.Equal(2, made.Length);
        foreach (JsonElement l in made)
        {
            string file = l.GetProperty("file").GetString()!;
            LevelFile.Load(file);
            Assert.True(l.GetProperty("certificate").GetProperty("certified").GetBoolean());
            Assert.Contains(Path.GetFileName(file), output, StringComparison.Ordinal);
        }
        Assert.Contains("2 of 2 certified", output, StringComparison.Ordinal);
    }

    public static TheoryData<string, int, string> BadCommands() => new()
    {
        { "--generate-levels 2 --difficulty 1.5 --out {dir}", 2, "--difficulty" },
        { "--generate-levels 2 --difficulty abc --out {dir}", 2, "--difficulty 'abc'" },
        { "--generate-levels 0 --out {dir}", 2, "--generate-levels" },
        { "--generate-levels abc --out {dir}", 2, "--generate-levels 'abc'" },
        { "--generate-levels 1", 2, "--out" },
        { "--certify {dir}/missing.json", 1, "missing.json" },
    };

    [Theory]
    [MemberData(nameof(BadCommands))]
    public void A_bad_command_stops_with_one_line_naming_what_was_wrong(string args, int expected, string named)
    {
        (int code, _, string errors) = Run(args.Replace("{dir}", _dir, StringComparison.Ordinal));
        Assert.Equal(expected, code);
        Assert.Contains(named, errors, StringComparison.Ordinal);
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private (int Code, string Output, string Errors) Run(string args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        try
        {
            int code = Program.Run([.. args.Split(' '), "--data-dir", Path.Combine(_dir, "data")], output, errors);
            return (code, output.ToString(), errors.ToString());
        }
        finally
        {
            Engine.Log.ToFile(null);
            Engine.Log.ConsoleEnabled = true;
            Engine.Storage.DataPaths.Override(null);
        }
    }
}
