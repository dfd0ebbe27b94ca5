namespace Vexmoor.App.Autopilot;

/// <summary>
/// Learns a swinging beam's rhythm by watching it, as a player does: how far it swings (its angle where it turns)
/// and how long a swing takes (between two turns), then tells where it will point a moment later. Until it has
/// seen two turns it guesses the beam keeps turning the way it goes, no further than the widest swing seen.
/// </summary>
public sealed class BeamWatch
{
    private float _angle = float.NaN;
    private float _time;
    private float _speed;
    private int _way;
    private float _lastTurn = float.NaN;

    /// <summary>Seconds from one turn to the next, once seen.</summary>
    public float HalfSwing { get; private set; } = float.NaN;

    /// <summary>The angle (degrees either side of rest) the beam last turned at.</summary>
    public float Reach { get; private set; }

    /// <summary>Takes in the beam's angle from its rest direction (degrees) at a moment of real time.</summary>
    public void See(float time, float angle)
    {
        if (float.IsNaN(_angle))
        {
            _angle = angle;
            _time = time;
            return;
        }
        if (time <= _time || angle == _angle) return;
        _speed = (angle - _angle) / (time - _time);
        int way = Math.Sign(_speed);
        if (_way != 0 && way != _way)
        {
            Reach = MathF.Abs(_angle);
            if (!float.IsNaN(_lastTurn)) HalfSwing = _time - _lastTurn;
            _lastTurn = _time;
        }
        _way = way;
        _angle = angle;
        _time = time;
    }

    /// <summary>The beam's angle from rest (degrees) <paramref name="ahead"/> seconds after the last look.</summary>
    public float AngleIn(float ahead)
    {
        if (float.IsNaN(_angle)) return 0f;
        float reach = MathF.Max(Reach, MathF.Abs(_angle));
        if (float.IsNaN(HalfSwing) || reach < 1f)
            return Reach > 0f ? Math.Clamp(_angle + _speed * ahead, -reach, reach) : _angle + _speed * ahead;
        // A swing is a sine: place the beam on it from where it points and which way it turns, then move on.
        float phase = MathF.Asin(Math.Clamp(_angle / reach, -1f, 1f));
        if (_way < 0) phase = MathF.PI - phase;
        return reach * MathF.Sin(phase + MathF.PI / HalfSwing * ahead);
    }
}
