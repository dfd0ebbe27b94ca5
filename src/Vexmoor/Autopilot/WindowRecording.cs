using Vexmoor.Engine;
using Vexmoor.Engine.Raylib;

namespace Vexmoor.App.Autopilot;

/// <summary>
/// A level played in the window, by hand or by the autopilot, its pointer input and frame times recorded as it
/// goes when asked, so that --replay plays it back headless to the same end. The game starts from fresh
/// preferences, the level, seed and bonus asked for, and advertisements that close by themselves, exactly as a
/// headless run does. The end screen stays up for a moment so that whoever watches sees how it ended.
/// </summary>
internal static class WindowRecording
{
    /// <summary>Real seconds the end screen stays up before the window closes.</summary>
    public const float END_SCREEN_SECONDS = 3f;

    /// <param name="path">Where the recording goes; nothing is recorded when null.</param>
    /// <param name="source">Another player at the window (the autopilot); the mouse alone when null.</param>
    public static (object, bool) Run(AppOptions app, string? path, IInputSource? source, Game.Bonus bonus, TextWriter output, TextWriter errors)
    {
        var runtime = new Runtime();
        WindowHost host;
        try
        {
            host = new WindowHost(runtime, new WindowOptions { Width = app.WindowWidth, Height = app.WindowHeight, Resizable = false });
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine(e.Message);
            return (new ReplayReport { mode = "record" }, false);
        }

        using (host)
        using (var ui = new Vexmoor.Engine.Raylib.UI.UiDrawer())
        {
            host.AddOverlay(ui);
            InputRecording? record = path is null ? null : new InputRecording();
            var settings = new SessionSettings { Level = app.Level, Seed = app.RunSeed, Width = app.WindowWidth, Height = app.WindowHeight, Bonus = bonus, AnalyticsUrl = app.AnalyticsUrl };
            LevelResult r = LevelRun.Play(settings, source, record, maxPlaySeconds: app.Seconds ?? LevelRun.MAX_PLAY_SECONDS, open: s =>
            {
                var session = new GameSession(s, runtime);
                session.FrameRunner = _ => host.RunFrame();
                return session;
            }, closed: () => host.CloseRequested, endScreenSeconds: END_SCREEN_SECONDS);
            if (record is null)
            {
                output.WriteLine($"played {r.frames} frames: {r.outcome} after {r.playSeconds} s of play");
                return (new ReplayReport { mode = "watch", run = r, matches = true }, r.exceptions == 0);
            }
            record.Save(path!);
            output.WriteLine($"recorded {r.frames} frames to {path}: {r.outcome} after {r.playSeconds} s of play");
            return (new ReplayReport { mode = "record", run = r, recorded = record.end, matches = true }, r.exceptions == 0);
        }
    }
}
