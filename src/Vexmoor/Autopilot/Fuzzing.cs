using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;

namespace Vexmoor.App.Autopilot;

/// <summary>Random presses, drags and releases anywhere, and random taps on whatever buttons are on screen.</summary>
public sealed class FuzzSource : IInputSource
{
    private readonly EngineRandom _random;
    private bool _down;
    private Vector2 _at;
    private Vector2? _tapUp;

    public FuzzSource(int seed) => _random = new EngineRandom(unchecked((ulong)seed * 2654435761UL + 17UL));

    public int Taps { get; private set; }

    public int Presses { get; private set; }

    public void Frame(PlayerView view, int frame, List<PointerEvent> events)
    {
        if (_tapUp is { } up)
        {
            events.Add(new PointerEvent(PointerEventKind.Up, up));
            _tapUp = null;
            return;
        }
        float roll = _random.Value;
        if (_down)
        {
            if (roll < 0.04f)
            {
                events.Add(new PointerEvent(PointerEventKind.Up, _at));
                _down = false;
            }
            else if (roll < 0.8f)
            {
                // Drags wander, sometimes off the screen's edges.
                _at += new Vector2(_random.Range(-90f, 90f), _random.Range(-90f, 90f));
                _at = Vector2.Clamp(_at, new Vector2(-40f), view.Screen + new Vector2(40f));
                events.Add(new PointerEvent(PointerEventKind.Move, _at));
            }
            return;
        }
        if (roll < 0.05f)
        {
            _at = new Vector2(_random.Range(0f, view.Screen.X), _random.Range(0f, view.Screen.Y));
            events.Add(new PointerEvent(PointerEventKind.Down, _at));
            _down = true;
            Presses++;
        }
        else if (roll < 0.08f && Pressable(view) is { Count: > 0 } buttons)
        {
            VisibleButton b = buttons[_random.Range(0, buttons.Count)];
            events.Add(new PointerEvent(PointerEventKind.Down, b.Centre));
            _tapUp = b.Centre;
            Taps++;
        }
    }

    /// <summary>Every button on screen but the links that leave the game for the system browser.</summary>
    internal static List<VisibleButton> Pressable(PlayerView view) => [.. view.Buttons.Where(b => b.Role != ButtonRole.Link)];

    /// <summary>Ends any press in progress (before the way-home check takes over).</summary>
    public void Lift(List<PointerEvent> events)
    {
        if (_tapUp is { } up) events.Add(new PointerEvent(PointerEventKind.Up, up));
        else if (_down) events.Add(new PointerEvent(PointerEventKind.Up, _at));
        _tapUp = null;
        _down = false;
    }
}

/// <summary>Taps the buttons that lead back toward Home, one tap at a time, counting them.</summary>
internal sealed class WayHome : IInputSource
{
    private Vector2? _tapUp;
    private int _quietUntil;

    public int Taps { get; private set; }

    public List<string> Tapped { get; } = [];

    public void Frame(PlayerView view, int frame, List<PointerEvent> events)
    {
        if (_tapUp is { } up)
        {
            events.Add(new PointerEvent(PointerEventKind.Up, up));
            _tapUp = null;
            _quietUntil = frame + Finger.TAP_GAP;
            return;
        }
        if (frame < _quietUntil) return;
        // An advertisement covers the screen: what shows under it takes no taps, so wait for its cross.
        if (view.Find(ButtonRole.AdClose) is null && view.AdPageUp) return;
        VisibleButton? b = null;
        foreach (ButtonRole role in new[] { ButtonRole.AdClose, ButtonRole.RescueNo, ButtonRole.Back, ButtonRole.Next, ButtonRole.Retry })
        {
            b ??= view.Find(role);
        }
        b ??= view.Buttons.FirstOrDefault(x => x.Is("Close") || x.Is("✕")) is { Name: not null } c ? c : null;
        if (b is null) return;
        events.Add(new PointerEvent(PointerEventKind.Down, b.Value.Centre));
        _tapUp = b.Value.Centre;
        Taps++;
        Tapped.Add(b.Value.Name);
    }
}

internal sealed class FuzzCheck
{
    public double atGameSeconds { get; set; }

    public string from { get; set; } = "";

    public int taps { get; set; }

    public bool reachedHome { get; set; }

    /// <summary>When home was not reached: the buttons on screen at the end, and the last ones tapped.</summary>
    public List<string> buttonsLeft { get; set; } = [];

    public List<string> tapped { get; set; } = [];
}

internal sealed class FuzzReport
{
    public string mode { get; set; } = "fuzz";

    /// <summary>The run's seed: --seed repeats the run.</summary>
    public int seed { get; set; }

    /// <summary>The profile of the pilot that plays between the random input.</summary>
    public string profile { get; set; } = "";

    public double gameSeconds { get; set; }

    public int frames { get; set; }

    public int presses { get; set; }

    public int buttonTaps { get; set; }

    public Dictionary<string, int> statesSeen { get; set; } = new(StringComparer.Ordinal);

    public int exceptions { get; set; }

    public List<string> exceptionMessages { get; set; } = [];

    public bool stuck { get; set; }

    public int maxTapsToHome { get; set; }

    public List<FuzzCheck> checks { get; set; } = [];

    public double wallSeconds { get; set; }
}

