using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Vexmoor.App.Autopilot;

/// <summary>One level played for one seed, as the report shows it.</summary>
public sealed class LevelResult
{
    public int level { get; set; }

    public int seed { get; set; }

    public string map { get; set; } = "";

    public string side { get; set; } = "";

    /// <summary>Who played: the pilot's profile ("expert", "novice"), or "replay" for a recording played back.</summary>
    public string profile { get; set; } = "";

    /// <summary>"win", "lose", "timeout" (no end within the time allowed) or "stuck" (never got into play).</summary>
    public string outcome { get; set; } = "";

    public double playSeconds { get; set; }

    public Dictionary<string, int> deathsByCause { get; set; } = new(StringComparer.Ordinal);

    public int frames { get; set; }

    public int exceptions { get; set; }

    public List<string> exceptionMessages { get; set; } = [];

    public double wallSeconds { get; set; }

    public float[] finalPosition { get; set; } = [];

    public string stateHash { get; set; } = "";

    public static string Hex(ulong h) => h.ToString("x16", CultureInfo.InvariantCulture);

    public static float[] Array(Vector3 v) => [v.X, v.Y, v.Z];
}

/// <summary>Plays one level from a fresh game until it is won or lost.</summary>
public static class LevelRun
{
    /// <summary>Game seconds a level may last in play before the run calls it a timeout.</summary>
    public const float MAX_PLAY_SECONDS = 240f;

    /// <summary>Game seconds allowed to get from the first frame into play.</summary>
    public const float MAX_MENU_SECONDS = 30f;

    /// <summary>
    /// Plays <paramref name="settings"/>'s level with <paramref name="source"/> (the pilot unless told), recording
    /// into <paramref name="record"/> when given. A replay passes its recording's frame times and frame count.
    /// </summary>
    /// <param name="open">Makes the session (a window's, for a recording made by hand); a headless one when null.</param>
    /// <param name="closed">Ends the run early (the window was closed).</param>
    /// <param name="endScreenSeconds">Real seconds the win or lose screen keeps running, untouched and unrecorded, for someone watching.</param>
    public static LevelResult Play(SessionSettings settings, IInputSource? source, InputRecording? record = null,
        IReadOnlyList<float>? frameTimes = null, float maxPlaySeconds = MAX_PLAY_SECONDS,
        Func<SessionSettings, GameSession>? open = null, Func<bool>? closed = null, float endScreenSeconds = 0f)
    {
        var watch = Stopwatch.StartNew();
        using GameSession session = open?.Invoke(settings) ?? new GameSession(settings);
        var result = new LevelResult { level = settings.Level, seed = settings.Seed, profile = ProfileOf(source) };
        if (record is not null)
        {
            record.level = settings.Level;
            record.seed = settings.Seed;
            record.bonus = settings.Bonus.ToString();
        }
        session.RunnerDied += cause => result.deathsByCause[cause] = result.deathsByCause.GetValueOrDefault(cause) + 1;

        double playStart = -1;
        string outcome = "stuck";
        float dt = settings.FrameTime;
        int maxFrames = frameTimes?.Count ?? (int)((MAX_MENU_SECONDS + maxPlaySeconds) / dt);
        while (session.Frame < maxFrames)
        {
            if (closed?.Invoke() == true) break;
            session.Step(source, frameTimes?[session.Frame]);
            // What reached the game this frame, whoever sent it (the pilot, or a hand on the mouse in a window).
            record?.Add(session.Frame - 1, session.Runtime.Time.UnscaledDeltaTime, session.Runtime.Pointer.Events);
            Game.States s = session.State;
            if (playStart < 0 && s == Game.States.Playing) playStart = session.Runtime.Time.GameTime;
            if (playStart >= 0 && s is Game.States.Win or Game.States.Lose)
            {
                outcome = s == Game.States.Win ? "win" : "lose";
                break;
            }
            if (frameTimes is null && playStart < 0 && session.Runtime.Time.GameTime > MAX_MENU_SECONDS) break;
            if (frameTimes is null && playStart >= 0 && session.Runtime.Time.GameTime - playStart > maxPlaySeconds)
            {
                outcome = "timeout";
                break;
            }
        }
        if (frameTimes is not null && outcome == "stuck" && playStart >= 0) outcome = "timeout";

        result.map = session.Scene.Game.map?.Object.Name ?? "";
        result.side = session.Scene.Game.map is { isCop: true } ? "cop" : "rioter";
        result.outcome = outcome;
        result.playSeconds = playStart < 0 ? 0 : Math.Round(session.Runtime.Time.GameTime - playStart, 3);
        result.frames = session.Frame;
        result.exceptions = session.ErrorCount;
        result.exceptionMessages = [.. session.Errors.Distinct().Take(5)];
        result.finalPosition = LevelResult.Array(session.RunnerPosition);
        result.stateHash = LevelResult.Hex(session.StateHash());
        result.wallSeconds = Math.Round(watch.Elapsed.TotalSeconds, 3);
        if (record is not null)
        {
            // A window settles its size on its first frame: the replay's screen is the one the events were made on.
            record.width = session.Runtime.ScreenWidth;
            record.height = session.Runtime.ScreenHeight;
            record.end = new RecordedEnd { outcome = outcome, frames = result.frames, position = result.finalPosition, hash = result.stateHash };
        }
        if (outcome is "win" or "lose")
        {
            for (double shown = 0; shown < endScreenSeconds && closed?.Invoke() != true; shown += session.Runtime.Time.UnscaledDeltaTime)
                session.Step(null, null);
        }
        return result;
    }

    private static string ProfileOf(IInputSource? source) => source switch
    {
        Pilot p => p.Profile.Name,
        ReplaySource => "replay",
        null => "none",
        _ => "other",
    };
}
