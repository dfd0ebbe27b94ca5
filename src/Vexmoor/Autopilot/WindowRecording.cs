using Vexmoor.Engine;
using Vexmoor.Engine.Raylib;

namespace Vexmoor.App.Autopilot;

/// <summary>
/// A level played by hand in the window, its pointer input and frame times recorded as it goes, so that
/// --replay plays it back headless to the same end. The game starts from fresh preferences, the level and
/// seed asked for, and advertisements that close by themselves, exactly as a headless run does.
/// </summary>
internal static class WindowRecording
{
    /// <param name="source">Another player at the window (the autopilot); the mouse alone when null.</param>
    public static (object, bool) Run(AppOptions app, string path, IInputSource? source, TextWriter output, TextWriter errors)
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
            var record = new InputRecording();
            var settings = new SessionSettings { Level = app.Level, Seed = app.RunSeed, Width = app.WindowWidth, Height = app.WindowHeight, AnalyticsUrl = app.AnalyticsUrl };
            LevelResult r = LevelRun.Play(settings, source, record, open: s =>
            {
                var session = new GameSession(s, runtime);
                session.FrameRunner = _ => host.RunFrame();
                return session;
            }, closed: () => host.CloseRequested);
            record.Save(path);
            output.WriteLine($"recorded {r.frames} frames to {path}: {r.outcome} after {r.playSeconds} s of play");
            return (new ReplayReport { mode = "record", run = r, recorded = record.end, matches = true }, r.exceptions == 0);
        }
    }
}
