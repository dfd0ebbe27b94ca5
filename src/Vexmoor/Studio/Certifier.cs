using System.Text.Json;
using System.Text.Json.Nodes;
using Vexmoor.App.Autopilot;

namespace Vexmoor.App.Studio;

/// <summary>
/// Certifies a level: the expert plays it for ten seeds without bonuses, the novice for twenty (when the expert
/// passed), and the certificate says whether it passed the rules and why not.
/// </summary>
public sealed class Certifier(ICertifyRuns runs)
{
    public const string CERTIFICATE = "certificate";

    /// <param name="difficulty">The generator's difficulty (its novice band is checked), null for a hand-made level.</param>
    public LevelCertificate Certify(LevelData level, double? difficulty)
    {
        IReadOnlyList<LevelResult> expert = runs.Play(level, PilotProfile.Expert, Seeds(CertificationRules.EXPERT_SEEDS));
        // The novice is only worth watching on a level the expert can finish.
        IReadOnlyList<LevelResult>? novice = Score(PilotProfile.Expert, expert).wins >= CertificationRules.EXPERT_WINS
            ? runs.Play(level, PilotProfile.Novice, Seeds(CertificationRules.NOVICE_SEEDS))
            : null;
        return Certificate(difficulty, expert, novice);
    }

    /// <summary>The judged certificate of every run played: the novice's count only when the expert passed.</summary>
    public static LevelCertificate Certificate(double? difficulty, IReadOnlyList<LevelResult> expert, IReadOnlyList<LevelResult>? novice)
    {
        var c = new LevelCertificate
        {
            difficulty = difficulty,
            noviceBand = difficulty is { } d ? CertificationRules.NoviceBand(d) : null,
            expert = Score(PilotProfile.Expert, expert),
        };
        if (novice is not null && c.expert.wins >= CertificationRules.EXPERT_WINS) c.novice = Score(PilotProfile.Novice, novice);
        CertificationRules.Judge(c);
        return c;
    }

    /// <summary>The level's text with its certificate in it (a certificate already there is replaced).</summary>
    public static string WithCertificate(string levelJson, LevelCertificate certificate)
    {
        JsonObject level = JsonNode.Parse(levelJson)!.AsObject();
        level[CERTIFICATE] = JsonSerializer.SerializeToNode(certificate);
        return level.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    public static int[] Seeds(int n) => [.. Enumerable.Range(1, n)];

    /// <summary>One pilot's runs counted up, in the order given.</summary>
    public static PilotScore Score(PilotProfile pilot, IReadOnlyList<LevelResult> results)
    {
        var s = new PilotScore { pilot = pilot.Name, seeds = results.Count };
        foreach (LevelResult r in results)
        {
            if (r.outcome == "win")
            {
                s.wins++;
                s.winSeconds.Add(Math.Round(r.playSeconds, 1));
            }
            else if (r.outcome == "lose") s.losses++;
            else s.timeouts++;
            if (r.exceptions > 0) s.exceptions++;
            foreach ((string cause, int n) in r.deathsByCause) s.deathsByCause[cause] = s.deathsByCause.GetValueOrDefault(cause) + n;
        }
        return s;
    }
}
