using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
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

/// <summary>Plays one level file with one pilot over some seeds and gives each run's result, in seed order.</summary>
public interface ICertifyRuns
{
    IReadOnlyList<LevelResult> Play(string levelPath, LevelData level, string profile, IReadOnlyList<int> seeds);
}

/// <summary>
/// Every run in this process, one after another: games in one process share the game's statics, so they may not
/// overlap.
/// </summary>
public sealed class InProcessRuns : ICertifyRuns
{
    public IReadOnlyList<LevelResult> Play(string levelPath, LevelData level, string profile, IReadOnlyList<int> seeds)
    {
        var results = new List<LevelResult>(seeds.Count);
        ResourcesManager.MapList[] list = [new() { map = LevelBuilder.Build(level), isCop = level.IsCop }];
        foreach (int seed in seeds)
        {
            IInputSource pilot = PilotProfiles.Create(profile, [level]) ?? throw new InvalidOperationException($"no pilot '{profile}'");
            results.Add(LevelRun.Play(new SessionSettings { Level = 1, Seed = seed, Levels = list }, pilot, maxPlaySeconds: CertificationRules.PLAY_LIMIT));
        }
        return results;
    }
}

/// <summary>
/// The runs shared out over child processes of the executable, one game each, as many at once as there are
/// cores; each child prints its results as JSON lines.
/// </summary>
public sealed class ChildProcessRuns(int workers) : ICertifyRuns
{
    public const string PLAY_OPTION = "--play-level";
    public const string PILOT_OPTION = "--pilot";
    public const string SEEDS_OPTION = "--seed-list";

    public int Workers { get; } = Math.Max(1, workers);

    public IReadOnlyList<LevelResult> Play(string levelPath, LevelData level, string profile, IReadOnlyList<int> seeds)
    {
        int n = Math.Min(Workers, seeds.Count);
        var shares = new List<int>[n];
        for (int i = 0; i < n; i++) shares[i] = [];
        for (int i = 0; i < seeds.Count; i++) shares[i % n].Add(seeds[i]);
        var results = new LevelResult[n][];
        Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = n }, i => results[i] = Child(levelPath, profile, shares[i]));
        return [.. results.SelectMany(r => r).OrderBy(r => seeds.ToList().IndexOf(r.seed))];
    }

    private static LevelResult[] Child(string levelPath, string profile, List<int> seeds)
    {
        string folder = Path.Combine(Path.GetTempPath(), "vexmoor-certify-" + Guid.NewGuid().ToString("N"));
        var start = Executable();
        foreach (string a in new[] { PLAY_OPTION, levelPath, PILOT_OPTION, profile, SEEDS_OPTION, string.Join(',', seeds.Select(s => s.ToString(CultureInfo.InvariantCulture))), "--data-dir", folder })
            start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        try
        {
            using Process child = Process.Start(start) ?? throw new IOException("the executable did not start");
            Task<string> errors = child.StandardError.ReadToEndAsync();
            var results = new List<LevelResult>();
            while (child.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith('{')) results.Add(JsonSerializer.Deserialize<LevelResult>(line)!);
            child.WaitForExit();
            if (results.Count != seeds.Count)
                throw new IOException($"a certification run stopped early (exit {child.ExitCode}): {errors.Result.Trim()}");
            return [.. results];
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    // The apphost beside the game's assembly, else the assembly through the dotnet host.
    private static ProcessStartInfo Executable()
    {
        string dll = typeof(ChildProcessRuns).Assembly.Location;
        string host = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        if (File.Exists(host)) return new ProcessStartInfo(host);
        var info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(dll);
        return info;
    }
}
