using System.CommandLine;
using System.Globalization;
using System.Text.Json;

namespace Vexmoor.App.Autopilot;

/// <summary>
/// The headless play modes on the executable's command line: the autopilot over levels and seeds, record and
/// replay, the soak and the input fuzzer. Each writes its JSON report to --report when given.
/// </summary>
internal sealed class AutopilotCommand
{
    private readonly Option<bool> _autopilot = new("--autopilot") { Description = "Headless: let the autopilot play (see --levels, --seeds). Like --soak, --fuzz and --replay, each game keeps its preferences in a temporary folder of its own, removed at its end." };
    private readonly Option<string?> _levels = new("--levels") { Description = "Levels for the autopilot, like 1-6 (default: --level).", HelpName = "A-B" };
    private readonly Option<int?> _seeds = OptionValues.WholeNumber("--seeds", "Seeds per level, 1 to N (default 1; --seed picks one).", 1, MAX_SEEDS);
    private readonly Option<bool> _acceptRescue = new("--accept-rescue") { Description = "The autopilot takes the rescue offer." };
    private readonly Option<bool> _acceptBonus = new("--accept-bonus") { Description = "The autopilot takes a bonus from the pre-level offer." };
    private readonly Option<string?> _withBonus = new("--with-bonus") { Description = "Every run starts with this bonus granted (Armor, Roller, NoTrap, SlowCops, LessCops, Giant, DeltaPlane).", HelpName = "NAME" };
    private readonly Option<string> _pilot = new("--pilot") { Description = "How well the autopilot plays: expert (default) or novice.", HelpName = "expert|novice", DefaultValueFactory = _ => PilotProfile.Expert.Name };
    private readonly Option<bool> _trace = new("--trace") { Description = "The autopilot prints where it is and which way it steers, four lines a second." };
    private readonly Option<string?> _record = new("--record") { Description = "Write the run's pointer input and frame times to FILE.", HelpName = "FILE" };
    private readonly Option<bool> _inWindow = new("--in-window") { Description = "With --autopilot: the autopilot plays one level in the window (recorded when --record is given), stopping after --seconds of play, and stays on the end screen for a moment." };
    private readonly Option<string?> _replay = new("--replay") { Description = "Play a recording back headless and check its end.", HelpName = "FILE" };
    private readonly Option<int?> _soak = OptionValues.WholeNumber("--soak", "Autopilot plays N levels in a row in one game.", 1, DataManager.MAX_LEVEL);
    private readonly Option<float?> _fuzz = OptionValues.Seconds("--fuzz", "Random pointer input and clicks for S game seconds.");

    /// <summary>Most seeds per level one run plays.</summary>
    public const int MAX_SEEDS = 10_000;

