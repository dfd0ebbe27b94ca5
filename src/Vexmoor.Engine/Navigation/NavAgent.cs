using System.Numerics;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Engine.Navigation;

/// <summary>
/// Moves its object along paths on the navigation mesh. Without a rigid body (or with a kinematic one) it
/// places the object itself each frame, at the mesh height. On an object with a dynamic rigid body that
/// uses gravity it steers the body by its horizontal velocity every physics step and leaves the height to
/// physics. Switched off, it leaves the object and the body alone.
/// </summary>
/// <remarks>
/// Paths are computed at once, so <see cref="PathPending"/> is never true. Links on the path (jumps, drops,
/// climbs) are travelled at the agent's speed unless the game switches the agent off first.
/// </remarks>
[ExecutionOrder(-50)]
public sealed class NavAgent : Component
{
    [ConfigField] private float _speed = 3.5f;
    [ConfigField] private float _acceleration = 8f;
    [ConfigField] private float _angularSpeed = 120f;
    [ConfigField] private float _stoppingDistance;
    [ConfigField] private float _radius = 0.5f;
    [ConfigField] private float _height = 2f;
    [ConfigField] private float _baseOffset;
    [ConfigField] private bool _autoBraking = true;
    [ConfigField] private bool _updateRotation = true;
    [ConfigField] private NavLinkKinds _allowedLinks = NavLinkKinds.All;
    [ConfigField] private float _placeDistance = 1f;

    private NavSystem? _system;
    private NavData? _data;
    private bool _placed;
    private readonly NavPath _path = new();
    private int _corner;
    private bool _hasPath;
    private Vector3 _destination;
    private int _dataVersion;
    private bool _isStopped;
    private float _speedNow;
    private Vector3 _velocity;
    private Rigidbody? _body;

    // Link travel: the points still to reach, in order.
    private bool _onLink;
    private NavLink _link;
    private readonly Vector3[] _legs = new Vector3[3];
    private int _legCount, _leg;
    private float _linkTime, _linkTimeout;
    private Vector3 _jumpFrom;
    private bool _planAfterLink;

