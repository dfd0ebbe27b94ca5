using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vexmoor.Engine;

namespace Vexmoor.App.Autopilot;

/// <summary>
/// A run's pointer input: every frame's time and the pointer events sent before it, plus what the run ended
/// with, so a replay can say whether it got there too. Kept as JSON.
/// </summary>
public sealed class InputRecording
{
    public const int VERSION = 1;

    public int version { get; set; } = VERSION;

    public int level { get; set; } = 1;

    public int seed { get; set; } = 1;

    /// <summary>The bonus the run was granted at the start of play (a name of <see cref="Game.Bonus"/>).</summary>
    public string bonus { get; set; } = nameof(Game.Bonus.None);

    [JsonIgnore]
    public Game.Bonus Bonus => ParseBonus(bonus) ?? Game.Bonus.None;

    /// <summary>A bonus by its name (any case); null for anything else, numbers included.</summary>
    public static Game.Bonus? ParseBonus(string? name) =>
        name is not null && !char.IsAsciiDigit(name.FirstOrDefault()) && !name.StartsWith('-')
        && Enum.TryParse(name, ignoreCase: true, out Game.Bonus b) && b != Game.Bonus.Count ? b : null;

    public int width { get; set; } = 1080;

    public int height { get; set; } = 2340;

    /// <summary>Frame times, one per frame, seconds.</summary>
    public List<float> frameTimes { get; set; } = [];

    /// <summary>Events as [frame, kind (0 down, 1 move, 2 up), x, y].</summary>
    public List<float[]> events { get; set; } = [];

    public RecordedEnd? end { get; set; }

    /// <summary>Bytes a recording may hold: an hour of play is about 2 MB.</summary>
    public const int MAX_BYTES = 64 << 20;

    /// <summary>The recording in <paramref name="path"/>, checked whole.</summary>
    /// <exception cref="InvalidDataException">The file cannot be replayed; the message names it and says why.</exception>
    public static InputRecording Load(string path)
    {
        InputRecording? r;
        try
        {
            r = JsonSerializer.Deserialize<InputRecording>(Engine.Storage.DataFile.Read(path, MAX_BYTES));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not a recording (line {e.LineNumber + 1}: {e.Message})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read: {e.Message}", e);
        }
        if (Problem(r) is { } problem) throw new InvalidDataException($"{path}: {problem}");
        return r!;
    }

    private static string? Problem(InputRecording? r)
    {
        if (r is null) return "not a recording (null)";
        if (r.version != VERSION) return $"recording version {r.version}, expected {VERSION}";
        if (r.level is < 1 or > DataManager.MAX_LEVEL) return $"level {r.level} is not a level number (1 to {DataManager.MAX_LEVEL})";
        if (r.width is < 64 or > 8192 || r.height is < 64 or > 8192) return $"screen {r.width}x{r.height} out of range";
        if (ParseBonus(r.bonus) is null) return $"unknown bonus '{r.bonus}'";
        if (r.frameTimes is null || r.events is null) return "\"frameTimes\" or \"events\" is missing";
        foreach (float t in r.frameTimes)
        {
            if (!(t >= 0f && t <= 1f)) return $"frame time {t} out of range";
        }
        foreach (float[]? e in r.events)
        {
            if (e is null || e.Length != 4 || !(e[0] >= 0 && e[0] < r.frameTimes.Count) || e[1] is not (0 or 1 or 2) || !float.IsFinite(e[2]) || !float.IsFinite(e[3]))
                return e is null ? "an event is null" : $"malformed event [{string.Join(", ", e)}]";
        }
        if (r.end is { } end && (end.outcome is null || end.position is null || end.hash is null)) return "\"end\" lacks its outcome, position or hash";
        return null;
    }

    public void Save(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Appends one frame's time and events.</summary>
    public void Add(int frame, float frameTime, IReadOnlyList<PointerEvent> frameEvents)
    {
        frameTimes.Add(frameTime);
        foreach (PointerEvent e in frameEvents)
            events.Add([frame, (int)e.Kind, e.Position.X, e.Position.Y]);
    }
}

/// <summary>How a recorded run ended.</summary>
public sealed class RecordedEnd
{
    public string outcome { get; set; } = "";

    public int frames { get; set; }

    public float[] position { get; set; } = [];

    public string hash { get; set; } = "";
}

/// <summary>Plays a recording's events back on their frames.</summary>
public sealed class ReplaySource : IInputSource
{
    private readonly InputRecording _recording;
    private int _next;

    public ReplaySource(InputRecording recording) => _recording = recording;

    public void Frame(PlayerView view, int frame, List<PointerEvent> events)
    {
        List<float[]> all = _recording.events;
        while (_next < all.Count && (int)all[_next][0] < frame) _next++;
        while (_next < all.Count && (int)all[_next][0] == frame)
        {
            float[] e = all[_next++];
            events.Add(new PointerEvent((PointerEventKind)(int)e[1], new Vector2(e[2], e[3])));
        }
    }
}
