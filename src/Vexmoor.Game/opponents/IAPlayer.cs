using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Navigation;

namespace Vexmoor;

/// <summary>
/// The brain of an AI unit on the navigation mesh: a chaser (cops) runs after a civilian and swings at it, a
/// wanderer (civilians) runs to random spots ahead and is pushed away from every cop nearby.
/// </summary>
public sealed class IAPlayer : VxBehaviour
{
    public enum States
    {
        None = 0,
        Idle = 1,
        Move = 2,
        Chase = 3,
    }

    public const float REFRESH_TIMER = 0.25f;
    public const float EXTRA_ROTATION = 5f;

    /// <summary>Reach of a swing.</summary>
    public const float ATTACK_DISTANCE = 3.5f;
    public const float ATTACK_COOLDOWN = 0.5f;
    public const float RECHOOSE_DELAY = 2f;
    public const float LAUNCH_RADIUS = 0.25f;
    public const float FLEE_SPEED = 1.5f;
    public const float STUCK_DISTANCE = 0.5f;
    public const string UNBLOCK = nameof(UnblockWhenSteady);

    private States _state = States.Idle;

    public bool canChase;

    public float distanceToWinLine = 70f;

    public float minDistanceToReact = 30f;

    public Transform? winLine;

    private bool _canAttack;
    private float _refreshChase;
    private Vector3 _lastPos;
    private NavAgent? _navMeshAgent;
    private Unit? _target;
    private Police[]? _cops;
    private bool _seeking;

    public float fleeDistance = 10f;

    /// <summary>How far beside the level's centre line a wanderer heads for its spots (agents do not avoid each
    /// other, so without it a crowd queues for the same corner of every path).</summary>
    public const float SPREAD = 2.5f;

    private float _spread;
    private int _launches;
    private bool _subscribed;
    private readonly List<Unit> _units = [];
    private readonly List<Unit> _candidates = [];
    private readonly NavPath _path = new();

    public Bot? character { get; private set; }

    /// <summary>How many times a chase or a wander has been entered: each is a fresh target or destination choice.</summary>
    public int stateEntries { get; private set; }

    public States state
    {
        get => _state;
        set
        {
            if (value == _state) return;
            _state = value;
            switch (value)
            {
                case States.Chase:
                    stateEntries++;
                    SaveTarget();
                    SetChaseSpeed();
                    break;
                case States.Move:
                    stateEntries++;
                    if (IsOnActiveNavMesh()) GetPositionFromMap();
                    break;
            }
        }
    }

    /// <summary>The unit being chased, if any.</summary>
    public Unit? target => _target;

    public bool canAttack => _canAttack;

    /// <summary>The cops a wanderer flees from; null until collected.</summary>
    public IReadOnlyList<Police>? cops => _cops;

    public NavAgent? agent => _navMeshAgent;

    protected override void OnCreate()
    {
        base.OnCreate();
        character = Get<Bot>();
        _navMeshAgent = Get<NavAgent>();
        if (_navMeshAgent is not null)
            _navMeshAgent.Speed = canChase ? Bot.SPEED * 2f : Bot.SPEED * EngineRandom.Current.Range(1.2f, 1.75f);
        if (!canChase) _spread = EngineRandom.Current.Range(-SPREAD, SPREAD);
        if (GAME is { } g)
        {
            g.onStateChanged += OnGameStateChanged;
            _subscribed = true;
        }
        InvokeCallback(0f, CollectCops, false);
    }

    protected override void OnStart()
    {
        if (GAME is { } g && g.AbHarder() && g.map is { isCop: false }) RescaleWeapon();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (GAME is { state: Game.States.Playing }) ActivateIAPlayer();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        CancelInvoke();
        if (_subscribed && GAME is { } g) g.onStateChanged -= OnGameStateChanged;
        _subscribed = false;
    }

    private void CollectCops()
    {
        if (GAME?.map is { } map) _cops = [.. map.Object.FindAllInChildren<Police>()];
    }

    public void RescaleWeapon()
    {
        SceneObject? weapon = FindTaggedDescendant(Object, LevelTags.OBSTACLE);
        if (weapon is null) return;
        Vector3 s = weapon.Transform.LocalScale;
        weapon.Transform.LocalScale = new Vector3(s.X, s.Y * 1.2f, s.Z);
    }

