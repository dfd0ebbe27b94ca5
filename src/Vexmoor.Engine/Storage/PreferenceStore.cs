using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vexmoor.Engine.Storage;

/// <summary>
/// Persistent key-value store of ints, floats and strings, kept in one JSON file.
/// Reads and writes go to memory; <see cref="Save"/>, the autosave tick and disposal write the file
/// atomically (temp file in the same folder, flushed to disk, renamed over the old one), so a crash
/// at any moment leaves either the old or the new contents. A damaged file is logged, set aside
/// under a new name and the store starts empty; a bad entry in an otherwise sound file costs only
/// itself (the file is still kept aside as it was, the good entries are written back).
/// Thread-safe; meant for the main thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "The preference file, written safely, is this class")]
public sealed class PreferenceStore : IDisposable
{
    /// <summary>Version of the file layout; a file with a newer one is set aside rather than misread.</summary>
    public const int FormatVersion = 1;

    private const string TempMarker = ".tmp-";
    private const string DamagedMarker = ".damaged-";

    private static readonly Lock _defaultLock = new();
    private static PreferenceStore? _default;
    private static int _tempCounter;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    // One save at a time, so an older snapshot can never be renamed over a newer one.
    private readonly Lock _saveLock = new();
    private long _version;
    private long _savedVersion;
    private float _sinceChange;
    private bool _saveBlocked;
    private bool _lastSaveFailed;
    private bool _disposed;

