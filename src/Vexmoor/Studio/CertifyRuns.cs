using Vexmoor.App.Autopilot;

namespace Vexmoor.App.Studio;

/// <summary>The autopilot's two players: the expert, and a novice who plays as a new player does.</summary>
public static class PilotProfiles
{
    public const string EXPERT = "expert";
    public const string NOVICE = "novice";

    public static readonly IReadOnlyList<string> Names = [EXPERT, NOVICE];

    /// <summary>The pilot for <paramref name="profile"/>, or null while the game has no such player.</summary>
    public static IInputSource? Create(string profile, IReadOnlyList<LevelData> levels) => profile switch
    {
        EXPERT => new Pilot(levels, new PilotOptions { Continue = false }),
        _ => null,
    };
}

/// <summary>Plays one level with one pilot over some seeds and gives each run's result, in seed order.</summary>
public interface ICertifyRuns
{
    IReadOnlyList<LevelResult> Play(LevelData level, string profile, IReadOnlyList<int> seeds);
}

/// <summary>
/// The runs in this process, on as many threads as asked for: each game has a runtime of its own, and results
/// come back in seed order whatever finished first.
/// </summary>
public sealed class InProcessRuns(int threads = 1) : ICertifyRuns
{
    public IReadOnlyList<LevelResult> Play(LevelData level, string profile, IReadOnlyList<int> seeds)
    {
        var results = new LevelResult[seeds.Count];
        Parallel.For(0, seeds.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, i =>
        {
            IInputSource pilot = PilotProfiles.Create(profile, [level]) ?? throw new InvalidOperationException($"no pilot '{profile}'");
            ResourcesManager.MapList[] list = [new() { map = LevelBuilder.Build(level), isCop = level.IsCop }];
            results[i] = LevelRun.Play(new SessionSettings { Level = 1, Seed = seeds[i], Levels = list }, pilot, maxPlaySeconds: CertificationRules.PLAY_LIMIT);
        });
        return results;
    }
}
