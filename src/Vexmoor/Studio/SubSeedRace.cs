using System.Runtime.ExceptionServices;
using Vexmoor.App.Autopilot;

namespace Vexmoor.App.Studio;

/// <summary>One sub-seed's level, as the generator wrote it.</summary>
public sealed record Candidate(int SubSeed, string Json, LevelData Level);

/// <summary>A sub-seed whose verdict is in: its certificate, full when it passed, as far as it was played when not.</summary>
public sealed record Verdict(Candidate Candidate, LevelCertificate Certificate);

/// <summary>
/// Certifies a seed's sub-seeds on a pool of threads and gives the lowest one that passes: the answer trying them
/// one after the other gives. The threads share out a sub-seed's runs (in <see cref="NextRun"/>'s order) and stop
/// it as soon as its refusal is settled; the next sub-seed opens once the one before has its verdict. Opening it
/// sooner, on the threads the last runs leave idle, made the daily level later on a busy machine: the extra runs
/// share the process's part of the cores with the runs that decide. Runs under way when a refusal is settled are
/// stopped where they are, so their threads go on to the next sub-seed at once; they count for nothing.
/// </summary>
public sealed class SubSeedRace(PlayRun play, int threads)
{
    // Expert runs handed out before the novice's.
    private const int EXPERT_FIRST = 3;

    private sealed class Entry(Candidate candidate)
    {
        public Candidate Candidate { get; } = candidate;
        public LevelResult?[] Expert { get; } = new LevelResult?[CertificationRules.EXPERT_SEEDS];
        public LevelResult?[] Novice { get; } = new LevelResult?[CertificationRules.NOVICE_SEEDS];
        public int NextExpert { get; set; }
        public int NextNovice { get; set; }
        public Verdict? Verdict { get; set; }
        public ExceptionDispatchInfo? Failure { get; set; }
        // Set once nothing more of this sub-seed can count: its runs under way end where they are.
        public CancellationTokenSource Stop { get; } = new();
    }

    private sealed class Race(Func<int, Candidate> make, int count, double? difficulty, Action<Verdict> settled)
    {
        public object Gate { get; } = new();
        public List<Entry> Entries { get; } = [];
        public int Told { get; set; }
        public bool Decided { get; set; }
        public Verdict? Answer { get; set; }
        public ExceptionDispatchInfo? Failure { get; set; }
        public Func<int, Candidate> Make { get; } = make;
        public int Count { get; } = count;
        public double? Difficulty { get; } = difficulty;
        public Action<Verdict> Settled { get; } = settled;
    }

    /// <summary>
    /// The lowest of <paramref name="count"/> sub-seeds (made by <paramref name="make"/>) that passes, or null.
    /// <paramref name="settled"/> hears each sub-seed's verdict in sub-seed order, up to the answer.
    /// </summary>
    public Verdict? First(Func<int, Candidate> make, int count, double? difficulty, Action<Verdict> settled)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var race = new Race(make, count, difficulty, settled);
        for (int i = 0; i < Math.Max(1, threads); i++)
            new Thread(() => Work(race)) { IsBackground = true, Name = "certify " + i }.Start();
        lock (race.Gate)
        {
            while (!race.Decided) Monitor.Wait(race.Gate);
        }
        race.Failure?.Throw();
        return race.Answer;
    }

    private void Work(Race race)
    {
        while (true)
        {
            Entry entry;
            PilotProfile pilot;
            int index;
            lock (race.Gate)
            {
                while (true)
                {
                    if (race.Decided) return;
                    if (NextRun(race) is { } run)
                    {
                        (entry, pilot, index) = run;
                        break;
                    }
                    if (race.Entries.Count < race.Count && race.Entries.All(Done))
                    {
                        if (!Open(race)) return;
                        continue;
                    }
                    Monitor.Wait(race.Gate);
                }
            }
            LevelResult? result = null;
            ExceptionDispatchInfo? failure = null;
            try
            {
                result = play(entry.Candidate.Level, pilot, index + 1, entry.Stop.Token);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            lock (race.Gate)
            {
                if (failure is not null) entry.Failure ??= failure;
                else (pilot == PilotProfile.Expert ? entry.Expert : entry.Novice)[index] = result;
                Judge(race, entry);
                Decide(race);
                Monitor.PulseAll(race.Gate);
            }
        }
    }

    private static bool Done(Entry e) => e.Verdict is not null || e.Failure is not null;

    /// <summary>
    /// The next run to hand out. A few of the expert's go first: they settle a level the expert cannot finish or
    /// wins too fast. Then the novice's, whose band refuses most sub-seeds (thirteen wins over it take one round of
    /// the threads instead of two), unless the expert has lost a run: two more losses settle it, so its runs go on
    /// first. Every run is wanted when the sub-seed passes, so the order changes no verdict, only how soon a
    /// refusal is seen.
    /// </summary>
    private static (Entry, PilotProfile, int)? NextRun(Race race)
    {
        foreach (Entry e in race.Entries)
        {
            if (Done(e)) continue;
            bool expertLeft = e.NextExpert < e.Expert.Length;
            bool expertFirst = e.NextExpert < EXPERT_FIRST || e.Expert.Any(r => r is { outcome: not "win" });
            if (expertLeft && (expertFirst || e.NextNovice == e.Novice.Length)) return (e, PilotProfile.Expert, e.NextExpert++);
            if (e.NextNovice < e.Novice.Length) return (e, PilotProfile.Novice, e.NextNovice++);
        }
        return null;
    }

    // A generator that throws ends the race with its error, as it would have one sub-seed at a time.
    private static bool Open(Race race)
    {
        try
        {
            race.Entries.Add(new Entry(race.Make(race.Entries.Count)));
            return true;
        }
        catch (Exception e)
        {
            race.Failure = ExceptionDispatchInfo.Capture(e);
            race.Decided = true;
            Monitor.PulseAll(race.Gate);
            return false;
        }
    }

    private static void Judge(Race race, Entry e)
    {
        if (Done(e)) return;
        LevelResult[] expert = [.. e.Expert.OfType<LevelResult>()];
        LevelResult[] novice = [.. e.Novice.OfType<LevelResult>()];
        if (expert.Length == e.Expert.Length && novice.Length == e.Novice.Length)
        {
            e.Verdict = new Verdict(e.Candidate, Certifier.Certificate(race.Difficulty, expert, novice));
            return;
        }
        var c = new LevelCertificate
        {
            difficulty = race.Difficulty,
            noviceBand = race.Difficulty is { } d ? CertificationRules.NoviceBand(d) : null,
            expert = Certifier.Score(PilotProfile.Expert, expert),
        };
        if (CertificationRules.RefusedEarly(c.expert, Certifier.Score(PilotProfile.Novice, novice), c.noviceBand) is not { } why) return;
        c.reasons.Add(why);
        e.Verdict = new Verdict(e.Candidate, c);
        e.Stop.Cancel();
    }

    // The answer is the first sub-seed that passed once every one before it was refused.
    private static void Decide(Race race)
    {
        while (!race.Decided && race.Told < race.Entries.Count)
        {
            Entry e = race.Entries[race.Told];
            if (e.Failure is not null)
            {
                race.Failure = e.Failure;
                race.Decided = true;
                e.Stop.Cancel();
                return;
            }
            if (e.Verdict is not { } v) return;
            race.Told++;
            race.Settled(v);
            if (v.Certificate.certified) race.Answer = v;
            race.Decided = v.Certificate.certified || race.Told == race.Count;
        }
    }
}
