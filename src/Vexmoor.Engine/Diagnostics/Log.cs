using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Vexmoor.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's log: plain text lines to the console and, once <see cref="ToFile"/> has been called,
/// to a log file. Game code puts its own bracketed tags in the message. Never throws.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The log file and its time stamps are this class")]
public static class Log
{
    private static readonly AsyncLocal<LogCapture?> _capture = new();
    private static readonly ConcurrentDictionary<string, byte> _onceKeys = new(StringComparer.Ordinal);
    private static readonly Lock _sinkLock = new();
    private static StreamWriter? _file;
    private static string? _filePath;

    /// <summary>Whether lines also go to the console (stdout for information, stderr for the rest).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The file the log writes to, or null when there is no file sink.</summary>
    public static string? FilePath
    {
        get { lock (_sinkLock) return _filePath; }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Logs a warning the first time <paramref name="key"/> is seen, then stays quiet (a missing device
    /// would otherwise fill the log every frame). Inside a <see cref="Capture"/> the keys are the capture's own,
    /// so parallel tests do not swallow each other's first warning.
    /// </summary>
    /// <returns>True when the warning was written.</returns>
    public static bool WarnOnce(string key, string message) => Once(LogLevel.Warning, key, message);

    /// <summary>Like <see cref="WarnOnce"/> for any level.</summary>
    public static bool Once(LogLevel level, string key, string message)
    {
        ArgumentNullException.ThrowIfNull(key);
        var capture = _capture.Value;
        bool first = capture is not null ? capture.MarkOnce(key) : _onceKeys.TryAdd(key, 0);
        if (first) Write(level, message);
        return first;
    }

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        LogCapture? capture = _capture.Value;
        capture?.Add(new LogEntry(level, message));
        if (capture is { Silent: true }) return;

        bool toConsole = ConsoleEnabled;
        if (!toConsole && _file is null) return;

        string tag = level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        lock (_sinkLock)
        {
            if (toConsole)
            {
                try
                {
                    var console = level == LogLevel.Info ? Console.Out : Console.Error;
                    console.WriteLine(level == LogLevel.Info ? message : tag.TrimEnd() + ": " + message);
                }
                catch (IOException)
                {
                    // A closed console must not stop the game.
                }
            }
            if (_file is not null)
            {
                try
                {
                    _file.Write(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                    _file.Write(' ');
                    _file.Write(tag);
                    _file.Write(' ');
                    _file.WriteLine(message);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    DropFileSink();
                    if (toConsole) Console.Error.WriteLine("WARN: log file unwritable, file logging stopped: " + e.Message);
                }
            }
        }
    }

    /// <summary>
    /// Sends the log to <paramref name="path"/> as well (null stops the file sink). A previous log at that
    /// path is kept as "&lt;path&gt;.1" so the last run's log survives one restart.
    /// </summary>
    /// <returns>False (with a warning on the console) when the file could not be opened.</returns>
    public static bool ToFile(string? path)
    {
        lock (_sinkLock)
        {
            DropFileSink();
            if (path is null) return true;
            try
            {
                string full = Path.GetFullPath(path);
                string? dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (File.Exists(full)) File.Move(full, full + ".1", overwrite: true);
                var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                _filePath = full;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                if (ConsoleEnabled) Console.Error.WriteLine($"WARN: cannot open log file {path}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>
    /// Collects every message logged on the current async flow (and the tasks it starts) until disposed.
    /// Captures nest: an inner capture sees its messages, the outer one sees them too.
    /// </summary>
    public static LogCapture Capture() => Begin(silent: false);

    /// <summary>
    /// Like <see cref="Capture"/>, but nothing logged on the flow reaches the console, the file or an outer
    /// capture: for work the player never asked for and must not read about (a hidden game played to warm the
    /// code up).
    /// </summary>
    public static LogCapture Silence() => Begin(silent: true);

    private static LogCapture Begin(bool silent)
    {
        LogCapture? parent = _capture.Value;
        var capture = new LogCapture(parent, silent || parent is { Silent: true });
        _capture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        // Only the flow that owns the capture (or a child of it) can see it; restore its parent there.
        if (ReferenceEquals(_capture.Value, capture)) _capture.Value = capture.Parent;
    }

    private static void DropFileSink()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
        }
        _file = null;
        _filePath = null;
    }
}

/// <summary>Messages logged on one async flow, for tests (or kept from the sinks, see <see cref="Log.Silence"/>). Thread-safe.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly HashSet<string> _onceKeys = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    internal LogCapture(LogCapture? parent, bool silent)
    {
        Parent = parent;
        Silent = silent;
    }

    internal LogCapture? Parent { get; }

    /// <summary>Lines on this flow are kept here only, never written out.</summary>
    internal bool Silent { get; }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_lock) return [.. _entries]; }
    }

    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (_lock) return [.. _entries.Where(e => e.Level == level).Select(e => e.Message)];
    }

    public int Count(LogLevel level)
    {
        lock (_lock) return _entries.Count(e => e.Level == level);
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_lock) return _entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_lock) _entries.Clear();
    }

    public void Dispose() => Log.EndCapture(this);

    internal void Add(LogEntry entry)
    {
        lock (_lock) _entries.Add(entry);
        if (!Silent) Parent?.Add(entry);
    }

    internal bool MarkOnce(string key)
    {
        lock (_lock) return _onceKeys.Add(key);
    }
}
