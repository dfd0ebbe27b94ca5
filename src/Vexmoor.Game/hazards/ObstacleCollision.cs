using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Tweening;

namespace Vexmoor;

/// <summary>
/// The rulebook on every unit: turns contacts into deaths, broken armour, killed cops, the rescue offer, respawns
/// on the nearest rooftop and finishes.
/// </summary>
public sealed class ObstacleCollision : VxBehaviour, ICollisionHandler, ITriggerHandler
{
    public const float ARMOR_TIME_SCALE = 0.5f;
    public const float ARMOR_SLOW_TIME = 0.35f;
    public const float GIANT_TIME_SCALE = 0.65f;
    public const float GIANT_SLOW_TIME = 0.25f;
    public const float PROTECTION_TIME = 2f;
    public const float WASTED_DELAY = 0.75f;
    public const float FINISH_JUMP_HEIGHT = 1f;
    public const float FINISH_JUMP_TIME = 0.5f;
    public const float FINISH_KINEMATIC_DELAY = 0.15f;
    public const string HIPS = "mixamorig:Hips";
    public const string COP_TAG = "Cop";

    private static readonly Quaternion BreakTilt = Rotations.Euler(90f, 0f, 0f);

    private Unit? _character;
    private RagdollBehaviour? _ragdollBehviour;
    private bool _isActive = true;
    private bool _isClimbing;
    private bool _canDie = true;
    private bool _gotSaved;

    public bool isActive => _isActive;

    public bool isClimbing => _isClimbing;

    public bool canDie => _canDie;

    public bool gotSaved => _gotSaved;

    protected override void OnCreate()
    {
        base.OnCreate();
        _character = Get<Unit>();
        _ragdollBehviour = Get<RagdollBehaviour>();
        _canDie = true;
        _gotSaved = false;
        _isActive = true;
    }

    private bool IsPlayer => PLAYER is { } p && p.character is { } c && ReferenceEquals(c, _character);

    private Character? Runner => PLAYER?.character;

    // What this unit starts belongs to the level being played.
    private LevelRunScope? Run => GAME?.run;

    private void After(float delay, Action action)
    {
        if (Run is { } run) InvokeCallback(delay, run.Bind(action), false);
        else InvokeCallback(delay, action, false);
    }

    private MenuGame? Hud => GAME?.menuGame as MenuGame;

    // The player's runner is only in harm's way while the level is played: not once it is won, lost or left.
    private bool OutOfPlay => IsPlayer && GAME is not { state: Game.States.Playing };

    public void Climbing(bool mode) => _isClimbing = mode;

    public void Reset()
    {
        if (_character is not null) _character.Enabled = true;
        if (Transform.ChildCount > 0) Transform.GetChild(0).Object.SetActive(true);
        _ragdollBehviour?.Reset();
        _canDie = true;
        _gotSaved = false;
        _isActive = !(GAME?.map is { isCop: true } && IsPlayer);
    }

    void ICollisionHandler.OnCollisionEnter(Collision collision) => OnSolidContact(collision.Transform);

    void ITriggerHandler.OnTriggerEnter(Collider other) => OnTrigger(other.Transform);

    /// <summary>Rule A: a solid contact with <paramref name="other"/>.</summary>
    public void OnSolidContact(Transform other)
    {
        if (!_isActive || OutOfPlay) return;
        if (other.Object.CompareTag(COP_TAG))
        {
            if (_canDie && IsPlayer && Runner is { } r && (r.helmetBonus || r.giantBonus)) CheckBeforeKill(other);
            return;
        }
        if (other.Object.CompareTag(LevelTags.OBSTACLE) && _canDie && !_isClimbing)
        {
            CheckBeforeKill(other);
            if (other.Object.Layer == Layers.Player) Runner?.Vibrate(false);
        }
    }

    /// <summary>Rule B: entering the trigger volume <paramref name="other"/>.</summary>
    public void OnTrigger(Transform other)
    {
        SceneObject o = other.Object;
        // A fall is caught in a protection window too: a unit that is still up is never left falling.
        if (o.CompareTag(LevelTags.OBSTACLE_FALL) && _character is not { isAlive: false }) TPCharacterOnClosestBuilding();
        if (!_isActive || OutOfPlay) return;
        if (o.CompareTag(LevelTags.OBSTACLE) && _canDie && !_isClimbing)
        {
            CheckBeforeKill(other);
            if (o.Layer == Layers.Player) Runner?.Vibrate(false);
            return;
        }
        if (o.CompareTag(LevelTags.OBSTACLE_TRUE_KILL) && _canDie && !_isClimbing)
        {
            KillPlayer(other, true);
            return;
        }
        // A finish line without its end spot still finishes, on the line itself.
        if (o.CompareTag(LevelTags.FINISH_LINE)) Finish(other.ChildCount > 0 ? other.GetChild(0) : other);
    }

