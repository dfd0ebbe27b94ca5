namespace Vexmoor;

/// <summary>How one pilot did on a level over its seeds.</summary>
public sealed class PilotScore
{
    public string pilot { get; set; } = "";

    public int seeds { get; set; }

    public int wins { get; set; }

    public int losses { get; set; }

    public int timeouts { get; set; }

    public int exceptions { get; set; }

    /// <summary>Game seconds of play of each won run, in seed order.</summary>
    public List<double> winSeconds { get; set; } = [];

    public SortedDictionary<string, int> deathsByCause { get; set; } = new(StringComparer.Ordinal);

    public double winRate => seeds == 0 ? 0 : Math.Round((double)wins / seeds, 3);
}

/// <summary>
/// What the autopilot proved about a level: the expert's wins and play times, the novice's win rate (null when the
/// expert already failed), the band the difficulty asked for, and whether the level passed. Stored in the level file.
/// </summary>
public sealed class LevelCertificate
{
    public int generator { get; set; } = LevelGenerator.VERSION;

    public bool certified { get; set; }

    public List<string> reasons { get; set; } = [];

    /// <summary>The generator's difficulty, or null for a level made by hand.</summary>
    public double? difficulty { get; set; }

    /// <summary>The novice win rates the difficulty asks for; null for a level made by hand.</summary>
    public double[]? noviceBand { get; set; }

    public PilotScore expert { get; set; } = new();

    public PilotScore? novice { get; set; }
}

/// <summary>The rules a level must meet to be certified.</summary>
public static class CertificationRules
{
    public const int EXPERT_SEEDS = 10;
    public const int EXPERT_WINS = 8;
    public const int NOVICE_SEEDS = 20;
    public const double SHORTEST_WIN = 25;
    public const double LONGEST_WIN = 55;
    // Past the longest win a run can only fail; a little more tells a slow win from a runner going round in circles.
    public const float PLAY_LIMIT = 60f;
    private const double BAND_HALF_WIDTH = 0.2;

    /// <summary>
    /// The novice win rates a difficulty stands for: about 95 % at 0 down to about 25 % at 1, give or take 20 points.
    /// </summary>
    public static double[] NoviceBand(double difficulty)
    {
        double centre = 0.95 - 0.7 * Math.Clamp(difficulty, 0, 1);
        return [Math.Round(Math.Max(0, centre - BAND_HALF_WIDTH), 2), Math.Round(Math.Min(1, centre + BAND_HALF_WIDTH), 2)];
    }

    /// <summary>Fills in <see cref="LevelCertificate.certified"/> and the reasons it failed.</summary>
    public static void Judge(LevelCertificate c)
    {
        c.reasons.Clear();
        PilotScore e = c.expert;
        if (e.wins < EXPERT_WINS) c.reasons.Add($"the expert won {e.wins} of {e.seeds} (needs {EXPERT_WINS})");
        if (e.winSeconds.Any(s => s < SHORTEST_WIN || s > LONGEST_WIN))
            c.reasons.Add(Text($"a win outside {SHORTEST_WIN}-{LONGEST_WIN} s of play ({string.Join(", ", e.winSeconds.Select(s => Text($"{s:0.#}")))})"));
        foreach (PilotScore p in c.novice is null ? [e] : new[] { e, c.novice })
        {
            if (p.timeouts > 0) c.reasons.Add($"{p.timeouts} {p.pilot} run(s) timed out");
            if (p.exceptions > 0) c.reasons.Add($"{p.exceptions} {p.pilot} run(s) threw");
        }
        if (c.novice is { } n && c.noviceBand is [double lo, double hi] && (n.winRate < lo || n.winRate > hi))
            c.reasons.Add(Text($"the novice won {n.winRate * 100:0} %, outside the band {lo * 100:0}-{hi * 100:0} %"));
        c.certified = c.reasons.Count == 0;
    }

    /// <summary>
    /// Why a level is refused whatever its unplayed runs give, judged from the runs played so far (each score's
    /// seeds are those played), or null while it could still pass. Whatever this refuses, <see cref="Judge"/>
    /// refuses once every run is in, so stopping at it changes no verdict.
    /// </summary>
    public static string? RefusedEarly(PilotScore expert, PilotScore novice, double[]? band)
    {
        int expertLost = expert.seeds - expert.wins;
        if (expertLost > EXPERT_SEEDS - EXPERT_WINS)
            return $"the expert lost {expertLost} of {expert.seeds} runs played (needs {EXPERT_WINS} wins of {EXPERT_SEEDS})";
        if (expert.winSeconds.Any(s => s < SHORTEST_WIN || s > LONGEST_WIN))
            return Text($"a win outside {SHORTEST_WIN}-{LONGEST_WIN} s of play ({string.Join(", ", expert.winSeconds.Select(s => Text($"{s:0.#}")))})");
        foreach (PilotScore p in new[] { expert, novice })
        {
            if (p.timeouts > 0) return $"{p.timeouts} {p.pilot} run(s) timed out";
            if (p.exceptions > 0) return $"{p.exceptions} {p.pilot} run(s) threw";
        }
        if (band is not [double lo, double hi]) return null;
        double least = Math.Round((double)novice.wins / NOVICE_SEEDS, 3);
        double most = Math.Round((double)(novice.wins + NOVICE_SEEDS - novice.seeds) / NOVICE_SEEDS, 3);
        if (most < lo) return Text($"the novice lost {novice.seeds - novice.wins} of {novice.seeds} runs played, under the band {lo * 100:0}-{hi * 100:0} % whatever follows");
        if (least > hi) return Text($"the novice won {novice.wins} of {novice.seeds} runs played, over the band {lo * 100:0}-{hi * 100:0} %");
        return null;
    }

    private static string Text(FormattableString s) => s.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
