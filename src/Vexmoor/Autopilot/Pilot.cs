using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor.App.Autopilot;

/// <summary>Where a run's pointer input comes from, one frame at a time.</summary>
public interface IInputSource
{
    /// <summary>Adds this frame's pointer events (sent before the frame runs) from what is on screen now.</summary>
    void Frame(PlayerView view, int frame, List<PointerEvent> events);
}

/// <summary>What the pilot may do besides playing.</summary>
public sealed record PilotOptions
{
    /// <summary>Take the rescue offer after a lethal hit (otherwise say no thanks).</summary>
    public bool AcceptRescue { get; init; }

    /// <summary>Take a bonus card from the pre-level offer (otherwise no thanks).</summary>
    public bool AcceptBonus { get; init; }

    /// <summary>Press Next or Retry on the end screens (a soak goes on; a single run stops there).</summary>
    public bool Continue { get; init; } = true;

    /// <summary>Seconds of play after which the pilot gives a level up: Skip, or Back when Skip does not help.</summary>
    public float? GiveUpAfter { get; init; }

    /// <summary>After this many losses in a row the pilot skips the next try (Skip, as soon as it shows).</summary>
    public int? SkipAfterLosses { get; init; }
}

/// <summary>
/// Plays like a person with one finger: taps the buttons on screen, and during play holds the finger down and
/// drags the dynamic joystick toward the heading it wants. In a rioter level it follows the level's route toward
/// the finish, swerving round traps and cops; in a cop level it runs at the nearest civilian. It decides only
/// from <see cref="PlayerView"/> and the level's layout file.
/// </summary>
public sealed class Pilot : IInputSource
{
    /// <summary>How far the finger drags from where it went down, in pixels of a 1080-wide screen.</summary>
    public const float DRAG = 110f;
    public const float LOOKAHEAD = 7f;
    public const int TAP_GAP = 12;

    private const float SPEED = 6f;
    private const float CLEARANCE = 1.1f;
    private const float COP_RADIUS = 2.6f;
    private const float LEAD = 0f;

    // How much the pilot sticks to the way it chose (more made it swerve late and lose more levels).
    private const float HOLD = 0.15f;

    private readonly IReadOnlyList<LevelData> _levels;
    private readonly PilotOptions _options;
    private LevelLayout? _layout;
    private int _layoutLevel;
    private bool _down;
    private Vector2 _anchor;
    private Vector2 _last;
    private Vector2? _tapUp;
    private int _quietUntil;
    private int _bonusTakenAt = -1;
    private int _bonusTries;
    private int _lossesInARow;
    private int _adSince = -1;
    // A rewarded advertisement pays after running its length (10 s here); a player lets it run.
    private const int AD_PATIENCE = 15 * 60;
    private const int BONUS_RETRY = 90;
    private float _heading = float.NaN;
    private float _wobble = 1f;
    private float _playSince = float.NaN;
    private float _dt = 1f / 60f;
    private float _lastTime;
    private readonly Dictionary<int, Vector2> _seen = [];
    private readonly Dictionary<int, Vector2> _velocity = [];

    public Pilot(IReadOnlyList<LevelData> levels, PilotOptions? options = null)
    {
        _levels = levels;
        _options = options ?? new PilotOptions();
    }

    /// <summary>The heading the pilot last steered for (yaw, degrees), for the report's curious reader.</summary>
    public float Heading => _heading;

    /// <summary>How many times the pilot pressed Skip or Back to give a level up.</summary>
    public int GaveUp { get; private set; }

