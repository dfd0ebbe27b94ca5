using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Animation;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Tweening;
using Vexmoor.GameUtils;

namespace Vexmoor;

/// <summary>
/// Climbs a <see cref="Climbable"/> wall met nearly head-on: faces it, slides straight up at a fixed speed and
/// steps onto the top. The player's runner can break off by steering away from the wall.
/// </summary>
public sealed class ClimbBehaviour : VxBehaviour, ICollisionHandler
{
    public const float CLIMB_SPEED = 2.5f;
    public const float END_HEIGHT = 1.5f;
    public const int MAX_ANGLE_TO_CLIMB = 60;

    // Past this angle between the steering heading and the way into the wall, the player wants off.
    private const float CUT_ANGLE = 160f;

    /// <summary>Direction into the wall during the player's climb.</summary>
    public Vector3 dir;

    /// <summary>Origin of the last wall-top probe.</summary>
    public Vector3 pos;

    private bool _isClimbing;
    private float _positionY;
    private bool _ai;
    private int _layerMask;
    private Vector3 _moveOffset;
    private readonly List<RaycastHit> _hits = [];
    private Rigidbody? _rigidbody;
    private AnimationController? _animator;
    private CharacterStat? _characterStat;

    /// <summary>World height of the current climb's wall top.</summary>
    public float positionY => _positionY;

    protected override void OnStart() => SetUp();

    private void SetUp()
    {
        _rigidbody = Get<Rigidbody>();
        _animator = FindInChildren<AnimationController>(includeInactive: true);
        _characterStat = FindInChildren<CharacterStat>(includeInactive: true);
        _ai = Get<IAPlayer>() is not null;
        _layerMask = ~(Layers.MaskOf(Layers.Coin) | Layers.MaskOf(Layers.Player));
    }

    public bool IsClimbing() => _isClimbing;

    public bool IsBusy() => _characterStat is { } s && s.IsBusy();

    void ICollisionHandler.OnCollisionEnter(Collision collision) => Detect(collision);

    void ICollisionHandler.OnCollisionStay(Collision collision) => Detect(collision);

    private void Detect(Collision collision)
    {
        if (collision.ContactCount == 0 || collision.Object.Get<Climbable>() is null || IsBusy() || _isClimbing) return;
        Climb(collision.GetContact(0));
    }

    public void Climb(ContactPoint contact)
    {
        Vector3 normal = contact.Normal;
        float top = GetWallTopSpot(contact).Y;
        float a = Rotations.Angle(Transform.Forward, -normal);
        if (IsOnWall(top) || a > MAX_ANGLE_TO_CLIMB) return;

        if (_ai) Get<IAPlayer>()?.Stop();
        _moveOffset = -normal / 4f;
        float c = DistanceToClimb(top);
        _positionY = top;
        float t = (c / CLIMB_SPEED) - (c / CLIMB_SPEED * END_HEIGHT / c);
        if (t > 0f)
        {
            InitClimb();
            RotateTowardWall(normal);
            ClimbWall(c / CLIMB_SPEED);
            EndClimb(t);
        }
        else if (_ai)
        {
            Get<IAPlayer>()?.Launch(0.25f);
        }
    }

    /// <summary>
    /// The wall's top above the contact, probed from high above a third of a unit inside the wall. Units and their
    /// ragdolls are looked through: in a crowd the one that climbed just ahead still stands on the edge, and its
    /// head is no wall top.
    /// </summary>
    public Vector3 GetWallTopSpot(ContactPoint contact)
    {
        Vector3 origin = contact.Point + (Vector3.UnitY * 50f) - (contact.Normal / 3f);
        pos = origin;
        _hits.Clear();
        Physics.RaycastAll(Runtime, origin, -Vector3.UnitY, _hits, 65f, _layerMask);
        Vector3 top = Vector3.Zero;
        foreach (RaycastHit hit in _hits)
        {
            if (IsPartOfAUnit(hit.Collider)) continue;
            top = hit.Point;
            break;
        }
        // The runner outlives levels: hits kept until the next climb would keep a finished level alive.
        _hits.Clear();
        return top;
    }

    // A unit's body, weapon and ragdoll bones all sit under the object that carries its Unit.
    private static bool IsPartOfAUnit(Collider collider)
    {
        for (Transform? t = collider.Transform; t is not null; t = t.Parent)
            if (t.Object.Get<Unit>() is not null || t.Object.Get<RagdollBehaviour>() is not null) return true;
        return false;
    }

