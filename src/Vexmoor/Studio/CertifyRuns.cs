using System.Diagnostics;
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

/// <summary>One run a worker process is asked for, as a line of JSON on its input.</summary>
public sealed record RunRequest(string file, string pilot, int seed);

/// <summary>
/// The runs shared out over worker processes of the executable, one game at a time each, as many workers as there
/// are cores. Workers stay up between levels, so only the first level pays for their start.
/// </summary>
public sealed class ChildProcessRuns(int workers) : ICertifyRuns, IDisposable
{
    public const string WORKER_OPTION = "--play-worker";

    private readonly List<Worker> _pool = [];

    public int Workers { get; } = Math.Max(1, workers);

    public IReadOnlyList<LevelResult> Play(string levelPath, LevelData level, string profile, IReadOnlyList<int> seeds)
    {
        int n = Math.Min(Workers, seeds.Count);
        while (_pool.Count < n) _pool.Add(new Worker());
        var results = new LevelResult[seeds.Count];
        int next = -1;
        Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = n }, w =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < seeds.Count;)
                results[i] = _pool[w].Run(new RunRequest(levelPath, profile, seeds[i]));
        });
        return results;
    }

    public void Dispose()
    {
        foreach (Worker w in _pool) w.Dispose();
        _pool.Clear();
    }

    private sealed class Worker : IDisposable
    {
        private readonly Process _process;
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexmoor-certify-" + Guid.NewGuid().ToString("N"));
        private readonly Queue<string> _errors = new();

        public Worker()
        {
            ProcessStartInfo start = Executable();
            foreach (string a in new[] { WORKER_OPTION, "--data-dir", _folder }) start.ArgumentList.Add(a);
            start.RedirectStandardInput = true;
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            _process = Process.Start(start) ?? throw new IOException("the executable did not start");
            _process.ErrorDataReceived += (_, e) =>
            {
                lock (_errors)
                {
                    if (e.Data is null) return;
                    _errors.Enqueue(e.Data);
                    if (_errors.Count > 5) _errors.Dequeue();
                }
            };
            _process.BeginErrorReadLine();
        }

        public LevelResult Run(RunRequest request)
        {
            _process.StandardInput.WriteLine(JsonSerializer.Serialize(request));
            _process.StandardInput.Flush();
            if (_process.StandardOutput.ReadLine() is { } line && JsonSerializer.Deserialize<LevelResult>(line) is { } result) return result;
            lock (_errors) throw new IOException($"a certification run stopped early: {string.Join(" ", _errors)}");
        }

        public void Dispose()
        {
            try
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(5000)) _process.Kill();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException) { }
            _process.Dispose();
            try { Directory.Delete(_folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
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
}