    public AutopilotCommand(RootCommand root)
    {
        _levels.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } s && ParseRange(s) is null) r.AddError($"--levels '{s}' is not a range like 1-6.");
        });
        _withBonus.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } b && InputRecording.ParseBonus(b) is null or Game.Bonus.None)
                r.AddError($"--with-bonus '{b}' is not a bonus: Armor, Roller, NoTrap, SlowCops, LessCops, Giant or DeltaPlane.");
        });
        _pilot.Validators.Add(r =>
        {
            if (PilotProfile.Named(r.GetValueOrDefault<string>() ?? "") is null)
                r.AddError($"--pilot '{r.GetValueOrDefault<string>()}' is not a profile: {string.Join(" or ", PilotProfile.All.Select(p => p.Name))}.");
        });
        foreach (Option o in new Option[] { _autopilot, _levels, _seeds, _acceptRescue, _acceptBonus, _withBonus, _pilot, _trace, _record, _inWindow, _replay, _soak, _fuzz }) root.Options.Add(o);
    }

    /// <summary>True when the command line asks for one of these modes.</summary>
    public bool Wanted(ParseResult parse) =>
        parse.GetValue(_autopilot) || parse.GetValue(_record) is not null || parse.GetValue(_replay) is not null || parse.GetValue(_soak) is not null || parse.GetValue(_fuzz) is not null;

    public int Run(ParseResult parse, AppOptions app, TextWriter output, TextWriter errors)
    {
        // The game's log goes to the data folder's file; the console keeps the run's own lines.
        Engine.Log.ConsoleEnabled = false;
        Engine.Log.Info($"[Runs] each game keeps its preferences in a folder of its own, {RunFolders.Parent}{RunFolders.PREFIX}<id>, removed when it ends");
        InputRecording? replay = null;
        if (parse.GetValue(_replay) is { } replayPath)
        {
            try
            {
                replay = InputRecording.Load(replayPath);
            }
            catch (InvalidDataException e)
            {
                errors.WriteLine(e.Message);
                return 2;
            }
        }
        else if (Modes.LevelFiles.Count == 0)
        {
            errors.WriteLine($"No level files in assets/{LevelLibrary.FOLDER}: the autopilot finds its way by the level files, and the built-in levels have none.");
            return 2;
        }
        Program.LogSeed(app);
        var pilot = new PilotOptions
        {
            AcceptRescue = parse.GetValue(_acceptRescue),
            AcceptBonus = parse.GetValue(_acceptBonus),
            Trace = parse.GetValue(_trace) ? output : null,
            Profile = PilotProfile.Named(parse.GetValue(_pilot)!)!,
            Seed = app.Seed ?? 1,
        };
        object report;
        bool ok;
        try
        {
            if (replay is not null)
            {
                (report, ok) = Modes.Replay(replay, output, app.AnalyticsUrl);
            }
            else if (parse.GetValue(_soak) is { } soak)
            {
                (report, ok) = Modes.Soak(soak, app.Level, app.RunSeed, pilot with { Seed = app.RunSeed }, output, app.AnalyticsUrl);
            }
            else if (parse.GetValue(_fuzz) is { } fuzz)
            {
                (report, ok) = Modes.Fuzz(fuzz, app.Level, app.RunSeed, output, app.AnalyticsUrl);
            }
            else if (!parse.GetValue(_autopilot) && parse.GetValue(_record) is { Length: > 0 } byHand)
            {
                if (app.Headless)
                {
                    errors.WriteLine("--record without --autopilot records a game played in the window: leave out --headless.");
                    return 2;
                }
                (report, ok) = WindowRecording.Run(app, Path.GetFullPath(byHand), null, Game.Bonus.None, output, errors);
            }
            else if (parse.GetValue(_inWindow))
            {
                string? watched = parse.GetValue(_record) is { Length: > 0 } w ? Path.GetFullPath(w) : null;
                var pilotAtTheWindow = new Pilot(Modes.LevelFiles, pilot with { Continue = false });
                (report, ok) = WindowRecording.Run(app, watched, pilotAtTheWindow, Bonus(parse), output, errors);
            }
            else
            {
                (int from, int to) = parse.GetValue(_levels) is { } range ? ParseRange(range)!.Value : (app.Level, app.Level);
                int[] seeds = app.Seed is { } one ? [one] : [.. Enumerable.Range(1, parse.GetValue(_seeds) ?? 1)];
                string? record = parse.GetValue(_record) is { Length: > 0 } r ? Path.GetFullPath(r) : null;
                if (record is not null && (from != to || seeds.Length != 1))
                {
                    errors.WriteLine("--record takes one level and one seed.");
                    return 2;
                }
                (report, ok) = Modes.Autopilot(from, to, seeds, pilot, Bonus(parse), record, output, app.AnalyticsUrl);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            errors.WriteLine(e.Message);
            return 1;
        }

        if (app.Report is { } path)
        {
            try
            {
                string? dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(report, report.GetType(), new JsonSerializerOptions { WriteIndented = true }));
                File.Move(path + ".tmp", path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"Cannot write the report '{path}': {e.Message}");
                return 1;
            }
        }
        return ok ? 0 : 1;
    }

    private Game.Bonus Bonus(ParseResult parse) =>
        parse.GetValue(_withBonus) is { } b ? InputRecording.ParseBonus(b)!.Value : Game.Bonus.None;

    internal static (int From, int To)? ParseRange(string text)
    {
        string[] parts = text.Split('-');
        if (parts.Length is < 1 or > 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)) return null;
        int b = a;
        if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out b)) return null;
        return a >= 1 && b >= a && b <= DataManager.MAX_LEVEL && b - a < 10000 ? (a, b) : null;
    }
}
