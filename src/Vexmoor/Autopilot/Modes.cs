/*
 * Runs levels without a window and turns the outcomes into a report object plus a pass flag.
 * Autopilot and Replay both drive LevelRun.Play, the first with a new Pilot for each run and the
 * second with a ReplaySource, then print a line per run and a verdict. Soak and Fuzz hand their
 * arguments on to Soaking and Fuzzing. The level files given to the pilots are held in a static
 * cache, so successive runs share one loaded list.
 */
using System.Diagnostics;
using System.Globalization;
using Vexmoor.Engine;

namespace Vexmoor.App.Autopilot;

/// <summary>The headless run modes; each returns its report and whether it passed.</summary>
internal static class Modes
{
    /// <summary>
    /// Null until the first read. The library is kept beside its files so that a change of library
    /// can be noticed; an empty list is cached like a full one.
    /// </summary>
    private static (Engine.Resources.AssetLibrary Library, IReadOnlyList<LevelData> Files)? _files;

    /// <summary>The packaged level files, as the pilot reads them; none when the folder has none (the game then plays its built-in levels).</summary>
    public static IReadOnlyList<LevelData> LevelFiles
    {
        get
        {
            // Read again when the asset folder changes (tests point it elsewhere).
            var library = Engine.Resources.AssetLibrary.Default;
            if (_files is not { } cached || cached.Library != library)
                _files = (library, LevelLibrary.Files(library).Count == 0 ? [] : LevelLibrary.LoadAll(library));
            return _files.Value.Files;
        }
    }

    /// <summary>
    /// Plays each seed on each level, both ends included: levels 3 to 4 with seeds 1 and 2 make
    /// four runs, in the order 3/1, 3/2, 4/1, 4/2.
    /// </summary>
    public static (object, bool) Autopilot(int from, int to, int[] seeds, PilotOptions pilot, Game.Bonus bonus, string? recordPath, TextWriter output, Uri? analyticsUrl = null)
    {
        var watch = Stopwatch.StartNew();
        var runs = new List<LevelResult>();
        for (int level = from; level <= to; level++)
        {
            foreach (int seed in seeds)
            {
                InputRecording? record = recordPath is null ? null : new InputRecording();
                // A new pilot for each run keeps loss counts, layout and finger state from
                // carrying over. The run's seed replaces the one in the options, so the game and
                // the pilot's hand error follow the same number.
                LevelResult r = LevelRun.Play(new SessionSettings { Level = level, Seed = seed, Bonus = bonus, AnalyticsUrl = analyticsUrl },
                    new Pilot(LevelFiles, pilot with { Continue = false, Seed = seed }), record);
                runs.Add(r);
                record?.Save(recordPath!);
                output.WriteLine(Line(r));
            }
        }
        var report = new AutopilotReport
        {
            mode = "autopilot",
            profile = pilot.Profile.Name,
            acceptRescue = pilot.AcceptRescue,
            acceptBonus = pilot.AcceptBonus,
            bonus = bonus.ToString(),
            runs = runs,
            wins = runs.Count(r => r.outcome == "win"),
            losses = runs.Count(r => r.outcome == "lose"),
            others = runs.Count(r => r.outcome is not ("win" or "lose")),
            exceptions = runs.Sum(r => r.exceptions),
            wallSeconds = Math.Round(watch.Elapsed.TotalSeconds, 3),
        };
        output.WriteLine($"autopilot ({report.profile}): {report.wins} won, {report.losses} lost, {report.others} other, {report.exceptions} exceptions, {report.wallSeconds} s");
        // A run that ends in a win or a loss without errors has done its job; a loss is the level's verdict.
        return (report, report.exceptions == 0 && report.others == 0);
    }

    public static (object, bool) Replay(InputRecording recording, TextWriter output, Uri? analyticsUrl = null)
    {
        // Passing the frame times makes their count the frame limit and turns off the menu and
        // play time limits. The recorded screen size matters because the pointer events were made
        // on that screen.
        LevelResult r = LevelRun.Play(
            new SessionSettings { Level = recording.level, Seed = recording.seed, Width = recording.width, Height = recording.height, Bonus = recording.Bonus, AnalyticsUrl = analyticsUrl },
            new ReplaySource(recording), frameTimes: recording.frameTimes);
        RecordedEnd? want = recording.end;
        // Positions are compared number by number with no tolerance, and a recording without an
        // end never counts as the same.
        bool same = want is not null && want.outcome == r.outcome && want.frames == r.frames && want.hash == r.stateHash
            && want.position.SequenceEqual(r.finalPosition);
        output.WriteLine(Line(r));
        output.WriteLine(want is null
            ? "replay: the recording has no end to compare with"
            : same ? "replay: same outcome, position and state hash" : $"replay: DIFFERENT (recorded {want.outcome} at [{string.Join(", ", want.position)}] hash {want.hash})");
        // The flag is stricter than the report's matches: a run that matches its recording still
        // fails if it logged exceptions.
        return (new ReplayReport { mode = "replay", run = r, recorded = want, matches = same }, same && r.exceptions == 0);
    }

    public static (object, bool) Soak(int levels, int startLevel, int seed, PilotOptions options, TextWriter output, Uri? analyticsUrl = null) =>
        Soaking.Run(levels, startLevel, seed, options, output, analyticsUrl);

    public static (object, bool) Fuzz(float seconds, int startLevel, int seed, TextWriter output, Uri? analyticsUrl = null) =>
        Fuzzing.Run(seconds, startLevel, seed, output, analyticsUrl);

    /// <summary>
    /// The invariant culture keeps a decimal point in the seconds whatever the machine's locale.
    /// </summary>
    private static string Line(LevelResult r) => string.Create(CultureInfo.InvariantCulture,
        $"level {r.level} seed {r.seed} ({r.side}, {r.map}, {r.profile}): {r.outcome} after {r.playSeconds} s of play, {r.frames} frames, deaths {Deaths(r)}, {r.exceptions} exceptions, {r.wallSeconds} s");

    internal static string Deaths(LevelResult r) =>
        r.deathsByCause.Count == 0 ? "none" : string.Join(" ", r.deathsByCause.Select(kv => $"{kv.Key}={kv.Value}"));
}

internal sealed class AutopilotReport
{
    public string mode { get; set; } = "";

    /// <summary>The pilot's profile ("expert", "novice").</summary>
    public string profile { get; set; } = "";

    public bool acceptRescue { get; set; }

    public bool acceptBonus { get; set; }

    /// <summary>The bonus granted at the start of every run ("None" without one).</summary>
    public string bonus { get; set; } = "";

    public int wins { get; set; }

    public int losses { get; set; }

    /// <summary>
    /// Runs that ended as "timeout" or "stuck"; a single one fails the whole report. Wins, losses
    /// and others add up to the number of runs.
    /// </summary>
    public int others { get; set; }

    public int exceptions { get; set; }

    public double wallSeconds { get; set; }

    public List<LevelResult> runs { get; set; } = [];
}

internal sealed class ReplayReport
{
    public string mode { get; set; } = "";

    public bool matches { get; set; }

    public LevelResult? run { get; set; }

    /// <summary>
    /// Null when the recording carries no end, in which case matches is false.
    /// </summary>
    public RecordedEnd? recorded { get; set; }
}
