using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text.RegularExpressions;
using Vexmoor.Engine;

namespace Vexmoor.App;

/// <summary>
/// Where a start goes, from the process's start to the first frame a player can act on: each step of the start
/// with its seconds, the compiler's share of them and the assemblies loaded by then. Logged once, at that frame,
/// as one "[Start]" line (the start-up bench reads it).
/// </summary>
internal sealed class StartupClock
{
    public const string LOG_PREFIX = "[Start] interactive";

    private readonly List<Step> _steps = [];
    private readonly List<(string Name, double At, double JitSeconds)> _beside = [];
    private readonly long _mainTicks = Stopwatch.GetTimestamp();
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly Lock _lock = new();
    private bool _reported;

    private readonly record struct Step(string Name, double Seconds, double JitSeconds, long Methods, int Assemblies);

    internal StartupClock() => Mark("runtime start");

    /// <summary>The clock of this process, started when <see cref="Program"/> first runs.</summary>
    public static StartupClock Process { get; } = new();

    /// <summary>
    /// Ends the step that has been running since the last mark; marked from another thread than the start's (work
    /// done beside it), it is only noted with its time.
    /// </summary>
    public void Mark(string step)
    {
        lock (_lock)
        {
            if (_reported) return;
            if (Environment.CurrentManagedThreadId != _thread)
            {
                _beside.Add((step, Since(), JitInfo.GetCompilationTime(currentThread: true).TotalSeconds));
                return;
            }

            // What the compiler does on the start's own thread, the start waits for.
            _steps.Add(new Step(step, Since(), JitInfo.GetCompilationTime(currentThread: true).TotalSeconds,
                JitInfo.GetCompiledMethodCount(currentThread: true), AppDomain.CurrentDomain.GetAssemblies().Length));
        }
    }

    /// <summary>The first frame where the player can act: logs the breakdown, once per process.</summary>
    public void Interactive(int frame)
    {
        lock (_lock)
        {
            if (_reported) return;
            Mark(frame == 1 ? "first frame" : string.Create(CultureInfo.InvariantCulture, $"frames 1-{frame}"));
            _reported = true;
        }

        // Asked only now: finding the process's start costs more than the rest of the clock.
        Log.Info(Describe(frame, SecondsSinceProcessStart() - Since()));
    }

    /// <param name="beforeMain">Seconds from the process's start to the clock's.</param>
    internal string Describe(int frame, double beforeMain)
    {
        var parts = new List<string>();
        // The first step (the runtime's own start, up to Main) is timed from the process's start.
        Step previous = new("", -beforeMain, 0, 0, 0);
        foreach (Step s in _steps)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"{s.Name} {s.Seconds - previous.Seconds:F3} s (compiling {s.JitSeconds - previous.JitSeconds:F3} s, {s.Methods - previous.Methods} methods, {s.Assemblies - previous.Assemblies} assemblies)"));
            previous = s;
        }
        Step last = _steps[^1];
        // Beside the steps, when other threads marked theirs: at what time after the process's start, and how long
        // that thread had been compiling by then.
        var beside = _beside.Count == 0 ? "" : " (beside them: " + string.Join(", ", _beside.Select(b =>
            string.Create(CultureInfo.InvariantCulture, $"{b.Name} at {beforeMain + b.At:F3} s, its thread compiling {b.JitSeconds:F3} s"))) + ")";
        return string.Create(CultureInfo.InvariantCulture,
            $"{LOG_PREFIX} at frame {frame}, {beforeMain + last.Seconds:F3} s after the process started (compiling on its thread {last.JitSeconds:F3} s, {last.Methods} methods; on all threads {JitInfo.GetCompilationTime(currentThread: false).TotalSeconds:F3} s, {JitInfo.GetCompiledMethodCount(currentThread: false)} methods): {string.Join("; ", parts)}{beside}");
    }

    /// <summary>The seconds from the process's start that a line of <see cref="Describe"/> gives.</summary>
    internal static double SecondsIn(string line)
    {
        Match m = Regex.Match(line, @", ([0-9.]+) s after the process started");
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : throw new FormatException("not a start line: " + line);
    }

    private double Since() => Stopwatch.GetElapsedTime(_mainTicks).TotalSeconds;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The process's start is only known as a time of day")]
    private static double SecondsSinceProcessStart()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
