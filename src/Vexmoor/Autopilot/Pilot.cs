using System.Globalization;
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

    /// <summary>Where the pilot writes what it sees and chooses during play, four lines a second; none when null.</summary>
    public TextWriter? Trace { get; init; }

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
    // A cop's baton reaches about 3.5 m; it starts after a runner it sees.
    private const float COP_RADIUS = 3.5f;
    private const float COP_SPEED = 5f;
    private const float MAX_COP_PACE = 8f;
    private const float COP_SIGHT = 20f;
    private const float COP_WEIGHT = 2.5f;
    private const float LETHAL = 6f;
    // A ball's radius, the runner's, and a little to spare; a cannon's aim is dodged by crossing its line.
    private const float BALL_CLEARANCE = 1.1f;
    private const float CANNON_WEIGHT = 1f;
    private static readonly float LINE_OF_FIRE = MathF.Cos(25f * MathF.PI / 180f);

    // A beam's half thickness, the runner's radius and a step to spare.
    private const float BEAM_CLEARANCE = 1.2f;
    private const float MAX_WAIT = 2.5f;
    private const int SAMPLES = 8;
    private const float SAMPLE_STEP = 0.25f;
    private const float HORIZON = SAMPLES * SAMPLE_STEP;
    private const int LANES = 3;
    private const float LANE_WIDTH = 1.5f;
    private static readonly float[] LANE_AHEAD = [3f, 6f];

    // How much the pilot sticks to the way it chose (more made it swerve late and lose more levels).
    private const float HOLD = 0.3f;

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
    private readonly List<BeamWatch> _beams = [];
    private float[] _beamAngles = [];
    private Vector2[] _copAt = [];
    private Roof?[] _copRoofs = [];
    private float _copPace;
    private readonly Dictionary<int, (Vector2 At, float Time)> _paceFrom = [];
    private const float PACE_WATCH = 0.5f;

    // Until a cop has been seen running, a player guesses they run about as fast as a runner who does not dash.
    private float CopPace => _copPace > 1f ? _copPace : COP_SPEED;
    private int _traced = -1;
    private float _waitingSince = float.PositiveInfinity;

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
            _copPace = 0f;
            _paceFrom.Clear();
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
        if (!layout.IsCop) WatchCopPace(view);
        WatchBeams(view);
        if (_copAt.Length < view.Units.Count)
        {
            _copAt = new Vector2[view.Units.Count * 2];
            _copRoofs = new Roof?[view.Units.Count * 2];
        }
        for (int i = 0; i < view.Units.Count; i++) _copRoofs[i] = view.Units[i].IsCop ? layout.RoofUnder(view.Units[i].Position) : null;
        Vector2 want = goal - here;
        if (want.LengthSquared() < 1e-4f) want = new Vector2(0f, 1f);
        float wantYaw = Yaw(want);

        float best = float.NegativeInfinity, bestYaw = wantYaw;
        void Weigh(float yaw, Vector2 turn, Vector2 after, float bias)
        {
            float score = bias - Danger(view, layout, runner, turn, after, SPEED);
            if (!float.IsNaN(_heading)) score += HOLD * MathF.Cos(Delta(yaw, _heading) * MathF.PI / 180f);
            if (score > best)
            {
                best = score;
                bestYaw = yaw;
            }
        }
        for (int i = -6; i <= 6; i++)
        {
            float yaw = wantYaw + i * 15f;
            Vector2 dir = Dir(yaw);
            Weigh(yaw, here + dir * SPEED * HORIZON, dir, MathF.Cos(i * 15f * MathF.PI / 180f));
        }
        // A runner who does well picks a side early: out to a lane beside the route, then on along it.
        if (!layout.IsCop)
        {
            float along = layout.Progress(runner, out _);
            foreach (float ahead in LANE_AHEAD)
            {
                Vector2 mid = LevelLayout.Flat(layout.PointAt(along + ahead));
                Vector2 on = LevelLayout.Flat(layout.PointAt(along + ahead + 1f)) - mid;
                if (on.LengthSquared() < 1e-6f) continue;
                on = Vector2.Normalize(on);
                Vector2 side = new(on.Y, -on.X);
                for (int lane = -LANES; lane <= LANES; lane++)
                {
                    Vector2 turn = mid + side * (lane * LANE_WIDTH);
                    Vector2 go = turn - here;
                    if (go.LengthSquared() < 1f) continue;
                    float yaw = Yaw(go);
                    Weigh(yaw, turn, on, MathF.Cos(Delta(yaw, wantYaw) * MathF.PI / 180f));
                }
            }
        }

        // Standing still a moment is better than running into a swing; but not for long, or a cop comes.
        if (NearBeam(view, runner) && -Danger(view, layout, runner, here, Vector2.Zero, 0f) > best)
        {
            if (float.IsPositiveInfinity(_waitingSince)) _waitingSince = view.GameTime;
            if (view.GameTime - _waitingSince < MAX_WAIT)
            {
                Lift(events);
                return;
            }
        }
        else _waitingSince = float.PositiveInfinity;
        _heading = bestYaw;
        if (_options.Trace is { } trace) Trace(trace, view, runner, wantYaw, best);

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

    /// <summary>
    /// How bad a run at <paramref name="speed"/> looks over the next seconds: straight to <paramref name="turn"/>,
    /// then on along <paramref name="after"/>. A trap, a beam or a fall ends the run, the sooner the worse; a cop
    /// counts by how close it gets, and how soon.
    /// </summary>
    private float Danger(PlayerView view, LevelLayout layout, Vector3 runner, Vector2 turn, Vector2 after, float speed)
    {
        Vector2 here = LevelLayout.Flat(runner);
        Vector2 first = turn - here;
        float firstLength = first.Length();
        if (firstLength > 1e-4f) first /= firstLength;
        float cops = speed > 0f ? InLineOfFire(layout, runner, first) : 0f;
        Vector2 was = here;
        for (int k = 1; k <= SAMPLES; k++)
        {
            float t = k * SAMPLE_STEP;
            float soon = (HORIZON + SAMPLE_STEP - t) / HORIZON;
            float run = speed * t;
            Vector2 p = run <= firstLength ? here + first * run : turn + after * (run - firstLength);
            if (Deadly(view, layout, runner, was, p, k)) return cops + LETHAL * soon;
            if (!layout.IsCop)
            {
                for (int i = 0; i < view.Units.Count; i++)
                {
                    VisibleUnit u = view.Units[i];
                    // Cops on the roof below count too: a jump lands among them.
                    if (!u.IsCop || !u.IsAlive || u.Position.Y - runner.Y > 3f || runner.Y - u.Position.Y > 5f) continue;
                    // A cop runs at where the runner is: follow it there, step by step, at a cop's pace, but
                    // never off its own roof (cops do not jump).
                    Vector2 c = k == 1 ? LevelLayout.Flat(u.Position) : _copAt[i];
                    Vector2 chase = was - c;
                    float gap = chase.Length();
                    if (gap > 1e-3f && gap < COP_SIGHT) c += chase / gap * MathF.Min(CopPace * SAMPLE_STEP, gap);
                    if (_copRoofs[i] is { } roof) c = roof.Clamp(c);
                    _copAt[i] = c;
                    float d = Vector2.Distance(c, p);
                    if (d < COP_RADIUS) cops = MathF.Max(cops, COP_WEIGHT * soon * (1f + (COP_RADIUS - d) / COP_RADIUS));
                }
            }
            was = p;
        }
        return cops;
    }

    /// <summary>
    /// Whether the runner, going from <paramref name="was"/> to <paramref name="p"/> up to sample <paramref name="k"/>
    /// from now, meets a trap, a beam, a cannon ball or a fall.
    /// </summary>
    private bool Deadly(PlayerView view, LevelLayout layout, Vector3 runner, Vector2 was, Vector2 p, int k)
    {
        float t = k * SAMPLE_STEP;
        foreach (VisibleBall ball in view.Balls)
        {
            if (BallMeets(ball, runner.Y, t - SAMPLE_STEP, was, t, p)) return true;
        }
        foreach (Hazard h in layout.Hazards)
        {
            // Traps on the roof below count too: a drop lands among them. Water lies in the gaps the route
            // jumps over, so it counts only at the runner's own height.
            float below = h.Kind == "water" ? 1.5f : 4.5f;
            if (h.Y - runner.Y < 2.5f && runner.Y - h.Y < below && LevelLayout.DistanceTo(h, p) < CLEARANCE) return true;
        }
        for (int b = 0; b < view.Beams.Count; b++)
        {
            VisibleBeam beam = view.Beams[b];
            if (MathF.Abs(beam.Pivot.Y - runner.Y) > 2.5f) continue;
            Vector2 along = Dir(beam.RestYaw + _beamAngles[b * (SAMPLES + 1) + k] + 90f);
            if (DistanceToBar(p, LevelLayout.Flat(beam.Pivot), along, beam.Length / 2f) < BEAM_CLEARANCE) return true;
        }
        // Off the roofs and off the route is a fall; the route's own gaps are jumps.
        if (layout.OverRoof(p, 0.6f)) return false;
        layout.Progress(new Vector3(p.X, 0f, p.Y), out float lateral);
        return lateral > 1.5f;
    }

    /// <summary>How fast the cops run, as watched over half a second at a time: the fastest seen in this level.</summary>
    private void WatchCopPace(PlayerView view)
    {
        for (int i = 0; i < view.Units.Count; i++)
        {
            if (!view.Units[i].IsCop) continue;
            Vector2 now = LevelLayout.Flat(view.Units[i].Position);
            if (_paceFrom.TryGetValue(i, out (Vector2 At, float Time) from) && view.GameTime - from.Time < PACE_WATCH) continue;
            if (from.Time > 0f)
            {
                float pace = Vector2.Distance(now, from.At) / (view.GameTime - from.Time);
                if (pace < MAX_COP_PACE) _copPace = MathF.Max(_copPace, pace);
            }
            _paceFrom[i] = (now, view.GameTime);
        }
    }

    /// <summary>Keeps an eye on every beam and works out where each will point at the moments the danger looks at.</summary>
    private void WatchBeams(PlayerView view)
    {
        while (_beams.Count < view.Beams.Count) _beams.Add(new BeamWatch());
        if (_beamAngles.Length < view.Beams.Count * (SAMPLES + 1)) _beamAngles = new float[view.Beams.Count * (SAMPLES + 1)];
        for (int b = 0; b < view.Beams.Count; b++)
        {
            _beams[b].See(view.RealTime, view.Beams[b].Angle);
            for (int k = 0; k <= SAMPLES; k++) _beamAngles[b * (SAMPLES + 1) + k] = _beams[b].AngleIn(k * SAMPLE_STEP);
        }
    }

    /// <summary>
    /// How much a heading keeps the runner on a cannon's line of fire: a cannon in reach shoots where the runner
    /// is, so running straight at it (or away) is how a ball finds you.
    /// </summary>
    private static float InLineOfFire(LevelLayout layout, Vector3 runner, Vector2 heading)
    {
        float risk = 0f;
        foreach (Cannon c in layout.Cannons)
        {
            Vector2 line = LevelLayout.Flat(runner - c.Position);
            float d = line.Length();
            if (MathF.Abs(c.Position.Y - runner.Y) > 5f || d > c.Reach + 2f || d < 1e-3f) continue;
            float along = MathF.Abs(Vector2.Dot(heading, line / d));
            if (along > LINE_OF_FIRE) risk = MathF.Max(risk, CANNON_WEIGHT * (along - LINE_OF_FIRE) / (1f - LINE_OF_FIRE));
        }
        return risk;
    }

    /// <summary>Whether a ball, flying on under gravity, passes the runner between two moments of the run.</summary>
    private static bool BallMeets(VisibleBall ball, float floor, float t0, Vector2 p0, float t1, Vector2 p1)
    {
        Vector3 b0 = BallAt(ball, t0), b1 = BallAt(ball, t1);
        Vector2 r0 = LevelLayout.Flat(b0) - p0, r1 = LevelLayout.Flat(b1) - p1;
        Vector2 dr = r1 - r0;
        float s = dr.LengthSquared() > 1e-6f ? Math.Clamp(-Vector2.Dot(r0, dr) / dr.LengthSquared(), 0f, 1f) : 0f;
        float height = b0.Y + (b1.Y - b0.Y) * s - floor;
        return (r0 + dr * s).Length() < BALL_CLEARANCE && height > -0.5f && height < 2.3f;
    }

    private static Vector3 BallAt(VisibleBall ball, float t) =>
        ball.Position + ball.Velocity * t + new Vector3(0f, -4.9f * t * t, 0f);

    // Four lines a second: where the runner is, the way it wanted and the way it took, and the cops near it.
    private void Trace(TextWriter trace, PlayerView view, Vector3 runner, float wantYaw, float best)
    {
        int quarter = (int)(view.GameTime * 4f);
        if (quarter == _traced) return;
        _traced = quarter;
        var line = new System.Text.StringBuilder();
        line.Append(CultureInfo.InvariantCulture,
            $"pilot t={view.GameTime:F2} at=({runner.X:F1},{runner.Y:F1},{runner.Z:F1}) want={wantYaw:F0} took={_heading:F0} score={best:F2}");
        foreach (VisibleUnit u in view.Units)
        {
            if (u.IsCop && u.IsAlive && Vector3.Distance(u.Position, runner) < 15f)
                line.Append(CultureInfo.InvariantCulture, $" cop=({u.Position.X:F1},{u.Position.Y:F1},{u.Position.Z:F1})");
        }
        trace.WriteLine(line.ToString());
    }

    private static bool NearBeam(PlayerView view, Vector3 runner)
    {
        foreach (VisibleBeam beam in view.Beams)
        {
            if (MathF.Abs(beam.Pivot.Y - runner.Y) < 2.5f
                && Vector2.Distance(LevelLayout.Flat(beam.Pivot), LevelLayout.Flat(runner)) < beam.Length / 2f + SPEED * SAMPLE_STEP * SAMPLES)
                return true;
        }
        return false;
    }

    private static float DistanceToBar(Vector2 p, Vector2 centre, Vector2 along, float half)
    {
        Vector2 q = p - centre;
        float s = Math.Clamp(Vector2.Dot(q, along), -half, half);
        return Vector2.Distance(q, along * s);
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