    private static SceneObject? FindTaggedDescendant(SceneObject root, string tag)
    {
        Transform t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).Object;
            if (child.CompareTag(tag)) return child;
            if (FindTaggedDescendant(child, tag) is { } found) return found;
        }
        return null;
    }

    public void OnGameStateChanged(Game.States states)
    {
        if (states == Game.States.Win) CancelInvoke(UNBLOCK);
        else if (states == Game.States.Playing) ActivateIAPlayer();
    }

    public void ActivateIAPlayer()
    {
        if (!IsActiveAndEnabled) return;
        winLine = GAME?.map?.winLine;
        Launch(LAUNCH_RADIUS);
        ChangeState();
        // Enabling while playing and the Playing broadcast may both land here: one stuck check is enough.
        CancelInvoke(UNBLOCK);
        InvokeRepeating(UNBLOCK, 1f, 1f);
    }

    public void Launch(float distance) => Launch(distance, ++_launches);

    // Each launch and each stop starts a new round: a retry left over from an earlier round (a landing before a
    // climb, say) must not pull the unit off the wall or out of its jump.
    private void Launch(float distance, int round)
    {
        if (round != _launches) return;
        _canAttack = true;
        if (character is not { isAlive: true } || _navMeshAgent is null) return;
        if (!_navMeshAgent.IsOnNavMesh)
        {
            if (!NavSystem.For(Runtime).SamplePosition(Transform.Position, distance, out NavHit hit))
            {
                _seeking = true;
                InvokeCallback(LAUNCH_RADIUS, () => Launch(distance + LAUNCH_RADIUS, round), false);
                return;
            }
            UnitMoves.Teleport(this, hit.Position);
            // A landing body still falls: left so, it sinks into the roof and the agent's step lift throws it up.
            if (character.Body is { IsKinematic: false } body) body.Velocity = Vector3.Zero;
            _navMeshAgent.Warp(hit.Position);
        }
        _seeking = false;
        _navMeshAgent.Enabled = true;
        _navMeshAgent.IsStopped = false;
    }

    public void Stop()
    {
        _launches++;
        _seeking = false;
        if (_navMeshAgent is null) return;
        if (IsOnActiveNavMesh()) _navMeshAgent.IsStopped = true;
        _navMeshAgent.Enabled = false;
    }

    public void ChangeState()
    {
        character?.RunAnimation(true);
        if (_state != States.None) _state = States.None;
        state = canChase ? States.Chase : States.Move;
    }

    private void SetChaseSpeed()
    {
        if (_navMeshAgent is null) return;
        float speed = _target is Character ? Character.SPEED * 1.25f : Bot.SPEED * 2f;
        if (GAME is { } g && g.GetBonus(Game.Bonus.SlowCops)) speed *= g.map is { isCop: true } ? 1.25f : 0.75f;
        _navMeshAgent.Speed = speed;
    }

    public void SetDestination(Vector3 destination)
    {
        if (!IsOnActiveNavMesh() || _navMeshAgent is null) return;
        _navMeshAgent.ResetPath();
        NavPathStatus status = NavSystem.For(Runtime).CalculatePath(Transform.Position, destination, _path, _navMeshAgent.AllowedLinks);
        if (status == NavPathStatus.Complete) _navMeshAgent.SetPath(_path);
        else _navMeshAgent.SetDestination(FindClosestNavPoint(destination, 0.1f));
    }

    public Vector3 FindClosestNavPoint(Vector3 destination, float distance)
    {
        NavSystem nav = NavSystem.For(Runtime);
        // The agent stands on the mesh, so some radius finds it; the bound only guards an empty mesh.
        for (int tries = 0; tries < 4096; tries++)
        {
            if (nav.SamplePosition(destination, distance, out NavHit hit)) return hit.Position;
            distance += 0.25f;
        }
        return Transform.Position;
    }

    public void GetPositionFromMap()
    {
        if (GAME?.map is not { } map || !map.PositionLeft(Transform.Position)) return;
        Vector3 spot = map.GetRandomForwardPosition(Transform.Position, true);
        Vector3 side = Vector3.Cross(Vector3.UnitY, map.direction);
        if (side.LengthSquared() > 1e-6f) spot += Vector3.Normalize(side) * _spread;
        SetDestination(spot);
    }

    public void SaveTarget()
    {
        if (_target is not null) _target.isTargeted = false;
        if (GAME?.map is not { } map) return;

        map.GetCharactersAliveAndNotDone(_units);
        _candidates.Clear();
        foreach (Unit u in _units)
            if (IsCloseAndNotCop(u)) _candidates.Add(u);
        if (_candidates.Count == 0)
        {
            foreach (Unit u in _units)
                if (u.type != Unit.UnitTypes.Cop && IsClose(u)) _candidates.Add(u);
        }
        if (_candidates.Count == 0)
        {
            character?.RunAnimation(false);
            return;
        }

        character?.RunAnimation(true);
        SortByWinLine(_candidates);
        if (DistanceToWinLine(_candidates[0]) > distanceToWinLine) EngineRandom.Current.Shuffle(_candidates);
        _target = _candidates[0];
        _target.isTargeted = true;
    }

    private void SortByWinLine(List<Unit> list)
    {
        // Insertion sort: stable, and the lists are a handful of units.
        for (int i = 1; i < list.Count; i++)
        {
            Unit u = list[i];
            float d = DistanceToWinLine(u);
            int j = i - 1;
            while (j >= 0 && DistanceToWinLine(list[j]) > d)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = u;
        }
    }

    private float DistanceToWinLine(Unit u) =>
        winLine is null ? 0f : Vector3.Distance(u.Transform.Position, winLine.Position);

    private bool IsClose(Unit e) => Vector3.Distance(e.Transform.Position, Transform.Position) < minDistanceToReact;

    public bool IsCloseAndNotCop(Unit e) => e.type != Unit.UnitTypes.Cop && !e.isTargeted && IsClose(e);

    public bool IsOnActiveNavMesh() => _navMeshAgent is { IsOnNavMesh: true, IsActiveAndEnabled: true };

    public bool ReachedSpotPosition()
    {
        if (_navMeshAgent is null) return false;
        if (_navMeshAgent.PathPending && !_navMeshAgent.IsStopped) return false;
        if (_navMeshAgent.RemainingDistance > _navMeshAgent.StoppingDistance) return false;
        return !_navMeshAgent.HasPath || _navMeshAgent.Velocity == Vector3.Zero;
    }

    public bool ContinueState()
    {
        if (_target is not null && !_target.isAlive) return false;
        return !(_state == States.Move && ReachedSpotPosition());
    }

    protected override void OnPhysicsStep()
    {
        if (GAME is not { state: Game.States.Playing }) return;
        if (character is not { isAlive: true })
        {
            Runtime.Destroy(this);
            return;
        }
        if (!IsOnActiveNavMesh()) return;
        if (_target is not null) ExtraRotation();
        FleeFromCops();
        if (!ContinueState())
        {
            ChangeState();
            return;
        }
        if (_state != States.Chase || _target is null) return;
        if (!ReachedSpotPosition() && Time.GameTime < _refreshChase)
        {
            HitEnemy();
            return;
        }
        SetDestination(_target.Transform.Position);
        _refreshChase = (float)Time.GameTime + REFRESH_TIMER;
        HitEnemy();
    }

    public void HitEnemy()
    {
        if (!_canAttack || _target is null) return;
        if (Vector3.Distance(_target.Transform.Position, Transform.Position) > ATTACK_DISTANCE) return;
        character?.Attack();
        _canAttack = false;
        InvokeCallback(ATTACK_COOLDOWN, () => _canAttack = true, false);
        InvokeCallback(RECHOOSE_DELAY, ChangeState, false);
    }

    public void FleeFromCops()
    {
        if (canChase || _cops is null) return;
        float step = Time.FixedDeltaTime * FLEE_SPEED;
        Vector3 pos = Transform.Position;
        Vector3 push = Vector3.Zero;
        foreach (Police cop in _cops)
        {
            if (cop is null || cop.IsDestroyed) continue;
            Vector3 away = pos - cop.Transform.Position;
            float d = away.Length();
            if (d >= fleeDistance || d <= 1e-6f) continue;
            push += away / d * step;
        }
        if (push != Vector3.Zero) UnitMoves.Shift(this, pos + push);
    }

    public void ExtraRotation()
    {
        if (_navMeshAgent is null) return;
        Vector3 dir = _navMeshAgent.SteeringTarget - Transform.Position;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-8f) return;
        Quaternion look = Rotations.LookRotation(Vector3.Normalize(dir));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, MathX.Clamp01(EXTRA_ROTATION * Time.FixedDeltaTime));
    }

    public void UnblockWhenSteady()
    {
        Vector3 pos = Transform.Position;
        if (_lastPos != Vector3.Zero && Vector3.Distance(pos, _lastPos) < STUCK_DISTANCE)
        {
            if (IsHungUp()) Launch(LAUNCH_RADIUS);
            // A wanderer stuck in a crowd tries another lane.
            if (!canChase) _spread = EngineRandom.Current.Range(-SPREAD, SPREAD);
            ChangeState();
        }
        _lastPos = pos;
    }

    // Stopped for a jump or a climb that never went anywhere: wedged in a crowd against a wall, say, the body is
    // neither climbing nor landing, and without a new launch it would stand there, in everyone's way, for good. A
    // body held by the game (kinematic) or by a climb (no gravity) is not hung up, nor is one still being launched.
    private bool IsHungUp() =>
        IsActiveAndEnabled && !_seeking && _navMeshAgent is { Enabled: false }
        && character is { isAlive: true, isDone: false, Body: { IsKinematic: false, UseGravity: true } }
        && GAME is { state: Game.States.Playing };
}
