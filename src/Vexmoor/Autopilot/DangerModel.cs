using System.Numerics;

namespace Vexmoor.App.Autopilot;

/// <summary>
/// How bad a way ahead looks over the next two seconds, from what the pilot has watched: the level's traps and
/// its roofs' edges, the swinging beams (where each will point, from its watched rhythm), the cannon balls in
/// flight and the cannons' lines of fire, and the cops running at the runner at the pace they were seen to run.
/// </summary>
internal sealed class DangerModel
{
    /// <summary>The runner's pace the danger is weighed at, metres a second.</summary>
    public const float SPEED = 6f;
    public const int SAMPLES = 8;
    public const float SAMPLE_STEP = 0.25f;
    public const float HORIZON = SAMPLES * SAMPLE_STEP;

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
    private const float PACE_WATCH = 0.5f;
    // Farther from the route than this, off the roofs, is a fall.
    private const float OFF_ROUTE = 1.5f;
    private const float ROOF_MARGIN = 0.6f;

    private readonly bool _watchesBeams;
    private readonly List<BeamWatch> _beams = [];
    private float[] _beamAngles = [];
    private Vector2[] _copAt = [];
    private Roof?[] _copRoofs = [];
    private float _copPace;
    private readonly Dictionary<int, (Vector2 At, float Time)> _paceFrom = [];
    private readonly LayoutInReach _near = new();

    /// <param name="watchesBeams">Learns each beam's rhythm; otherwise a beam is taken to stay where it points.</param>
    public DangerModel(bool watchesBeams) => _watchesBeams = watchesBeams;

    // Until a cop has been seen running, a player guesses they run about as fast as a runner who does not dash.
    private float CopPace => _copPace > 1f ? _copPace : COP_SPEED;

    /// <summary>A new level: the cops' pace is watched afresh.</summary>
    public void NewLevel()
    {
        _copPace = 0f;
        _paceFrom.Clear();
    }

    /// <summary>Takes in this frame's cops and beams, before any way is weighed.</summary>
    public void Watch(PlayerView view, LevelLayout layout)
    {
        if (!layout.IsCop) WatchCopPace(view);
        WatchBeams(view);
        if (_copAt.Length < view.Units.Count)
        {
            _copAt = new Vector2[view.Units.Count * 2];
            _copRoofs = new Roof?[view.Units.Count * 2];
        }
        for (int i = 0; i < view.Units.Count; i++) _copRoofs[i] = view.Units[i].IsCop ? layout.RoofUnder(view.Units[i].Position) : null;
    }

    /// <summary>
    /// How bad a run at <paramref name="speed"/> looks over the next seconds: straight to <paramref name="turn"/>,
    /// then on along <paramref name="after"/>. A trap, a beam or a fall ends the run, the sooner the worse; a cop
    /// counts by how close it gets, and how soon.
    /// </summary>
    public float Danger(PlayerView view, LevelLayout layout, Vector3 runner, Vector2 turn, Vector2 after, float speed)
    {
        Vector2 here = LevelLayout.Flat(runner);
        _near.Around(layout, runner, MathF.Max(speed, SPEED) * HORIZON, OFF_ROUTE, HazardAtHeight);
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
            if (Deadly(view, runner, was, p, k)) return cops + LETHAL * soon;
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

    /// <summary>Whether a beam at the runner's height is close enough to reach within the horizon.</summary>
    public static bool NearBeam(PlayerView view, Vector3 runner)
    {
        foreach (VisibleBeam beam in view.Beams)
        {
            if (MathF.Abs(beam.Pivot.Y - runner.Y) < 2.5f
                && Vector2.Distance(LevelLayout.Flat(beam.Pivot), LevelLayout.Flat(runner)) < beam.Length / 2f + SPEED * SAMPLE_STEP * SAMPLES)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the runner, going from <paramref name="was"/> to <paramref name="p"/> up to sample <paramref name="k"/>
    /// from now, meets a trap, a beam, a cannon ball or a fall.
    /// </summary>
    private bool Deadly(PlayerView view, Vector3 runner, Vector2 was, Vector2 p, int k)
    {
        float t = k * SAMPLE_STEP;
        // Indexed, not foreach: an enumerator of the view's list for every sample would be garbage.
        for (int i = 0; i < view.Balls.Count; i++)
        {
            if (BallMeets(view.Balls[i], runner.Y, t - SAMPLE_STEP, was, t, p)) return true;
        }
        foreach (Hazard h in _near.Hazards)
        {
            if (LevelLayout.DistanceTo(h, p) < CLEARANCE) return true;
        }
        for (int b = 0; b < view.Beams.Count; b++)
        {
            VisibleBeam beam = view.Beams[b];
            if (MathF.Abs(beam.Pivot.Y - runner.Y) > 2.5f) continue;
            Vector2 along = Compass.Dir(beam.RestYaw + _beamAngles[b * (SAMPLES + 1) + k] + 90f);
            if (DistanceToBar(p, LevelLayout.Flat(beam.Pivot), along, beam.Length / 2f) < BEAM_CLEARANCE) return true;
        }
        // Off the roofs and off the route is a fall; the route's own gaps are jumps.
        return !_near.OverRoof(p, ROOF_MARGIN) && _near.OffRoute(p, OFF_ROUTE);
    }

    // Traps on the roof below count too: a drop lands among them. Water lies in the gaps the route jumps over,
    // so it counts only at the runner's own height.
    private static readonly Func<Hazard, float, bool> HazardAtHeight = static (h, y) =>
        h.Y - y < 2.5f && y - h.Y < (h.Kind == "water" ? 1.5f : 4.5f);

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

    /// <summary>Works out where each beam will point at the moments the danger looks at.</summary>
    private void WatchBeams(PlayerView view)
    {
        while (_beams.Count < view.Beams.Count) _beams.Add(new BeamWatch());
        if (_beamAngles.Length < view.Beams.Count * (SAMPLES + 1)) _beamAngles = new float[view.Beams.Count * (SAMPLES + 1)];
        for (int b = 0; b < view.Beams.Count; b++)
        {
            if (!_watchesBeams)
            {
                Array.Fill(_beamAngles, view.Beams[b].Angle, b * (SAMPLES + 1), SAMPLES + 1);
                continue;
            }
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

    private static float DistanceToBar(Vector2 p, Vector2 centre, Vector2 along, float half)
    {
        Vector2 q = p - centre;
        float s = Math.Clamp(Vector2.Dot(q, along), -half, half);
        return Vector2.Distance(q, along * s);
    }
}
