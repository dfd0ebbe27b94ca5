using System.Diagnostics;
using System.Globalization;

namespace Vexmoor.App.Studio;

/// <summary>One level the factory certified: where it was written and how many sub-seeds it took.</summary>
public sealed class FactoryLevel
{
    public string file { get; set; } = "";

    public int seed { get; set; }

    public int subSeed { get; set; }

    public int tries { get; set; }

    public LevelCertificate certificate { get; set; } = new();
}

/// <summary>
/// Generates a level from a seed and certifies it, trying the next sub-seed until one passes (several at once on
/// the race's threads); writes the certified level, certificate inside, to a folder.
/// </summary>
public sealed class LevelFactory(SubSeedRace race, TextWriter progress)
{
    /// <summary>Sub-seeds tried for one seed before the factory gives it up.</summary>
    public const int MAX_TRIES = 12;

    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public int Tried { get; private set; }

    public int Certified { get; private set; }

    public double Seconds => Math.Round(_watch.Elapsed.TotalSeconds, 1);

    public static string Deaths(PilotScore s) =>
        s.deathsByCause.Count == 0 ? "none" : string.Join(" ", s.deathsByCause.Select(kv => $"{kv.Key}={kv.Value}"));

    private static string Novice(LevelCertificate c) =>
        c.novice is { } n ? string.Create(CultureInfo.InvariantCulture, $", novice {n.winRate * 100:0} % deaths {Deaths(n)}") : "";

    /// <summary>The certified level for <paramref name="seed"/>, or null when no sub-seed passed.</summary>
    public FactoryLevel? Make(int seed, float difficulty, string folder)
    {
        Directory.CreateDirectory(folder);
        Candidate Generate(int sub)
        {
            var request = new LevelGenerator.Request(seed, difficulty, sub);
            string json = LevelGenerator.Generate(request);
            return new Candidate(sub, json, LevelFile.Parse(json, LevelGenerator.FileName(request)));
        }
        void Tell(Verdict v)
        {
            LevelCertificate c = v.Certificate;
            Tried++;
            if (c.certified) Certified++;
            progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[{Seconds,6:0.0} s] seed {seed} sub-seed {v.Candidate.SubSeed}: {(c.certified ? "certified" : "refused: " + string.Join("; ", c.reasons))}, expert deaths {Deaths(c.expert)}{Novice(c)} (tried {Tried}, certified {Certified})"));
        }
        if (race.First(Generate, MAX_TRIES, new LevelGenerator.Request(seed, difficulty).Level, Tell) is not { } won) return null;
        string path = Path.Combine(folder, LevelGenerator.FileName(new LevelGenerator.Request(seed, difficulty, won.Candidate.SubSeed)));
        File.WriteAllText(path + ".tmp", Certifier.WithCertificate(won.Candidate.Json, won.Certificate));
        File.Move(path + ".tmp", path, overwrite: true);
        return new FactoryLevel { file = path, seed = seed, subSeed = won.Candidate.SubSeed, tries = won.Candidate.SubSeed + 1, certificate = won.Certificate };
    }
}