/// <summary>
/// Random input on every screen for a stretch of game time; every 30 game seconds, and at the end, the game must
/// get back to Home within <see cref="MAX_TAPS"/> taps of visible buttons (waiting on screens that move on alone).
/// </summary>
internal static class Fuzzing
{
    public const int MAX_TAPS = 12;
    public const float CHECK_EVERY = 30f;
    public const float MAX_WAIT = 20f;

    public static (object, bool) Run(float seconds, int startLevel, int seed, TextWriter output, Uri? analyticsUrl = null)
    {
        var watch = Stopwatch.StartNew();
        using var session = new GameSession(new SessionSettings { Level = startLevel, Seed = seed, AnalyticsUrl = analyticsUrl });
        var fuzz = new FuzzSource(seed);
        var pilot = new Pilot(Modes.LevelFiles, new PilotOptions { Continue = false });
        var report = new FuzzReport { seed = seed, profile = pilot.Profile.Name };
        var mix = new MixedSource(fuzz, pilot, seed);
        double nextCheck = CHECK_EVERY;
        // Frozen time (a rescue offer) still lets frames run: the frame budget bounds the run regardless.
        int maxFrames = (int)(seconds / session.Host.FrameTime * 3f);
        while (session.Runtime.Time.GameTime < seconds && session.Frame < maxFrames)
        {
            session.Step(mix);
            string s = session.State.ToString();
            report.statesSeen[s] = report.statesSeen.GetValueOrDefault(s) + 1;
            if (session.Runtime.Time.GameTime >= nextCheck || session.Runtime.Time.GameTime >= seconds)
            {
                nextCheck += CHECK_EVERY;
                FuzzCheck check = GoHome(session, fuzz);
                mix.NextStretch(session.Frame);
                report.checks.Add(check);
                report.maxTapsToHome = Math.Max(report.maxTapsToHome, check.taps);
                if (!check.reachedHome)
                {
                    report.stuck = true;
                    output.WriteLine($"fuzz: stuck in {check.from} at {check.atGameSeconds} s");
                    break;
                }
            }
        }
        if (session.Runtime.Time.GameTime < seconds && !report.stuck)
        {
            report.stuck = true;
            output.WriteLine($"fuzz: game time stopped at {session.Runtime.Time.GameTime:F1} s");
        }
        report.gameSeconds = Math.Round(session.Runtime.Time.GameTime, 3);
        report.frames = session.Frame;
        report.presses = fuzz.Presses;
        report.buttonTaps = fuzz.Taps;
        report.exceptions = session.ErrorCount;
        report.exceptionMessages = [.. session.Errors.Distinct().Take(10)];
        report.wallSeconds = Math.Round(watch.Elapsed.TotalSeconds, 3);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fuzz: {report.gameSeconds} s of game time, {report.frames} frames, {report.presses} presses, {report.buttonTaps} button taps, {report.exceptions} exceptions, home within {report.maxTapsToHome} taps at worst, stuck {report.stuck}"));
        return (report, !report.stuck && report.exceptions == 0);
    }

    private static FuzzCheck GoHome(GameSession session, FuzzSource fuzz)
    {
        var check = new FuzzCheck { atGameSeconds = Math.Round(session.Runtime.Time.GameTime, 2), from = session.State.ToString() };
        var lift = new LiftOnce(fuzz);
        session.Step(lift);
        var home = new WayHome();
        int frames = (int)(MAX_WAIT / session.Host.FrameTime);
        for (int i = 0; i < frames && home.Taps <= MAX_TAPS; i++)
        {
            if (session.State == Game.States.Home)
            {
                check.reachedHome = true;
                break;
            }
            session.Step(home);
        }
        check.reachedHome |= session.State == Game.States.Home;
        check.taps = home.Taps;
        check.tapped = home.Tapped;
        if (!check.reachedHome)
        {
            session.View.Capture(session.Runtime);
            check.buttonsLeft = [.. session.View.Buttons.Select(b => $"{b.Name} ({b.Role})")];
            check.from += " → " + session.State;
        }
        return check;
    }

    /// <summary>
    /// Each stretch between checks starts with the autopilot playing for a random while (so the fuzz also
    /// lands deep in a level, on the rescue offer, the win and lose screens), then random input takes over.
    /// </summary>
    private sealed class MixedSource(FuzzSource fuzz, Pilot pilot, int seed) : IInputSource
    {
        private readonly Vexmoor.Engine.Randomness.EngineRandom _random = new(unchecked((ulong)seed * 40503UL + 7UL));
        private int _pilotUntil = -1;
        private bool _handedOver;

        public void NextStretch(int frame)
        {
            _pilotUntil = frame + _random.Range(0, (int)(CHECK_EVERY * 0.8f * 60f));
            _handedOver = false;
        }

        public void Frame(PlayerView view, int frame, List<PointerEvent> events)
        {
            if (frame < _pilotUntil)
            {
                pilot.Frame(view, frame, events);
                return;
            }
            if (!_handedOver)
            {
                _handedOver = true;
                // The pilot's finger comes up before the random one goes down.
                if (view.InGame) events.Add(new PointerEvent(PointerEventKind.Up, new Vector2(view.Screen.X * 0.5f, view.Screen.Y * 0.72f)));
            }
            fuzz.Frame(view, frame, events);
        }
    }

    private sealed class LiftOnce(FuzzSource fuzz) : IInputSource
    {
        public void Frame(PlayerView view, int frame, List<PointerEvent> events) => fuzz.Lift(events);
    }
}
