using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Constraints;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Tweening;

namespace Vexmoor;

/// <summary>
/// A rioter-level cannon: from a few seconds into play it looks every 2 s for the nearest non-cop unit in range,
/// swings its barrel there over 2 s by cross-fading its two aim sources, and fires a ball every 2 s.
/// </summary>
public class CannonBehaviour : VxBehaviour
{
    private const string FIND_TARGET = nameof(FindTarget);
    private const string SHOOT = nameof(Shoot);
    private const float SEARCH_INTERVAL = 2f;
    private const float SHOOT_INTERVAL = 2f;
    private const float BLEND_DURATION = 2f;

    private bool _changeTarget;
    private Unit? _target;
    private LookAtConstraint? _lookAt;
    private readonly Tween[] _blendTween = new Tween[2];

    public float shootingForce = 30f;
    public float timeToBegin = 3f;
    public float minDistanceToReact = 20f;
    public Transform? cannonSpot;
    public Transform? shootingSpot;
    public Transform? initialTarget;
    private bool _subscribed;

    public Unit? Target => _target;

    public LookAtConstraint? LookAt => _lookAt;

    protected override void OnStart()
    {
        _lookAt = FindInChildren<LookAtConstraint>(includeInactive: true);
        if (GAME.map is { isCop: true })
        {
            Object.SetActive(false);
            CancelInvoke(SHOOT);
            return;
        }
        GAME.onStateChanged += Launch;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_subscribed) GAME.onStateChanged -= Launch;
    }

    public void Launch(Game.States newState)
    {
        // A cannon in a trap group that play has just hidden stays quiet.
        if (newState != Game.States.Playing || !IsActiveAndEnabled) return;
        ResetLookAt();
        InvokeRepeating(FIND_TARGET, timeToBegin, SEARCH_INTERVAL);
    }

    public void ResetLookAt()
    {
        if (_lookAt is null) return;
        _lookAt.SetSource(0, new ConstraintSource(initialTarget, 1f));
        _lookAt.SetSource(1, new ConstraintSource(null, 0f));
        _changeTarget = false;
    }

    public bool HasValidTarget() =>
        _target is { IsDestroyed: false, isAlive: true, isDone: false }
        && Vector3.Distance(_target.Transform.Position, Transform.Position) <= minDistanceToReact;

    public void FindTarget()
    {
        if (HasValidTarget()) return;
        Vector3 here = Transform.Position;
        _target = null;
        float best = float.MaxValue;
        // Strictly closer wins, so among equal distances the level's unit order decides.
        // A unit past the finish is out of the game: no cannon aims at it.
        foreach (Unit u in GAME.map!.GetCharactersAliveAndNotDone())
        {
            if (u.type == Unit.UnitTypes.Cop) continue;
            float d = Vector3.Distance(u.Transform.Position, here);
            if (d < minDistanceToReact && d < best)
            {
                best = d;
                _target = u;
            }
        }
        if (_target is null) return;
        BlendTarget();
        CancelInvoke(SHOOT);
        InvokeRepeating(SHOOT, SHOOT_INTERVAL, SHOOT_INTERVAL);
    }

    public void BlendTarget()
    {
        if (_lookAt is null || _target is null) return;
        _blendTween[0].Kill();
        _blendTween[1].Kill();
        ConstraintSource s0 = _lookAt.GetSource(0);
        ConstraintSource s1 = _lookAt.GetSource(1);
        Transform aim = _target.Transform.ChildCount > 1 ? _target.Transform.GetChild(1) : _target.Transform;
        if (_changeTarget) s0.SourceTransform = aim;
        else s1.SourceTransform = aim;
        _blendTween[0] = BlendSource(0, s0.SourceTransform, s0.Weight, _changeTarget ? 1f : 0f);
        _blendTween[1] = BlendSource(1, s1.SourceTransform, s1.Weight, _changeTarget ? 0f : 1f);
        _changeTarget = !_changeTarget;
    }

    private Tween BlendSource(int index, Transform? source, float from, float to)
    {
        LookAtConstraint lookAt = _lookAt!;
        float weight = from;
        return Tweens.To(this, () => weight, v =>
        {
            weight = v;
            lookAt.SetSource(index, new ConstraintSource(source, v));
        }, to, BLEND_DURATION).SetEase(Ease.Linear);
    }

    public void Shoot()
    {
        if (shootingSpot is null || cannonSpot is null) return;
        if (RESOURCESMANAGER.GetTemplate(ResourcesManager.CANNON_BALL) is not { } template) return;
        SceneObject ball = Runtime.Clone(template, shootingSpot.Position, Quaternion.Identity, GAME.trash?.Transform);
        Vector3 along = shootingSpot.Position - cannonSpot.Position;
        if (along.LengthSquared() > 1e-8f) along = Vector3.Normalize(along);
        ball.Get<Rigidbody>()?.AddForce(along * shootingForce, ForceMode.VelocityChange);
    }
}