    /// <summary>Opens the store kept in <paramref name="filePath"/> (the file need not exist yet).</summary>
    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        RemoveStaleTempFiles();
        Load();
    }

    /// <summary>The process-wide store in the data folder, opened on first use and saved when the process exits.</summary>
    public static PreferenceStore Default
    {
        get
        {
            lock (_defaultLock)
            {
                if (_default is null)
                {
                    _default = new PreferenceStore(DataPaths.PreferencesFile);
                    AppDomain.CurrentDomain.ProcessExit += SaveDefaultOnExit;
                }
                return _default;
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_defaultLock)
            {
                if (_default is null) AppDomain.CurrentDomain.ProcessExit += SaveDefaultOnExit;
                _default = value;
            }
        }
    }

    /// <summary>The store game code should use: the current runtime's (<see cref="Runtime.Preferences"/>), else <see cref="Default"/>.</summary>
    public static PreferenceStore Current => Runtime.Current?.Preferences ?? Default;

    public string FilePath { get; }

    /// <summary>Where the last damaged file was moved, or null when the file read cleanly.</summary>
    public string? DamagedCopyPath { get; private set; }

    /// <summary>Seconds of real time a change may wait before <see cref="Tick"/> writes it.</summary>
    public float AutosaveInterval { get; set; } = 3f;

    public bool IsDirty
    {
        get { lock (_lock) return _version != _savedVersion; }
    }

    public IReadOnlyList<string> Keys
    {
        get { lock (_lock) return [.. _values.Keys.Order(StringComparer.Ordinal)]; }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Clean(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    /// <summary>
    /// The int stored under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another
    /// type (said once per key, since a value of the wrong type means someone edited or mixed up the file).
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => Get(key, ValueKind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, ValueKind.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") => Get(key, ValueKind.String, out var e) ? e.String! : defaultValue;

    private bool Get(string key, ValueKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Clean(key);
        lock (_lock)
        {
            if (!_values.TryGetValue(key, out entry)) return false;
            if (entry.Kind == kind) return true;
        }
        Log.Once(LogLevel.Warning, "prefs-kind:" + FilePath + ":" + key,
            $"[Prefs] \"{key}\" in {FilePath} holds {Name(entry.Kind)}, read as {Name(kind)}: using the default");
        return false;
    }

    private static string Name(ValueKind kind) => kind switch
    {
        ValueKind.Int => "an int",
        ValueKind.Float => "a float",
        _ => "a string",
    };

    public void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(ValueKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(ValueKind.String, 0, 0f, Clean(value)));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Clean(key);
        lock (_lock)
        {
            if (_values.Remove(key)) _version++;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _version++;
        }
    }

    /// <summary>
    /// Writes pending changes to disk now. Returns false (and logs an error) when the file could not be
    /// written; the changes stay pending and a later save tries again.
    /// </summary>
    public bool Save()
    {
        lock (_saveLock) return SaveLocked();
    }

    private bool SaveLocked()
    {
        byte[] bytes;
        long version;
        lock (_lock)
        {
            if (_version == _savedVersion && File.Exists(FilePath)) return true;
            if (_saveBlocked)
            {
                Log.Once(LogLevel.Error, BlockedKey,
                    $"[Prefs] not saving {FilePath}: the damaged file there could not be set aside and would be lost");
                return false;
            }
            bytes = Serialize();
            version = _version;
        }

        string? error = WriteAtomically(bytes);
        lock (_lock)
        {
            if (error is null)
            {
                if (_savedVersion < version) _savedVersion = version;
                _lastSaveFailed = false;
                _sinceChange = 0;
                return true;
            }
            // One line per run of failures: autosave retries every few seconds.
            if (!_lastSaveFailed) Log.Error($"[Prefs] could not save {FilePath}: {error}");
            _lastSaveFailed = true;
            return false;
        }
    }

    /// <summary>
    /// Autosave clock, called once a frame with the frame's real (unscaled) seconds: writes the file
    /// once changes have waited <see cref="AutosaveInterval"/> seconds.
    /// </summary>
    public void Tick(float realSeconds)
    {
        bool due;
        lock (_lock)
        {
            if (_version == _savedVersion)
            {
                _sinceChange = 0;
                return;
            }
            _sinceChange += realSeconds;
            due = _sinceChange >= AutosaveInterval;
            if (due) _sinceChange = 0;
        }
        if (due) Save();
    }

    /// <summary>Saves pending changes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (IsDirty) Save();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Clean(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old.SameAs(entry)) return;
            _values[key] = entry;
            _version++;
        }
    }

    // JSON cannot hold a lone surrogate; the file would get U+FFFD instead. Do the same in memory,
    // so what is read back after a restart is what was read before it.
    private static string Clean(string text)
    {
        foreach (char c in text)
            if (char.IsSurrogate(c)) return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        return text;
    }

    private static void SaveDefaultOnExit(object? sender, EventArgs e)
    {
        PreferenceStore? store;
        lock (_defaultLock) store = _default;
        store?.Save();
    }

    // ---- file layout ----
    // { "format": 1, "values": { "LEVEL1": { "type": "int", "value": 3 }, ... } }, keys sorted.

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case ValueKind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case ValueKind.Float:
                        w.WriteString("type", "float");
                        // JSON has no NaN or infinities; keep them as their names.
                        if (float.IsFinite(e.Float)) w.WriteNumber("value", e.Float);
                        else w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.String);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads the file's entries. A broken layout throws <see cref="FormatException"/>; a single bad entry is
    /// left out and named in <paramref name="dropped"/>, so one wrong value never costs the others.
    /// </summary>
    internal static Dictionary<string, Entry> Parse(ReadOnlyMemory<byte> bytes, List<(string Key, string Problem)> dropped)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int fv))
            throw new FormatException("no \"format\" number");
        if (fv != FormatVersion) throw new FormatException($"unknown format {fv}");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("no \"values\" object");

        foreach (var p in values.EnumerateObject())
        {
            if (ReadEntry(p.Value, out string? problem) is { } entry)
            {
                result[p.Name] = entry;
            }
            else
            {
                // The last entry under a name counts, bad or good, as it does when all are good.
                result.Remove(p.Name);
                dropped.Add((p.Name, problem!));
            }
        }
        return result;
    }

    private static Entry? ReadEntry(JsonElement v, out string? problem)
    {
        problem = null;
        if (v.ValueKind != JsonValueKind.Object)
        {
            problem = $"the entry is {Kind(v)}, not an object";
            return null;
        }
        if (!v.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
        {
            problem = "no \"type\" text";
            return null;
        }
        if (!v.TryGetProperty("value", out var value))
        {
            problem = "no \"value\"";
            return null;
        }
        string tag = type.GetString()!;
        Entry? entry = tag switch
        {
            "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) => new Entry(ValueKind.Int, i, 0f, null),
            "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) => new Entry(ValueKind.Float, 0, f, null),
            "float" when value.ValueKind == JsonValueKind.String
                && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float nf)
                && !float.IsFinite(nf) => new Entry(ValueKind.Float, 0, nf, null),
            "string" when value.ValueKind == JsonValueKind.String => new Entry(ValueKind.String, 0, 0f, value.GetString()),
            _ => null,
        };
        if (entry is null)
        {
            problem = tag switch
            {
                "int" => $"an int entry holds {Kind(value)}, not a whole number in the int range",
                "float" => $"a float entry holds {Kind(value)}, not a number",
                "string" => $"a string entry holds {Kind(value)}, not text",
                _ => $"unknown type \"{tag}\" (int, float or string)",
            };
        }
        return entry;
    }

    // Short values are named in the message; long ones would swamp the line.
    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "the text " + Short(e),
        JsonValueKind.Number => "the number " + Short(e),
        JsonValueKind.True or JsonValueKind.False => "the boolean " + Short(e),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    private static string Short(JsonElement e) => e.GetRawText() is { Length: <= 40 } raw ? raw : "(long)";

    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            // Said once here; the saves that cannot happen stay quiet under the same key.
            Log.Once(LogLevel.Error, BlockedKey, $"[Prefs] {FilePath} is a folder; preferences will not be saved");
            _saveBlocked = true;
            return;
        }
        if (!File.Exists(FilePath)) return;

        string reason;
        try
        {
            byte[] bytes = DataFile.Read(FilePath);
            var dropped = new List<(string Key, string Problem)>();
            foreach (var (k, v) in Parse(bytes, dropped)) _values[k] = v;
            if (dropped.Count > 0) KeepGoodEntries(dropped);
            return;
        }
        catch (JsonException e)
        {
            reason = $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
        }
        catch (FormatException e)
        {
            reason = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "unreadable: " + e.Message;
        }
        _values.Clear();
        SetAside(reason);
    }

    private string BlockedKey => "prefs-blocked:" + FilePath;

    private void SetAside(string reason)
    {
        string? moved = DataFile.SetAside(FilePath, DamagedMarker, out string? failure);
        if (moved is not null)
        {
            DamagedCopyPath = moved;
            Log.Error($"[Prefs] {FilePath} is damaged ({reason}); kept it as {moved} and started with empty preferences");
        }
        else
        {
            // Never overwrite a file we could not keep a copy of: it may be good and merely unreadable now.
            _saveBlocked = true;
            Log.Error($"[Prefs] {FilePath} is damaged ({reason}) and could not be set aside ({failure}); " +
                      "started with empty preferences and will not save over it");
        }
    }

    private void KeepGoodEntries(List<(string Key, string Problem)> dropped)
    {
        string? moved = DataFile.SetAside(FilePath, DamagedMarker, out string? failure);
        DamagedCopyPath = moved;
        string kept = moved is not null
            ? "the file as it was is kept as " + moved
            : $"the file could not be set aside ({failure}) and will not be saved over";
        foreach (var (key, problem) in dropped)
            Log.Error($"[Prefs] {FilePath}: dropped \"{key}\" ({problem}); {kept}");
        if (moved is null)
        {
            _saveBlocked = true;
            return;
        }
        // Write the good entries back at once, so a crash before the next save cannot leave no file at all.
        _version++;
        SaveLocked();
    }

    private string? WriteAtomically(byte[] bytes)
    {
        string dir = Path.GetDirectoryName(FilePath)!;
        string temp = FilePath + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" +
                      Interlocked.Increment(ref _tempCounter).ToString(CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(bytes);
                // The bytes must be on disk before the rename makes them the file.
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
            }
            return e.Message;
        }
    }

    // A crash between writing a temp file and renaming it leaves the temp behind; the real file is intact.
    // Young temps may belong to another process saving right now, so only old ones go.
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    private void RemoveStaleTempFiles()
    {
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (dir is null || !Directory.Exists(dir)) return;
            foreach (string f in Directory.EnumerateFiles(dir, Path.GetFileName(FilePath) + TempMarker + "*"))
            {
                try
                {
                    if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > StaleTempAge) File.Delete(f);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    internal enum ValueKind : byte
    {
        Int,
        Float,
        String,
    }

    internal readonly record struct Entry(ValueKind Kind, int Int, float Float, string? String)
    {
        // Bitwise for floats, so NaN and -0 count as changes correctly.
        public bool SameAs(Entry o) => Kind == o.Kind && Int == o.Int &&
            BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float) &&
            string.Equals(String, o.String, StringComparison.Ordinal);
    }
}
