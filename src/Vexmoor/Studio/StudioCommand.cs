using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Vexmoor.App.Autopilot;

namespace Vexmoor.App.Studio;

/// <summary>
/// The level designer's commands: generate certified levels into a folder, or certify level files, hand-made
/// ones included, by the same rules.
/// </summary>
internal sealed class StudioCommand
{
    private const float DEFAULT_DIFFICULTY = 0.5f;

    private readonly Option<int?> _generate = OptionValues.WholeNumber("--generate-levels", "Write N certified generated levels to --out (with --difficulty, --seed).", 1, 10000);
    private readonly Option<float?> _difficulty = OptionValues.Number("--difficulty", "Difficulty of generated levels, 0 (gentle) to 1 (hard); default 0.5.", 0f, 1f, "D");
    private readonly Option<string?> _out = new("--out") { Description = "Folder generated levels and their report go to.", HelpName = "DIR" };
    private readonly Option<string[]> _certify = new("--certify") { Description = "Certify these level files by the generator's rules.", HelpName = "FILE", AllowMultipleArgumentsPerToken = true };

    public StudioCommand(RootCommand root)
    {
        foreach (Option o in new Option[] { _generate, _difficulty, _out, _certify }) root.Options.Add(o);
    }

    public bool Wanted(ParseResult parse) =>
        parse.GetValue(_generate) is not null || parse.GetValue(_certify) is { Length: > 0 };

    public int Run(ParseResult parse, AppOptions app, TextWriter output, TextWriter errors)
    {
        // The games' log goes to the data folder's file; the console keeps the progress and the table.
        Engine.Log.ConsoleEnabled = false;
        try
        {
            if (parse.GetValue(_generate) is { } n)
            {
                if (parse.GetValue(_out) is not { Length: > 0 } folder)
                {
                    errors.WriteLine("--generate-levels needs --out DIR, the folder the levels go to.");
                    return 2;
                }
                var race = new SubSeedRace(InProcessRuns.PlayOne, Environment.ProcessorCount);
                return Generate(race, n, parse.GetValue(_difficulty) ?? DEFAULT_DIFFICULTY, app.Seed ?? 1, Path.GetFullPath(folder), output);
            }
            var certifier = new Certifier(new InProcessRuns(Environment.ProcessorCount));
            return Certify(certifier, parse.GetValue(_certify)!, app.Report, output, errors);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
    }

    private static int Generate(SubSeedRace race, int count, float difficulty, int seed, string folder, TextWriter output)
    {
        var factory = new LevelFactory(race, output);
        var made = new List<FactoryLevel>();
        var failed = new List<int>();
        for (int i = 0; i < count; i++)
        {
            if (factory.Make(seed + i, difficulty, folder) is { } level) made.Add(level);
            else failed.Add(seed + i);
        }
        CertificateTable.Write(output, made.Select(l => (Path.GetFileName(l.file), l.certificate)));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"generate: {made.Count} of {count} certified, {factory.Tried} tried ({(made.Count == 0 ? 0 : made.Average(l => l.tries)):0.0} sub-seeds per level), {factory.Seconds} s"));
        var report = new { generator = LevelGenerator.VERSION, difficulty, seed, count, certified = made.Count, tried = factory.Tried, seconds = factory.Seconds, failedSeeds = failed, levels = made };
        WriteJson(Path.Combine(folder, "report.json"), report);
        return failed.Count == 0 ? 0 : 1;
    }

    private static int Certify(Certifier certifier, string[] files, string? reportPath, TextWriter output, TextWriter errors)
    {
        var rows = new List<(string, LevelCertificate)>();
        foreach (string file in files)
        {
            LevelData level;
            try
            {
                level = LevelFile.Load(file);
            }
            catch (Exception e) when (e is LevelFormatException or FileNotFoundException or DirectoryNotFoundException)
            {
                errors.WriteLine(e.Message);
                return 1;
            }
            LevelCertificate c = certifier.Certify(level, null);
            // A hand-made level is held to the route's rules too, which the generator's levels meet by construction.
            c.reasons.InsertRange(0, LevelChecker.Check(level));
            c.certified = c.reasons.Count == 0;
            output.WriteLine($"{Path.GetFileName(file)}: {(c.certified ? "certified" : "refused")}");
            rows.Add((Path.GetFileName(file), c));
        }
        CertificateTable.Write(output, rows);
        if (reportPath is not null) WriteJson(reportPath, rows.Select(r => new { file = r.Item1, certificate = r.Item2 }).ToList());
        return rows.All(r => r.Item2.certified) ? 0 : 1;
    }

    private static void WriteJson(string path, object value)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(value, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(path + ".tmp", path, overwrite: true);
    }
}