    public void Frame(PlayerView view, int frame, List<PointerEvent> events)
    {
        if (view.LevelCaption is { } n && (n != _layoutLevel || _layout is null))
        {
            _layoutLevel = n;
            _layout = LevelLayout.ForLevel(_levels, n);
        }

        if (_tapUp is { } up)
        {
            events.Add(new PointerEvent(PointerEventKind.Up, up));
            _tapUp = null;
            _quietUntil = frame + TAP_GAP;
            return;
        }

        // An advertisement over everything: a player lets it run, and closes it with its cross if it stays.
        if (view.Find(ButtonRole.AdClose) is { } cross)
        {
            if (_adSince < 0) _adSince = frame;
            if (frame - _adSince > AD_PATIENCE)
            {
                _adSince = -1;
                Tap(cross, frame, events);
            }
            else Lift(events);
            return;
        }
        _adSince = -1;

        // An offer over the play (the rescue) comes first: it freezes the game until answered.
        VisibleButton? rescue = _options.AcceptRescue
            ? view.Find(ButtonRole.RescueYes) ?? view.Find(ButtonRole.RescueNo)
            : view.Find(ButtonRole.RescueNo);
        if (rescue is not null)
        {
            Tap(rescue.Value, frame, events);
            return;
        }

        if (view.InGame && view.Runner is { } runner && _layout is not null)
        {
            if (float.IsNaN(_playSince)) _playSince = view.GameTime;
            if (_options.SkipAfterLosses is { } losses && _lossesInARow >= losses && frame >= _quietUntil && view.Find(ButtonRole.Skip) is { } skip)
            {
                GaveUp++;
                Tap(skip, frame, events);
                return;
            }
            if (_options.GiveUpAfter is { } limit && view.GameTime - _playSince > limit && frame >= _quietUntil
                && (view.GameTime - _playSince > limit + 5f ? view.Find(ButtonRole.Back) : view.Find(ButtonRole.Skip) ?? view.Find(ButtonRole.Back)) is { } giveUp)
            {
                GaveUp++;
                Tap(giveUp, frame, events);
                return;
            }
            Steer(view, runner, events);
            return;
        }
        _playSince = float.NaN;

        Lift(events);
        if (frame < _quietUntil) return;
        if (PickButton(view, frame) is { } b) Tap(b, frame, events);
    }

    private VisibleButton? PickButton(PlayerView view, int frame)
    {
        // A card is tapped again if nothing came of it (the advertisement behind it may not pay); after three
        // tries the offer's "no thanks" starts the level anyway.
        if (view.Find(ButtonRole.BonusCard) is { } card && _options.AcceptBonus && _bonusTries < 3
            && (_bonusTakenAt < 0 || frame - _bonusTakenAt > BONUS_RETRY))
        {
            _bonusTakenAt = frame;
            _bonusTries++;
            return card;
        }
        if (view.Find(ButtonRole.Play) is { } play)
        {
            _bonusTakenAt = -1;
            _bonusTries = 0;
            return play;
        }
        if (view.Find(ButtonRole.BonusNo) is { } no && (!_options.AcceptBonus || (_bonusTries >= 3 && frame - _bonusTakenAt > BONUS_RETRY)))
        {
            _bonusTakenAt = -1;
            _bonusTries = 0;
            return no;
        }
        if (!_options.Continue) return null;
        if (view.Find(ButtonRole.Next) is { } next)
        {
            _lossesInARow = 0;
            return next;
        }
        if (view.Find(ButtonRole.Retry) is { } retry)
        {
            _lossesInARow++;
            return retry;
        }
        return null;
    }

    private void Tap(VisibleButton b, int frame, List<PointerEvent> events)
    {
        if (frame < _quietUntil) return;
        Lift(events);
        events.Add(new PointerEvent(PointerEventKind.Down, b.Centre));
        _tapUp = b.Centre;
    }

    private void Lift(List<PointerEvent> events)
    {
        if (!_down) return;
        events.Add(new PointerEvent(PointerEventKind.Up, _last));
        _down = false;
    }

    private void Steer(PlayerView view, Vector3 runner, List<PointerEvent> events)
    {
        LevelLayout layout = _layout!;
        Vector2 here = LevelLayout.Flat(runner);
        _dt = MathF.Max(view.GameTime - _lastTime, 1e-3f);
        _lastTime = view.GameTime;
        Vector2 goal = layout.IsCop ? NearestCivilian(view, runner) ?? RouteAhead(layout, runner) : RouteAhead(layout, runner);
        _velocity.Clear();
        for (int i = 0; i < view.Units.Count; i++)
        {
            if (_seen.TryGetValue(i, out Vector2 was)) _velocity[i] = (LevelLayout.Flat(view.Units[i].Position) - was) / _dt;
        }
        if (!layout.IsCop)
        {
            _seen.Clear();
            for (int i = 0; i < view.Units.Count; i++) _seen[i] = LevelLayout.Flat(view.Units[i].Position);
        }
        Vector2 want = goal - here;
        if (want.LengthSquared() < 1e-4f) want = new Vector2(0f, 1f);
        float wantYaw = Yaw(want);

        float best = float.NegativeInfinity, bestYaw = wantYaw;
        for (int i = -6; i <= 6; i++)
        {
            float yaw = wantYaw + i * 15f;
            float score = MathF.Cos(i * 15f * MathF.PI / 180f) - Danger(view, layout, runner, yaw, _velocity);
            if (!float.IsNaN(_heading)) score += HOLD * MathF.Cos(Delta(yaw, _heading) * MathF.PI / 180f);
            if (score > best)
            {
                best = score;
                bestYaw = yaw;
            }
        }
        _heading = bestYaw;

        // The stick turns with the view: its up is where the camera looks.
        float rel = (bestYaw - view.CameraYaw) * MathF.PI / 180f;
        float scale = view.Screen.X / 1080f;
        Vector2 stick = new(MathF.Sin(rel), -MathF.Cos(rel));
        if (!_down)
        {
            _anchor = new Vector2(view.Screen.X * 0.5f, view.Screen.Y * 0.72f);
            _last = _anchor;
            events.Add(new PointerEvent(PointerEventKind.Down, _anchor));
            _down = true;
            return;
        }
        // A held finger never stays quite still: a pixel's wobble keeps the drags coming, and each drag is
        // what builds the dash up.
        _wobble = -_wobble;
        Vector2 at = _anchor + stick * DRAG * scale + new Vector2(_wobble, 0f);
        events.Add(new PointerEvent(PointerEventKind.Move, at));
        _last = at;
    }

