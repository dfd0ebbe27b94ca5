using Vexmoor.App.Autopilot;

namespace Vexmoor.App.Studio;

/// <summary>Plays one certification run; <paramref name="stop"/> is set once its result cannot count any more.</summary>
public delegate LevelResult PlayRun(LevelData level, PilotProfile profile, int seed, CancellationToken stop);

/// <summary>Plays one level with one pilot over some seeds and gives each run's result, in seed order.</summary>
public interface ICertifyRuns
{
    IReadOnlyList<LevelResult> Play(LevelData level, PilotProfile profile, IReadOnlyList<int> seeds);
}

/// <summary>
/// The runs in this process, on as many threads as asked for: each game has a runtime and a folder of its own,
/// and results come back in seed order whatever finished first.
/// </summary>
public sealed class InProcessRuns(int threads = 1) : ICertifyRuns
{
    public IReadOnlyList<LevelResult> Play(LevelData level, PilotProfile profile, IReadOnlyList<int> seeds)
    {
        var results = new LevelResult[seeds.Count];
        Parallel.For(0, seeds.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, i => results[i] = PlayOne(level, profile, seeds[i]));
        return results;
    }

    /// <summary>One certification run in a fresh runtime, its preferences in a temporary folder removed after.</summary>
    public static LevelResult PlayOne(LevelData level, PilotProfile profile, int seed, CancellationToken stop = default)
    {
        string folder = Path.Combine(Path.GetTempPath(), "vexmoor-certify-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Autoplay.PlayLevel(level, profile, seed, folder, CertificationRules.PLAY_LIMIT, stop);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
