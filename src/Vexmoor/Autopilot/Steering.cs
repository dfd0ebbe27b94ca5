using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor.App.Autopilot;

/// <summary>
/// Chooses the way to run and drags the joystick toward it. In a rioter level the goal is a point a few metres
/// along the route, in a cop level the nearest civilian; round the goal it weighs a fan of headings and the
/// lanes beside the route against the danger model, sticks a little to the way it chose, and waits a moment
/// rather than run into a swinging beam.
/// </summary>
internal sealed class Steering
{
    /// <summary>How far the finger drags from where it went down, in pixels of a 1080-wide screen.</summary>
    private const float DRAG = 110f;
    private const float LOOKAHEAD = 7f;
    private const float MAX_WAIT = 2.5f;
    private const int LANES = 3;
    private const float LANE_WIDTH = 1.5f;
    private static readonly float[] LANE_AHEAD = [3f, 6f];

    // How much the pilot sticks to the way it chose (more made it swerve late and lose more levels).
    private const float HOLD = 0.3f;

    private const float SPEED = DangerModel.SPEED;

    private readonly Finger _finger;
    private readonly DangerModel _danger;
    private readonly HandError _hand;
    private readonly PilotTrace? _trace;
    private readonly Dictionary<int, Vector2> _seen = [];
    private Vector2 _anchor;
    private float _heading = float.NaN;
    private float _wobble = 1f;
    private float _dt = 1f / 60f;
    private float _lastTime;
    private float _waitingSince = float.PositiveInfinity;

    public Steering(Finger finger, DangerModel danger, HandError hand, PilotTrace? trace)
    {
        _finger = finger;
        _danger = danger;
        _hand = hand;
        _trace = trace;
    }

    /// <summary>The heading last chosen (yaw, degrees).</summary>
    public float Heading => _heading;

    /// <summary>
    /// One frame of play: decides from <paramref name="seen"/> (what the pilot has taken in, maybe a moment old)
    /// and moves the finger on the screen as it is <paramref name="now"/>.
    /// </summary>
    public void Steer(PlayerView seen, PlayerView now, Vector3 runner, LevelLayout layout, List<PointerEvent> events)
    {
        Vector2 here = LevelLayout.Flat(runner);
        _dt = MathF.Max(seen.GameTime - _lastTime, 1e-3f);
        _lastTime = seen.GameTime;
        Vector2 goal = layout.IsCop ? NearestCivilian(seen, runner) ?? RouteAhead(layout, runner) : RouteAhead(layout, runner);
        _danger.Watch(seen, layout);
        Vector2 want = goal - here;
        if (want.LengthSquared() < 1e-4f) want = new Vector2(0f, 1f);
        float wantYaw = Compass.Yaw(want);

        float best = float.NegativeInfinity, bestYaw = wantYaw;
        void Weigh(float yaw, Vector2 turn, Vector2 after, float bias)
        {
            float score = bias - _danger.Danger(seen, layout, runner, turn, after, SPEED);
            if (!float.IsNaN(_heading)) score += HOLD * MathF.Cos(Compass.Delta(yaw, _heading) * MathF.PI / 180f);
            if (score > best)
            {
                best = score;
                bestYaw = yaw;
            }
        }
        for (int i = -6; i <= 6; i++)
        {
            float yaw = wantYaw + i * 15f;
            Vector2 dir = Compass.Dir(yaw);
            Weigh(yaw, here + dir * SPEED * DangerModel.HORIZON, dir, MathF.Cos(i * 15f * MathF.PI / 180f));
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
                    float yaw = Compass.Yaw(go);
                    Weigh(yaw, turn, on, MathF.Cos(Compass.Delta(yaw, wantYaw) * MathF.PI / 180f));
                }
            }
        }

        // Standing still a moment is better than running into a swing; but not for long, or a cop comes.
        if (DangerModel.NearBeam(seen, runner) && -_danger.Danger(seen, layout, runner, here, Vector2.Zero, 0f) > best)
        {
            if (float.IsPositiveInfinity(_waitingSince)) _waitingSince = seen.GameTime;
            if (seen.GameTime - _waitingSince < MAX_WAIT)
            {
                _finger.Lift(events);
                return;
            }
        }
        else _waitingSince = float.PositiveInfinity;
        _heading = bestYaw;
        _trace?.Write(seen, runner, wantYaw, _heading, best);
        if (!_hand.Holding(now.RealTime))
        {
            _finger.Lift(events);
            return;
        }
        Drag(now, bestYaw + _hand.Offset(now.RealTime), events);
    }

    private void Drag(PlayerView now, float yaw, List<PointerEvent> events)
    {
        // The stick turns with the view: its up is where the camera looks.
        float rel = (yaw - now.CameraYaw) * MathF.PI / 180f;
        float scale = now.Screen.X / 1080f;
        Vector2 stick = new(MathF.Sin(rel), -MathF.Cos(rel));
        if (!_finger.IsDown)
        {
            _anchor = new Vector2(now.Screen.X * 0.5f, now.Screen.Y * 0.72f);
            _finger.Press(_anchor, events);
            return;
        }
        // A held finger never stays quite still: a pixel's wobble keeps the drags coming, and each drag is
        // what builds the dash up.
        _wobble = -_wobble;
        _finger.Drag(_anchor + stick * DRAG * scale + new Vector2(_wobble, 0f), events);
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
}