    private static Vector2 RouteAhead(LevelLayout layout, Vector3 runner)
    {
        float along = layout.Progress(runner, out _);
        return LevelLayout.Flat(layout.PointAt(along + LOOKAHEAD));
    }

    /// <summary>
    /// The civilian to run at: the nearest one still up on the runner's level (those that fell below are out of
    /// reach), aimed a little ahead of where it is going.
    /// </summary>
    private Vector2? NearestCivilian(PlayerView view, Vector3 runner)
    {
        Vector2 here = LevelLayout.Flat(runner);
        Vector2? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < view.Units.Count; i++)
        {
            VisibleUnit u = view.Units[i];
            if (u.IsCop || !u.IsAlive || u.Position.Y < runner.Y - 2.5f || u.Position.Y > runner.Y + 4f) continue;
            Vector2 p = LevelLayout.Flat(u.Position);
            float d = Vector2.Distance(p, here);
            if (d < bestD)
            {
                bestD = d;
                Vector2 lead = _seen.TryGetValue(i, out Vector2 was) ? (p - was) * Math.Min(d / SPEED, 1.5f) / _dt : Vector2.Zero;
                best = p + (lead.Length() < 8f ? lead : Vector2.Zero);
            }
        }
        _seen.Clear();
        for (int i = 0; i < view.Units.Count; i++) _seen[i] = LevelLayout.Flat(view.Units[i].Position);
        return best;
    }

    /// <summary>How bad a straight run along <paramref name="yaw"/> looks over the next second and a half.</summary>
    private static float Danger(PlayerView view, LevelLayout layout, Vector3 runner, float yaw, Dictionary<int, Vector2> velocities)
    {
        Vector2 dir = Dir(yaw);
        Vector2 here = LevelLayout.Flat(runner);
        float danger = 0f;
        for (int k = 1; k <= 6; k++)
        {
            float t = k * 0.25f;
            float weight = 1.75f - t;
            Vector2 p = here + dir * SPEED * t;
            foreach (Hazard h in layout.Hazards)
            {
                // Traps on the roof below count too: a drop lands among them. Water lies in the gaps the route
                // jumps over, so it counts only at the runner's own height.
                float below = h.Kind == "water" ? 1.5f : 4.5f;
                if (h.Y - runner.Y < 2.5f && runner.Y - h.Y < below && LevelLayout.DistanceTo(h, p) < CLEARANCE) danger += 2.5f * weight;
            }
            if (!layout.IsCop)
            {
                for (int i = 0; i < view.Units.Count; i++)
                {
                    VisibleUnit u = view.Units[i];
                    if (!u.IsCop || !u.IsAlive || MathF.Abs(u.Position.Y - runner.Y) > 3f) continue;
                    // Where the cop will be by then, half trusting the way it goes now (cops turn to chase).
                    Vector2 c = LevelLayout.Flat(u.Position);
                    if (velocities.TryGetValue(i, out Vector2 v) && v.Length() < 10f) c += v * t * LEAD;
                    if (Vector2.Distance(c, p) < COP_RADIUS) danger += 2f * weight;
                }
            }
            // Off the roofs and off the route is a fall; the route's own gaps are jumps.
            if (!layout.OverRoof(p, 0.6f))
            {
                layout.Progress(new Vector3(p.X, 0f, p.Y), out float lateral);
                if (lateral > 1.5f) danger += 3f * weight;
            }
        }
        return danger;
    }

    private static float Yaw(Vector2 d) => MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;

    private static Vector2 Dir(float yaw) => new(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f));

    private static float Delta(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