    public float DistanceToClimb(float position)
    {
        Vector3 p = Transform.Position;
        return Vector3.Distance(p, p with { Y = position });
    }

    public bool IsOnWall(float yPos) => Transform.Position.Y >= yPos - (0.1f * yPos);

    public void InitClimb()
    {
        _isClimbing = true;
        GAME?.run.OnClose(Abandon);
        if (_rigidbody is not null)
        {
            _rigidbody.UseGravity = false;
            _rigidbody.Velocity = Vector3.Zero;
        }
        if (FindInChildren<Collider>() is { } col) col.IsTrigger = true;
        Get<ObstacleCollision>()?.Climbing(true);
        _animator?.SetBool("Climbing", true);

        if (PLAYER is { } p && ReferenceEquals(p.Object, Object) && GAME is { } g && g.AbInGameAds())
        {
            Time.TimeScale = 0f;
            Action resume = g.run.Bind(() => Time.TimeScale = 1f);
            if (services?.Ads is { } ads) ads.ShowInterstitial(resume);
            else resume();
        }
    }

    /// <summary>Turns the unit to face the wall (its back toward the wall's outward normal).</summary>
    public void RotateTowardWall(Vector3 normal)
    {
        float yaw = Rotations.ToEuler(Rotations.FromToRotation(-Vector3.UnitZ, normal)).Y;
        Quaternion facing = Rotations.Euler(0f, yaw, 0f);
        if (_rigidbody is not null) _rigidbody.MoveRotation(facing);
        else Transform.Rotation = facing;
    }

    public void ClimbWall(float time)
    {
        if (_rigidbody is not { } body) return;
        Tweens.Kill(body);
        Tween up = Tweens.To(body, static b => b.Position.Y, static (b, v) => b.MovePosition(b.Position with { Y = v }), _positionY, time)
            .SetEase(Ease.Linear)
            .OnComplete(StopClimb);
        GAME?.run.Own(up);
    }

    public void EndClimb(float time)
    {
        Action end = () => _animator?.SetBool("Climbing", false);
        InvokeCallback(time, GAME?.run.Bind(end) ?? end, false);
    }

    public void StopClimb()
    {
        _isClimbing = false;
        if (_rigidbody is not null)
        {
            _rigidbody.UseGravity = true;
            _rigidbody.Velocity = Vector3.Zero;
        }
        Vector3 p = Transform.Position;
        Vector3 onTop = new(p.X + _moveOffset.X, _positionY, p.Z + _moveOffset.Z);
        if (_rigidbody is not null) _rigidbody.Position = onTop;
        else Transform.Position = onTop;
        if (FindInChildren<Collider>() is { } col) col.IsTrigger = false;
        Get<ObstacleCollision>()?.Climbing(false);
        if (_ai) Get<IAPlayer>()?.Launch(0.25f);
    }

    protected override void OnFrame()
    {
        if (!_isClimbing || _ai || PLAYER?.character is not { } runner) return;
        dir = Vector3.Normalize(_moveOffset);
        float r = runner.GetRotation() * MathF.PI / 180f;
        Vector3 h = new(MathF.Sin(r), 0f, MathF.Cos(r));
        if (Rotations.Angle(dir, h) > CUT_ANGLE)
        {
            CutClimb();
            runner.JumpBack();
            if (_rigidbody is not null) _rigidbody.Position -= _moveOffset;
            else Transform.Position -= _moveOffset;
        }
    }

    /// <summary>The level was left mid-climb: the unit lets go where it is, neither lifted nor thrown back.</summary>
    public void Abandon()
    {
        if (!_isClimbing || IsDestroyed) return;
        _isClimbing = false;
        if (_rigidbody is not null)
        {
            Tweens.Kill(_rigidbody);
            _rigidbody.UseGravity = true;
            _rigidbody.Velocity = Vector3.Zero;
        }
        if (FindInChildren<Collider>() is { } col) col.IsTrigger = false;
        Get<ObstacleCollision>()?.Climbing(false);
        _animator?.SetBool("Climbing", false);
    }

    /// <summary>Stops the climb where it is.</summary>
    public void CutClimb()
    {
        _isClimbing = false;
        if (_rigidbody is not null)
        {
            _rigidbody.UseGravity = true;
            _rigidbody.Velocity = Vector3.Zero;
        }
        if (FindInChildren<Collider>() is { } col) col.IsTrigger = false;
        Get<ObstacleCollision>()?.Climbing(false);
        _animator?.SetBool("Climbing", false);
        _animator?.Play("Jumps");
        if (_rigidbody is not null) Tweens.Kill(_rigidbody);
    }
}
