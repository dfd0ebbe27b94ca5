using System.Collections.Concurrent;
using System.Text.Json;
using Vexmoor.App.Autopilot;
using Vexmoor.App.Studio;

namespace Vexmoor.Tests.Generator;

/// <summary>
/// The race against made-up runs: each sub-seed's pilots win the seeds a table says, so what the race picks can be
/// held against trying the sub-seeds one after the other.
/// </summary>
public sealed class SubSeedRaceTests
{
    private const double DIFFICULTY = 0.5; // novice band 40-80 %

    // Per sub-seed: the expert's and the novice's number of wins (the first seeds win).
    private static readonly (int Expert, int Novice)[] Table =
    [
        (2, 20), // the expert fails
        (10, 20), // the novice wins too often
        (9, 3), // the novice wins too rarely
        (8, 12), // passes
        (10, 12), // passes too, but comes later
    ];

    private static LevelResult Made(LevelData level, PilotProfile pilot, int seed, CancellationToken stop = default)
    {
        (int expert, int novice) = Table[SubOf(level)];
        bool won = seed <= (pilot == PilotProfile.Expert ? expert : novice);
        return new LevelResult { seed = seed, outcome = won ? "win" : "lose", playSeconds = 30 + seed, deathsByCause = won ? [] : new() { ["fall"] = 1 } };
    }

    private static int SubOf(LevelData level) => int.Parse(Path.GetFileNameWithoutExtension(level.File)[3..], System.Globalization.CultureInfo.InvariantCulture);

    private static Candidate Make(int sub)
    {
        string json = LevelGenerator.Generate(new LevelGenerator.Request(1, (float)DIFFICULTY, sub));
        return new Candidate(sub, json, LevelFile.Parse(json, $"sub{sub}.json"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(13)]
    public void The_race_picks_the_sub_seed_and_certificate_one_at_a_time_would(int threads)
    {
        var certifier = new Certifier(new TableRuns());
        int serial = Enumerable.Range(0, Table.Length).First(s => certifier.Certify(Make(s).Level, DIFFICULTY).certified);
        LevelCertificate expected = certifier.Certify(Make(serial).Level, DIFFICULTY);

        var heard = new List<int>();
        Verdict? won = new SubSeedRace(Made, threads).First(Make, Table.Length, DIFFICULTY, v => heard.Add(v.Candidate.SubSeed));

        Assert.NotNull(won);
        Assert.Equal(serial, won.Candidate.SubSeed);
        Assert.Equal(JsonSerializer.Serialize(expected), JsonSerializer.Serialize(won.Certificate));
        Assert.Equal(Enumerable.Range(0, serial + 1), heard);
    }

    // Runs a refusal takes on one thread (expert + novice). The expert's first three go first, then the novice's
    // unless the expert has lost one; handed out expert first, the novice's band took ten expert runs more.
    [Theory]
    [InlineData(0, 5, 0)] // two wins, then losses: the expert goes on first and its third loss settles it
    [InlineData(1, 3, 17)] // the novice's seventeenth win of twenty is over the band
    [InlineData(2, 3, 16)] // three novice wins and thirteen losses: under the band whatever follows
    public void A_refusal_is_settled_by_the_runs_most_likely_to_settle_it(int sub, int expertRuns, int noviceRuns)
    {
        var played = new ConcurrentBag<(int Sub, string Pilot)>();
        LevelResult Counted(LevelData level, PilotProfile pilot, int seed, CancellationToken stop)
        {
            played.Add((SubOf(level), pilot.Name));
            return Made(level, pilot, seed);
        }
        var refusals = new List<LevelCertificate>();
        Verdict? won = new SubSeedRace(Counted, 1).First(Make, Table.Length, DIFFICULTY, v => refusals.Add(v.Certificate));

        Assert.Equal(3, won?.Candidate.SubSeed);
        Assert.Equal(expertRuns, played.Count(p => p.Sub == sub && p.Pilot == PilotProfile.Expert.Name));
        Assert.Equal(noviceRuns, played.Count(p => p.Sub == sub && p.Pilot == PilotProfile.Novice.Name));
        Assert.False(refusals[sub].certified);
    }

    [Fact]
    public void Runs_under_way_when_a_refusal_is_settled_are_stopped()
    {
        using var secondStarted = new ManualResetEventSlim();
        bool secondStopped = false;
        LevelResult Played(LevelData level, PilotProfile pilot, int seed, CancellationToken stop)
        {
            if (SubOf(level) > 0) return Made(level, pilot, seed);
            if (seed == 2)
            {
                secondStarted.Set();
                // Bounded only so that a race that never stops it fails instead of hanging.
                secondStopped = stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(30));
                return Made(level, pilot, seed);
            }
            secondStarted.Wait(TimeSpan.FromSeconds(30));
            // A win far too short refuses the sub-seed on its own.
            return new LevelResult { seed = seed, outcome = seed == 1 ? "win" : "lose", playSeconds = 5 };
        }

        Verdict? won = new SubSeedRace(Played, 2).First(Make, Table.Length, DIFFICULTY, _ => { });

        Assert.Equal(3, won?.Candidate.SubSeed);
        Assert.True(secondStopped);
    }

    [Fact]
    public void A_stopped_run_ends_before_its_first_frame()
    {
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        LevelResult r = InProcessRuns.PlayOne(Make(0).Level, PilotProfile.Expert, 1, stop.Token);
        Assert.Equal((0, "stuck"), (r.frames, r.outcome));
    }

    [Fact]
    public void A_seed_whose_every_sub_seed_fails_gives_nothing()
    {
        var heard = new List<int>();
        Assert.Null(new SubSeedRace(Made, 4).First(Make, 3, DIFFICULTY, v => heard.Add(v.Candidate.SubSeed)));
        Assert.Equal([0, 1, 2], heard);
    }

    private sealed class TableRuns : ICertifyRuns
    {
        public IReadOnlyList<LevelResult> Play(LevelData level, PilotProfile profile, IReadOnlyList<int> seeds) =>
            [.. seeds.Select(s => Made(level, profile, s))];
    }
}