    public float Speed { get => _speed; set => _speed = MathF.Max(0, value); }
    public float Acceleration { get => _acceleration; set => _acceleration = MathF.Max(0, value); }
    /// <summary>Turning rate in degrees per second when <see cref="UpdateRotation"/> is on.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = MathF.Max(0, value); }
    /// <summary>The agent stops this far (along the path) before the destination.</summary>
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = MathF.Max(0, value); }
    public float Radius { get => _radius; set => _radius = MathF.Max(0, value); }
    public float Height { get => _height; set => _height = MathF.Max(0, value); }
    /// <summary>Height of the object's origin above the feet.</summary>
    public float BaseOffset { get => _baseOffset; set => _baseOffset = value; }
    /// <summary>Slow down on the approach so that the agent stops at the stopping distance instead of overrunning it.</summary>
    public bool AutoBraking { get => _autoBraking; set => _autoBraking = value; }
    public bool UpdateRotation { get => _updateRotation; set => _updateRotation = value; }
    /// <summary>The link kinds this agent's own path queries may use.</summary>
    public NavLinkKinds AllowedLinks { get => _allowedLinks; set => _allowedLinks = value; }
    /// <summary>How far from the mesh the agent may be and still be put onto it (on enable, warp, after a fall).</summary>
    public float PlaceDistance { get => _placeDistance; set => _placeDistance = MathF.Max(0, value); }

    /// <summary>While stopped the agent keeps its path but brakes to a halt.</summary>
    public bool IsStopped { get => _isStopped; set => _isStopped = value; }

    public bool IsOnNavMesh => IsActiveAndEnabled && _placed && _data is { Registered: true };
    public bool HasPath => _hasPath && _path.Count > 0;
    public bool PathPending => false;
    public NavPathStatus PathStatus => HasPath ? _path.Status : NavPathStatus.Invalid;
    /// <summary>The current path; read it, don't change it (use <see cref="SetPath"/>).</summary>
    public NavPath Path => _path;
    public Vector3 Destination { get => _hasPath ? _destination : Feet; set => SetDestination(value); }
    public bool IsOnLink => _onLink;
    public NavLinkKind CurrentLinkKind => _onLink ? _link.Kind : NavLinkKind.Walk;

    /// <summary>The agent's velocity as it moves along its path (zero once it has come to a halt).</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocity = value; _speedNow = new Vector2(value.X, value.Z).Length(); }
    }

    /// <summary>The corner the agent is heading for: the next point of its path, or its own position without one.</summary>
    public Vector3 SteeringTarget
    {
        get
        {
            if (_onLink) return _leg < _legCount ? _legs[_leg] : _link.End;
            return HasPath && _corner < _path.Count ? _path[_corner].Position : Feet;
        }
    }

    /// <summary>Distance along the rest of the path; zero without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath || _corner >= _path.Count) return 0;
            float sum = Vector3.Distance(Feet, _path[_corner].Position);
            for (int i = _corner + 1; i < _path.Count; i++) sum += Vector3.Distance(_path[i - 1].Position, _path[i].Position);
            return sum;
        }
    }

    private Vector3 Feet => Transform.Position - new Vector3(0, _baseOffset, 0);

    // How near a body-driven agent has to come to a point its collider may keep it from reaching.
    private float BodyReach => _radius + 0.15f;

    private bool LinkStartsAt(int corner) =>
        corner + 1 < _path.Count && _path[corner + 1].Kind != NavLinkKind.Walk && _path[corner + 1].Link >= 0;

    private bool BodyDriven
    {
        get
        {
            if (_body is null || _body.IsDestroyed) _body = Get<Rigidbody>();
            return _body is { IsKinematic: false, UseGravity: true } b && b.IsActiveAndEnabled;
        }
    }

    public bool SetDestination(Vector3 destination)
    {
        if (!IsOnNavMesh) return false;
        _destination = destination;
        // Mid-link the agent is over a gap or on a wall: plan from where the link lands.
        if (_onLink) { _planAfterLink = true; return true; }
        return Plan();
    }

    /// <summary>Follows a given path (from a query of the navigation system). False for an empty path or off the mesh.</summary>
    public bool SetPath(NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsOnNavMesh || path.Count == 0 || path.Status == NavPathStatus.Invalid) return false;
        if (!ReferenceEquals(path, _path)) _path.CopyFrom(path);
        _destination = _path.End;
        StartPath();
        return true;
    }

    public void ResetPath()
    {
        _path.Clear();
        _hasPath = false;
        _corner = 0;
        EndLink();
    }

    /// <summary>
    /// Puts the agent (and its object) on the mesh point nearest to position. False when no mesh is near.
    /// Works on a switched-off agent too, which then starts there when switched on.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (!InScene) return false;
        var data = System.DataNear(position, _placeDistance, out var hit);
        if (data is null) return false;
        _data = data;
        _placed = IsActiveAndEnabled;
        ResetPath();
        _speedNow = 0;
        _velocity = Vector3.Zero;
        var target = hit.Position + new Vector3(0, _baseOffset, 0);
        if (_body is { IsDestroyed: false } b && b.IsActiveAndEnabled) b.Position = target;
        else Transform.Position = target;
        return true;
    }

    private NavSystem System => _system ??= NavSystem.For(Runtime);

    private bool Plan()
    {
        if (_data is null) return false;
        EndLink();
        var status = _data.FindPath(Feet, _destination, _path, _allowedLinks);
        _dataVersion = _data.Version;
        if (status == NavPathStatus.Invalid)
        {
            _hasPath = false;
            return false;
        }
        StartPath();
        return true;
    }

    private void StartPath()
    {
        _hasPath = true;
        _dataVersion = _data?.Version ?? 0;
        // The first corner is where the path starts; skip it when the agent stands there.
        var d = _path[0].Position - Feet;
        _corner = _path.Count > 1 && new Vector2(d.X, d.Z).LengthSquared() < 0.01f ? 1 : 0;
        EndLink();
    }

    protected internal override void OnEnable()
    {
        _system = NavSystem.For(Runtime);
        _body = Get<Rigidbody>();
        _placed = false;
        _speedNow = 0;
        _velocity = Vector3.Zero;
        TryPlace();
    }

    protected internal override void OnDisable()
    {
        EndLink();
        _placed = false;
        _speedNow = 0;
        _velocity = Vector3.Zero;
    }

    protected internal override void OnFrame()
    {
        if (!BodyDriven) Step(Time.DeltaTime, false);
    }

    protected internal override void OnPhysicsStep()
    {
        if (BodyDriven) Step(Time.FixedDeltaTime, true);
    }

    private bool TryPlace()
    {
        var data = System.DataNear(Feet, _placeDistance, out var hit);
        if (data is null) { _placed = false; return false; }
        _data = data;
        _placed = true;
        if (!BodyDriven && Vector3.DistanceSquared(hit.Position, Feet) > 1e-6f)
            Transform.Position = hit.Position + new Vector3(0, _baseOffset, 0);
        return true;
    }

    /// <summary>Advances the agent by dt. The engine calls it; exposed for tools and benchmarks.</summary>
    internal void Step(float dt, bool body)
    {
        if (dt <= 0) return;
        if (_data is { Registered: false }) { _data = null; _placed = false; }
        if (!_placed)
        {
            if (!TryPlace()) { _speedNow = 0; _velocity = Vector3.Zero; return; }
            if (_hasPath) Plan();
        }
        var data = _data!;
        if (_onLink) { StepLink(dt, body); return; }
        if (body && !data.IsOnMesh(Feet, data.Settings.StepHeight + 0.25f) && !data.SamplePosition(Feet, _placeDistance).Found)
        {
            // Falling or thrown off: not on the mesh until the body lands on it again.
            _placed = false;
            _speedNow = 0;
            _velocity = Vector3.Zero;
            return;
        }
        if (_hasPath && data.Version != _dataVersion) Plan();

        var feet = Feet;
        float target = 0;
        if (HasPath && !_isStopped && _corner < _path.Count)
        {
            float toStop = RemainingDistance - _stoppingDistance;
            target = toStop <= 0 ? 0 : _autoBraking ? MathF.Min(_speed, MathF.Sqrt(2 * _acceleration * toStop)) : _speed;
        }
        _speedNow = MathX.MoveTowards(_speedNow, target, _acceleration * dt);
        if (target == 0 && _speedNow > 0 && (!HasPath || _corner >= _path.Count)) _speedNow = 0;

        var p = feet;
        var dir = Vector3.Zero;
        float travel = _speedNow * dt;
        while (travel > 0 && HasPath && _corner < _path.Count)
        {
            var c = _path[_corner];
            if (c.Kind != NavLinkKind.Walk && c.Link >= 0)
            {
                StartLink(c.Link, p, body);
                break;
            }
            float dx = c.Position.X - p.X, dz = c.Position.Z - p.Z;
            float h = MathF.Sqrt(dx * dx + dz * dz);
            // In a crowd the very spot where a link starts may be taken by another body: near it is there.
            if (body && h <= BodyReach && LinkStartsAt(_corner))
            {
                _corner++;
                continue;
            }
            if (h <= travel)
            {
                if (h > 1e-6f) dir = new Vector3(dx / h, 0, dz / h);
                p = new Vector3(c.Position.X, c.Position.Y, c.Position.Z);
                travel -= h;
                _corner++;
            }
            else
            {
                dir = new Vector3(dx / h, 0, dz / h);
                p += dir * travel;
                travel = 0;
            }
        }
        if (HasPath && _corner >= _path.Count && !_onLink) _speedNow = 0;

        if (_speedNow <= 0 && dir == Vector3.Zero && p == feet)
        {
            _velocity = Vector3.Zero;
            if (body && _body is { } rb) rb.Velocity = new Vector3(0, rb.Velocity.Y, 0);
            return;
        }

        if (data.TryGetHeight(new Vector3(p.X, feet.Y, p.Z), data.Settings.StepHeight + 0.25f, out float y)) p.Y = y;
        if (!data.IsOnMesh(p, data.Settings.StepHeight + 0.25f))
        {
            // Pushed or stepped off the walkable area: back onto its nearest point.
            var hit = data.SamplePosition(p, _placeDistance);
            if (hit.Found) p = hit.Position;
            else if (!body) { _placed = false; return; }
        }

        var command = (p - feet) / dt;
        // Arrived: the last bit is still travelled this step, but the agent reads as halted.
        _velocity = _speedNow > 0 ? command : Vector3.Zero;
        if (body)
        {
            var rb = _body!;
            float vy = rb.Velocity.Y;
            // Up steps: lift the body onto them rather than let it catch on the edge.
            if (p.Y > feet.Y + 0.02f) vy = MathF.Max(vy, MathF.Min((p.Y - feet.Y) / dt, _speed));
            rb.Velocity = new Vector3(command.X, vy, command.Z);
        }
        else Transform.Position = p + new Vector3(0, _baseOffset, 0);

        if (_updateRotation && dir != Vector3.Zero) Turn(dir, _angularSpeed * dt, body);
    }

    private void Turn(Vector3 dir, float maxDegrees, bool body)
    {
        var want = Rotations.LookRotation(dir);
        var now = Transform.Rotation;
        var next = maxDegrees > 0 ? Rotations.RotateTowards(now, want, maxDegrees) : now;
        // Already facing the way: leave the rotation alone (a body would be disturbed for nothing).
        if (MathF.Abs(Quaternion.Dot(now, next)) > 0.9999999f) return;
        if (body && _body is { } rb) rb.MoveRotation(next);
        else Transform.Rotation = next;
    }

    // A climb goes up facing the wall, however the crowd at its foot left the body turned.
    private void FaceTheWall()
    {
        var into = _link.EdgeTop - _link.Start;
        into.Y = 0;
        if (into.LengthSquared() > 1e-8f) Turn(Vector3.Normalize(into), 180f, body: true);
    }

    private void StartLink(int index, Vector3 from, bool body)
    {
        var data = _data!;
        if (index < 0 || index >= data.Links.Count) { _corner++; return; }
        _link = data.Links[index];
        _onLink = true;
        _leg = 0;
        _linkTime = 0;
        _jumpFrom = from;
        if (_link.Kind == NavLinkKind.Jump && body)
        {
            // Run on just past the edge, so the ground ends under the body before it hops: the game's own
            // jump rule gets the first say.
            var outward = new Vector3(_link.EdgeTop.X - from.X, 0, _link.EdgeTop.Z - from.Z);
            float len = outward.Length();
            _legs[0] = len > 1e-4f ? _link.EdgeTop + outward / len * 0.25f : _link.EdgeTop;
            _legs[1] = _link.End;
            _legCount = 2;
        }
        else if (_link.Kind == NavLinkKind.Jump)
        {
            _legs[0] = _link.End;
            _legCount = 1;
        }
        else
        {
            _legs[0] = _link.EdgeTop;
            _legs[1] = _link.EdgeBottom;
            _legs[2] = _link.End;
            _legCount = 3;
        }
        float length = Vector3.Distance(from, _link.EdgeTop) + Vector3.Distance(_link.EdgeTop, _link.EdgeBottom) + Vector3.Distance(_link.EdgeBottom, _link.End);
        _linkTimeout = 2f + 3f * length / MathF.Max(0.5f, _speed);
        _speedNow = _speed;
    }

    /// <summary>A ballistic hop from where the body is that lands on the link's end at the agent's speed.</summary>
    private void Hop(Rigidbody rb, Vector3 from)
    {
        var d = _link.End - from;
        float flat = new Vector2(d.X, d.Z).Length();
        float t = MathF.Max(0.25f, flat / MathF.Max(0.5f, _speed));
        float g = -PhysicsSystem.For(Runtime).Gravity.Y;
        var h = flat > 1e-4f ? new Vector3(d.X, 0, d.Z) / t : Vector3.Zero;
        rb.Velocity = new Vector3(h.X, d.Y / t + 0.5f * g * t, h.Z);
    }

    private void EndLink()
    {
        _onLink = false;
        _planAfterLink = false;
        _legCount = _leg = 0;
    }

    private void StepLink(float dt, bool body)
    {
        _linkTime += dt;
        var feet = Feet;
        if (_linkTime > _linkTimeout)
        {
            // Never got across (blocked, knocked away): find the mesh again and plan anew.
            EndLink();
            _placed = false;
            return;
        }
        var dir = Vector3.Zero;
        if (body)
        {
            var rb = _body!;
            var goal = _legs[_leg];
            var d = goal - feet;
            float flat = new Vector2(d.X, d.Z).Length();
            bool vertical = _link.Kind != NavLinkKind.Jump && _leg == 1;
            if (vertical)
            {
                // A climb overshoots the top a little so the body clears the wall's edge.
                bool done = _link.Kind == NavLinkKind.Climb ? feet.Y >= goal.Y + 0.05f : feet.Y <= goal.Y + 0.1f;
                if (done) _leg++;
                else if (_link.Kind == NavLinkKind.Climb) rb.Velocity = new Vector3(0, _speed, 0);
                // Drops fall by themselves.
            }
            // Against a wall the body's collider keeps it off the face: the climb starts there.
            else if (flat < (_leg == 0 && _link.Kind == NavLinkKind.Climb ? BodyReach : 0.15f)
                && (_link.Kind != NavLinkKind.Jump || _leg == 0 || MathF.Abs(d.Y) < _data!.Settings.StepHeight + 0.1f))
            {
                if (_link.Kind == NavLinkKind.Jump && _leg == 0) Hop(rb, feet);
                if (_link.Kind == NavLinkKind.Climb && _leg == 0 && _updateRotation) FaceTheWall();
                _leg++;
            }
            else
            {
                dir = flat > 1e-4f ? new Vector3(d.X / flat, 0, d.Z / flat) : Vector3.Zero;
                float s = MathF.Min(_speed, flat / dt);
                var v = rb.Velocity;
                rb.Velocity = new Vector3(dir.X * s, _link.Kind == NavLinkKind.Climb && _leg == 2 ? MathF.Min(v.Y, 0) : v.Y, dir.Z * s);
            }
            _velocity = rb.Velocity;
        }
        else
        {
            float travel = _speed * dt;
            var p = feet;
            while (travel > 0 && _leg < _legCount)
            {
                var goal = _legs[_leg];
                if (_link.Kind == NavLinkKind.Jump)
                {
                    // Along the straight line with a hop on top of it.
                    var flatFrom = new Vector3(_jumpFrom.X, 0, _jumpFrom.Z);
                    var flatTo = new Vector3(goal.X, 0, goal.Z);
                    float total = MathF.Max(1e-4f, Vector3.Distance(flatFrom, flatTo));
                    float done = MathF.Min(total, Vector3.Distance(flatFrom, new Vector3(p.X, 0, p.Z)) + travel);
                    float s = done / total;
                    var q = Vector3.Lerp(_jumpFrom, goal, s);
                    q.Y += 4 * s * (1 - s) * (0.5f + MathF.Max(0, goal.Y - _jumpFrom.Y));
                    dir = total > 1e-3f ? (flatTo - flatFrom) / total : Vector3.Zero;
                    p = q;
                    travel = 0;
                    if (s >= 1) _leg++;
                    break;
                }
                float dist = Vector3.Distance(p, goal);
                if (dist <= travel) { p = goal; travel -= dist; _leg++; }
                else
                {
                    var step = (goal - p) / dist;
                    p += step * travel;
                    travel = 0;
                    if (MathF.Abs(step.Y) < 0.99f) dir = Vector3.Normalize(new Vector3(step.X, 0, step.Z));
                }
            }
            _velocity = (p - feet) / dt;
            Transform.Position = p + new Vector3(0, _baseOffset, 0);
        }
        if (_updateRotation && dir != Vector3.Zero && dir.Y == 0) Turn(dir, _angularSpeed * dt, body);
        if (_leg >= _legCount)
        {
            bool replan = _planAfterLink;
            EndLink();
            _corner++;
            if (replan) Plan();
            else if (_corner >= _path.Count) { _speedNow = 0; _velocity = Vector3.Zero; }
        }
    }
}