    public void CheckBeforeKill(Transform collTransform)
    {
        if (IsPlayer && Runner is { } runner)
        {
            Bot? cop = collTransform.Object.FindInParents<Bot>();
            if (runner.helmetBonus)
            {
                KillCop(cop);
                BreakArmor();
                _canDie = false;
                SlowMotion(ARMOR_TIME_SCALE, ARMOR_SLOW_TIME);
                After(PROTECTION_TIME, () => _canDie = true);
                return;
            }
            if (runner.giantBonus)
            {
                KillCop(cop);
                if (cop is null) Smash(collTransform);
                SlowMotion(GIANT_TIME_SCALE, GIANT_SLOW_TIME);
                SpawnEffect(ResourcesManager.BREAK_EFFECT, collTransform.Position, BreakTilt);
                return;
            }
            if (!_gotSaved)
            {
                DisplayUIRescue(collTransform, false);
                return;
            }
        }
        KillPlayer(collTransform, true);
    }

    private void SlowMotion(float scale, float duration)
    {
        Time.TimeScale = scale;
        After(duration, () => Time.TimeScale = 1f);
    }

    public void KillPlayer(Transform? collision, bool applyForce)
    {
        _character?.Die();
        if (_character is not null) _character.Enabled = false;
        _ragdollBehviour?.EnableRagdoll(true, collision, applyForce);
        if (IsPlayer)
        {
            if (GAME is { } g) g.state = Game.States.WillLose;
            After(WASTED_DELAY, () => CAM?.Wasted());
            if (_ragdollBehviour?.ragdoll?.GetChildObjectByNameRec(HIPS) is { } hips) CAM?.Follow(hips.Transform);
        }
        if (Get<IAPlayer>() is { } ai)
        {
            ai.Enabled = false;
            if (Get<NavAgent>() is { } agent) agent.Enabled = false;
        }
        Hud?.killCounter?.DecrementCurrentEnemies();
    }

    public void DisplayUIRescue(Transform? collision, bool applyForce)
    {
        // The offer belongs to play: once the level is decided or left, the hit does nothing more.
        if (GAME is not { state: Game.States.Playing } g) return;
        Time.TimeScale = 0f;
        _canDie = false;
        bool answered = false;
        void Answer(bool saved)
        {
            // The offer promises one answer; a second one must not kill a runner that was just saved.
            if (answered) return;
            answered = true;
            Time.TimeScale = 1f;
            if (saved)
            {
                _gotSaved = true;
                After(PROTECTION_TIME, () => _canDie = true);
            }
            else
            {
                _canDie = true;
                KillPlayer(collision, applyForce);
            }
        }
        // Without an offer on screen nobody can accept: the hit counts as declined.
        if (Hud?.uIRescue is { } rescue)
        {
            rescue.Display(g.run.Bind<bool>(Answer));
            g.run.OnClose(rescue.Withdraw);
        }
        else Answer(false);
    }

    public void KillCop(Bot? cop)
    {
        if (cop is null) return;
        cop.Die();
        cop.Enabled = false;
        cop.EnableRagdoll(Transform);
    }

    /// <summary>A giant smashes a standing obstacle: it breaks up and no longer stands in anyone's way.</summary>
    private static void Smash(Transform obstacle)
    {
        // Only a standing box (the AI paths round it); moving traps are shrugged off but stay.
        if (obstacle.Object.Get<NavObstacle>() is not { } nav || obstacle.Object.FindInParents<Rigidbody>() is not null) return;
        var colliders = new List<Collider>();
        obstacle.Object.GetAll(colliders);
        foreach (Collider c in colliders) c.Enabled = false;
        for (int i = 0; i < obstacle.ChildCount; i++) obstacle.GetChild(i).Object.SetActive(false);
        nav.Enabled = false;
    }

    public void BreakArmor()
    {
        if (Runner is { } r) r.helmetBonus = false;
        SpawnEffect(ResourcesManager.BREAK_EFFECT, Transform.Position, BreakTilt);
    }

    public void TPCharacterOnClosestBuilding()
    {
        // A level without respawn points leaves the unit where it is.
        if (GAME?.map?.GetClosestRespawnPoint(Transform.Position) is { } point) UnitMoves.Teleport(this, point.Position);
    }

    public void Finish(Transform endSpot)
    {
        if (IsPlayer)
        {
            // Only a runner still in play finishes; from here to the next level nothing can harm it.
            if (GAME is not { state: Game.States.Playing } || _character is not { isAlive: true } || !_isActive) return;
            _isActive = false;
            _canDie = false;
            _character.isDone = true;
        }
        StopBot();
        Tween jump = Transform.TweenJump(endSpot.Position, FINISH_JUMP_HEIGHT, 1, FINISH_JUMP_TIME);
        Run?.Own(jump);
        jump.OnComplete(() =>
        {
            _character?.RunAnimation(false);
            if (IsPlayer)
            {
                Runner?.Vibrate(false);
                Runner?.Vibrate(true);
                GAME?.Win();
            }
            After(FINISH_KINEMATIC_DELAY, () =>
            {
                if (Get<Rigidbody>() is { } rb) rb.IsKinematic = true;
            });
        });
    }

    public void StopBot()
    {
        if (Get<IAPlayer>() is not { } ai) return;
        ai.Stop();
        ai.Enabled = false;
        if (Get<NavAgent>() is { } agent) agent.Enabled = false;
        if (Get<Bot>() is { } bot)
        {
            bot.RunAnimation(false);
            bot.WinAnimation();
            bot.Enabled = false;
        }
        if (_character is not null)
        {
            _character.isDone = true;
            _character.Enabled = false;
        }
        if (GAME?.map is { isCop: true }) Hud?.killCounter?.Escape();
    }
}
