using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Animation;
using Vexmoor.Engine.Audio;
using Vexmoor.Engine.Particles;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.Tweening;

namespace Vexmoor;

/// <summary>
/// The player's runner: runs forward on its own once play starts, turns toward the steering heading, jumps by
/// itself at every edge, lands, wears the bonus looks and dies when the kill rules say so. Serves both sides.
/// </summary>
public class Character : Unit
{
    public const string EFFECT_JUMP_IMPACT = "JumpImpact";
    public const string EFFECT_JUMP = "Jump";
    public const string EFFECT_DIE = "Die";

    private const float SPEED_ROTATION = 25f;
    private const float JUMP_FORCE = 300f;
    private const float JUMP_FORCE_GIANT = 8000f;
    internal const float CHECK_FLOOR_DISTANCE_NORMAL = 0.8f;
    private const float CHECK_FLOOR_DISTANCE_GIANT = 2.4f;
    private const float MAX_FALL_SPEED = 70f;
    private const float NB_JUMP_ANIM = 3f;
    private const float GHOST_DELTA = 0.005f;
    private const float GHOST_MAX_COOLDOWN = 0.5f;
    private const float BOOST_SLOW = 0.02f;

    private const float SPEED_ACCELERATION = 0.5f;
    private const float DASH_DELTA = 0.035f;
    private const float GHOST_MIN_COOLDOWN = 0.1f;

    // The current game's, shared by its runners; the bonus setters and the side switch change them.
    internal static float CHECK_FLOOR_DISTANCE
    {
        get => GameServices.Running.level.runnerFloorDistance;
        set => GameServices.Running.level.runnerFloorDistance = value;
    }

    public static float SPEED
    {
        get => GameServices.Running.level.runnerSpeed;
        set => GameServices.Running.level.runnerSpeed = value;
    }

    public static float SPEED_NORMAL
    {
        get => GameServices.Running.level.runnerSpeedNormal;
        set => GameServices.Running.level.runnerSpeedNormal = value;
    }

    public const float SPEED_NORMAL_COP = 4.75f;
    public const float SPEED_NORMAL_CIV = 4f;
    public const float SPEED_ROLLERS = 6f;
    public const float SPEED_GIANT = 5f;

    public const float FOV_RESET = 70f;
    public const float FOV_DASH = 80f;
    public const float FOV_NORMAL = 60f;
    public const float WIND_RATE = 15f;

    public Color color = new(180f / 255f, 0f, 0f, 1f);
    public Color videoColor = new(0f, 0.8f, 0f, 1f);
    public Color colorCop = new(180f / 255f, 0f, 0f, 1f);
    public BodySkin[] meshes = [];
    public Transform? checkFall;
    public SceneObject? helmetSet;
    public SceneObject? rollerSet;
    public SceneObject? copSet;
    public SceneObject? batSpikes;
    public ParticleSystem? wind;

    /// <summary>The near-miss detector below the runner; its dodge table is emptied at every reset.</summary>
    public ComboCollider? comboCollider;

    private bool _isMoving;
    private bool _isFalling;
    private float _rotationY;
    private float _boost = 1f;
    private float _dashing;
    private float _jumpDuration;
    private Tween _dashTween;
    private Tween _dashFovTween;
    private Tween _windTween;
    private DashEffect? _dashEffect;
    private int _whatIsGround;
    private AnimationController? _animator;
    private Rigidbody? _rigidbody;
    private CharacterStat? _characterStat;
    private bool _helmetBonus;
    private bool _rollerBonus;
    private bool _giantBonus;

    /// <summary>Current forward speed, 0..<see cref="SPEED"/>.</summary>
    public float speed { get; set; }

    public bool helmetBonus
    {
        get => _helmetBonus;
        set
        {
            _helmetBonus = value;
            if (type == UnitTypes.Civilian)
            {
                batSpikes?.SetActive(false);
                helmetSet?.SetActive(value);
            }
            else
            {
                batSpikes?.SetActive(value);
            }
        }
    }

    public bool rollerBonus
    {
        get => _rollerBonus;
        set
        {
            _rollerBonus = value;
            rollerSet?.SetActive(value);
            SPEED = value ? SPEED_ROLLERS : SPEED_NORMAL;
        }
    }

    public bool giantBonus
    {
        get => _giantBonus;
        set
        {
            _giantBonus = value;
            if (value)
            {
                SPEED = SPEED_GIANT;
                Transform.LocalScale = new Vector3(3f);
                if (_rigidbody is not null) _rigidbody.Mass = 30f;
                if (_animator is not null) _animator.Speed = 0.6f;
                CHECK_FLOOR_DISTANCE = CHECK_FLOOR_DISTANCE_GIANT;
                SetFieldOfView(FOV_DASH);
            }
            else
            {
                SPEED = _rollerBonus ? SPEED_ROLLERS : SPEED_NORMAL;
                Transform.LocalScale = Vector3.One;
                if (_rigidbody is not null) _rigidbody.Mass = 1f;
                if (_animator is not null) _animator.Speed = 1f;
                CHECK_FLOOR_DISTANCE = CHECK_FLOOR_DISTANCE_NORMAL;
                SetFieldOfView(FOV_NORMAL);
            }
        }
    }

    /// <summary>Speed multiplier; 1 at rest, within 1..5 after every physics step.</summary>
    public float boost => _boost;

    /// <summary>Dash amount 0..1 built up by steering.</summary>
    public float dashing => _dashing;

    /// <summary>Seconds airborne since the last take-off.</summary>
    public float jumpDuration
    {
        get => _jumpDuration;
        internal set => _jumpDuration = value;
    }

    public bool isMoving => _isMoving;

    public Rigidbody? Body => _rigidbody;

    public AnimationController? Animator => _animator;

    public DashEffect? DashEffect => _dashEffect;

    protected override void OnCreate()
    {
        base.OnCreate();
        _rigidbody = Get<Rigidbody>();
        _animator = FindInChildren<AnimationController>(includeInactive: true);
        _dashEffect = FindInChildren<DashEffect>(includeInactive: true);
        _characterStat = Get<CharacterStat>();
        _whatIsGround = Layers.MaskOf(Layers.Ground);
        if (GAME is { } g) g.onStateChanged += Launch;
    }

    protected override void OnStart()
    {
        isAlive = true;
        InvokeCallback(0f, Reset, false);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (GAME is { } g) g.onStateChanged -= Launch;
    }

    public virtual void Launch(Game.States state)
    {
        switch (state)
        {
            case Game.States.Home:
                InvokeCallback(0f, CheckBonuses, false);
                break;
            case Game.States.Playing:
                _animator?.SetBool("Moving", true);
                _isMoving = true;
                if (_rigidbody is not null)
                {
                    _rigidbody.UseGravity = true;
                    _rigidbody.IsKinematic = false;
                }
                Object.Tag = type == UnitTypes.Cop ? "Obstacle" : "Player";
                InvokeCallback(0f, CheckBonuses, false);
                break;
            case Game.States.Lose:
                _animator?.SetBool("Moving", false);
                _animator?.SetFloat("FearAnim", EngineRandom.Current.Range(0f, 1f));
                _animator?.SetTrigger("Lose");
                SetWindRate(0f);
                break;
            case Game.States.Win:
                // Won, however: nothing aims at the runner any more.
                isDone = true;
                _animator?.SetBool("Moving", false);
                _animator?.SetTrigger("Win");
                SetWindRate(0f);
                break;
        }
    }

    /// <summary>Puts the runner back at the level's start, standing, kinematic and dressed for its side.</summary>
    public virtual void Reset()
    {
        speed = 0f;
        isAlive = true;
        isDone = false;
        // Airborne time and dash effects of the last level must not make the first step of this one a landing.
        _isFalling = false;
        _jumpDuration = 0f;
        _dashTween.Kill();
        _dashFovTween.Kill();
        _windTween.Kill();
        if (Get<Collider>() is { } col) col.Enabled = true;
        _isMoving = false;
        if (_animator is not null) _animator.Enabled = true;
        _dashing = 0f;
        if (_dashEffect is not null) _dashEffect.emit = false;
        _boost = 1f;
        _animator?.SetBool("Falling", false);
        _animator?.SetBool("Moving", false);

        SetFieldOfView(FOV_RESET);

        if (PLAYER is { } p && ReferenceEquals(p.character, this) && GAME?.map is { } map
            && map.GetStartPoint() is { } start)
        {
            Transform.SetPositionAndRotation(start.Position, start.Rotation);
        }
        _rotationY = Transform.EulerAngles.Y;

        if (_rigidbody is not null) _rigidbody.IsKinematic = true;
        Get<ObstacleCollision>()?.Reset();
        SetWindRate(0f);
        SetCop();
        SetColor();
        if (comboCollider is not null) comboCollider.dodgeObjects = [];
    }

    public void SetCop()
    {
        bool cop = GAME?.map is { isCop: true };
        if (cop)
        {
            type = UnitTypes.Cop;
            copSet?.SetActive(true);
            _animator?.SetBool("IsCop", true);
            SPEED_NORMAL = SPEED_NORMAL_COP;
        }
        else
        {
            type = UnitTypes.Civilian;
            copSet?.Get<ActivateOther>()?.Disable();
            copSet?.SetActive(false);
            _animator?.SetBool("IsCop", false);
            SPEED_NORMAL = SPEED_NORMAL_CIV;
        }
    }

    public void SetColor()
    {
        bool cop = type == UnitTypes.Cop;
        Color body = cop ? colorCop : GAME is { videoMode: true } ? videoColor : color;
        foreach (BodySkin skin in meshes) skin.SetColor(body);

        Color dust = cop ? colorCop : color;
        dust = dust with { A = dust.A - 0.5f };
        if (FindInChildren<AnimationEffects>(includeInactive: true) is { } effects)
        {
            foreach (ParticleSystem ps in effects.stepParticle) ps.StartColor = dust;
        }
    }

    public void CheckBonuses()
    {
        if (Get<FlyingBehaviour>() is { } fly) fly.Enabled = GAME.GetBonus(Game.Bonus.DeltaPlane);
        helmetBonus = GAME.GetBonus(Game.Bonus.Armor);
        rollerBonus = GAME.GetBonus(Game.Bonus.Roller);
        giantBonus = GAME.GetBonus(Game.Bonus.Giant);
    }

    protected override void OnPhysicsStep()
    {
        if (GAME is not { state: Game.States.Playing } || !isAlive || IsBusy()) return;

        CheckGround();

        speed = _isMoving ? speed + SPEED_ACCELERATION : speed - (3f * SPEED_ACCELERATION);
        speed = Math.Clamp(speed, 0f, SPEED);

        if (speed != 0f && _rigidbody is not null)
        {
            float dt = Time.DeltaTime;
            Quaternion rotation = _rigidbody.Rotation;
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
            _rigidbody.MovePosition(_rigidbody.Position + (forward * ((speed + (2f * _dashing)) * _boost * dt)));
            Quaternion heading = Rotations.Euler(0f, _rotationY, 0f);
            _rigidbody.MoveRotation(Rotations.RotateTowards(rotation, heading, SPEED_ROTATION));
        }

        _animator?.SetFloat("Dashing", _rollerBonus ? 1f : _dashing * 0.5f);

        if (!_giantBonus && !GAME.videoMode) BlurEffect(_boost > 1f);

        _boost = Math.Clamp(_boost - BOOST_SLOW, 1f, 5f);

        CheckCopWin();
    }

    private void CheckGround()
    {
        Vector3 origin = (checkFall ?? Transform).Position;
        bool grounded = Physics.Raycast(Runtime, origin, -Vector3.UnitY, CHECK_FLOOR_DISTANCE, _whatIsGround);
        if (!grounded && !_isFalling)
        {
            Jump();
        }
        else if (!grounded)
        {
            _jumpDuration += Time.DeltaTime;
        }
        else if (_isFalling)
        {
            SpawnEffect(EFFECT_JUMP_IMPACT, Transform.Position, Rotations.Euler(90f, 0f, 0f));
            if (_jumpDuration > 2f)
            {
                (GAME?.menuGame as MenuGame)?.comboMeter?.FillMeter(ComboMeter.Causes.BigJump, Math.Clamp(_jumpDuration * 0.25f, 0f, 1f));
                Vibrate(false);
            }
            _jumpDuration = 0f;
        }
        _isFalling = !grounded;
        _animator?.SetBool("Falling", !grounded);
    }

    private void CheckCopWin()
    {
        // Only a game with a kill counter on screen counts its civilians.
        if (type != UnitTypes.Cop || (GAME?.menuGame as MenuGame)?.killCounter is null || KillCounter.currentEnemies > 0) return;
        GAME.Win();
        _dashTween.Kill();
        _dashFovTween.Kill();
        _windTween.Kill();
        Vibrate(false);
        Vibrate(true);
    }

    /// <summary>Ghost trail: on while boosted, thinning out and then off once the boost is over.</summary>
    public void BlurEffect(bool emit)
    {
        if (_dashEffect is not { } trail) return;
        if (GAME is not { state: Game.States.Playing } || !isAlive || IsBusy())
        {
            trail.emit = false;
            return;
        }
        if (!trail.emit && emit) trail.emit = true;
        if (trail.emit && !emit)
        {
            if (trail.coolDown < GHOST_MAX_COOLDOWN) trail.coolDown += GHOST_DELTA;
            else trail.emit = false;
        }
        Color c = type == UnitTypes.Cop ? colorCop : color;
        trail.color = c with { A = 0.2f };
        if (emit) trail.coolDown = Math.Clamp(trail.coolDown + GHOST_DELTA, GHOST_MIN_COOLDOWN, GHOST_MAX_COOLDOWN);
    }

    public void Jump()
    {
        float force = GAME.GetBonus(Game.Bonus.Giant) ? JUMP_FORCE_GIANT : JUMP_FORCE;
        SpawnEffect(EFFECT_JUMP, (checkFall ?? Transform).Position, Rotations.Euler(-90f, 0f, 0f));
        if (_rigidbody is not null)
        {
            _rigidbody.Velocity = Vector3.Zero;
            _rigidbody.AddRelativeForce(new Vector3(0f, force, 0f), ForceMode.Force);
        }
        JumpAnimation(-1);
    }

    /// <summary>Thrown back off a wall when the player steers away from it.</summary>
    public void JumpBack()
    {
        float force = GAME.GetBonus(Game.Bonus.Giant) ? JUMP_FORCE_GIANT : JUMP_FORCE;
        if (_rigidbody is not null)
        {
            _rigidbody.Velocity = Vector3.Zero;
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, _rigidbody.Rotation);
            _rigidbody.AddForce(new Vector3(0f, force / 5f, 0f) - (forward * (JUMP_FORCE / 10f)), ForceMode.Force);
        }
        JumpAnimation(-1);
    }

    public void JumpAnimation(int overrideIndex)
    {
        float r = EngineRandom.Current.Range(0f, NB_JUMP_ANIM);
        _animator?.SetFloat("JumpAnim", overrideIndex != -1 ? overrideIndex : (int)(r / (NB_JUMP_ANIM - 1f)));
        _animator?.SetTrigger("Jump");
    }

    public void FallAnimation() => _animator?.SetBool("Falling", true);

    public override void RunAnimation(bool mode) => _animator?.SetBool("Moving", mode);

    public void FlyAnimation(bool mode) => _animator?.SetBool("Flying", mode);

    public bool IsFalling() => _isFalling;

    public bool IsBusy() => _characterStat is { } stat && stat.IsBusy();

    public float GetRotation() => _rotationY;

    public bool CheckBlur() => _boost > 1f;

    public void Boost(float boostAmount) => _boost = boostAmount;

    /// <summary>A combo step: a short speed boost with a dense ghost trail.</summary>
    public void DecayingSpeedBoost(float speedMultiplier)
    {
        _boost = speedMultiplier;
        if (_dashEffect is not null) _dashEffect.coolDown = GHOST_MIN_COOLDOWN;
    }

    public void SlowFall()
    {
        if (_rigidbody is null) return;
        Vector3 v = _rigidbody.Velocity;
        _rigidbody.Velocity = v with { Y = Math.Clamp(v.Y, -MAX_FALL_SPEED, MAX_FALL_SPEED) };
    }

    public void ApplyForce(Vector3 force, ForceMode mode) => _rigidbody?.AddForce(force, mode);

    public void Dodge(bool left) => _animator?.Play(left ? "DodgeLeft" : "DodgeRight");

    public override void Die()
    {
        isAlive = false;
        if (_animator is not null) _animator.Enabled = false;
        _windTween.Kill();
        _dashFovTween.Kill();
        if (Get<Collider>() is { } col) col.Enabled = false;
        SpawnEffect(EFFECT_DIE, Transform.Position, Quaternion.Identity);
        if (_dashEffect is not null) _dashEffect.emit = false;
        Vibrate(true);
    }

    /// <summary>Haptic hook; the pulse stays behind its A/B flag, which is off.</summary>
    public void Vibrate(bool heavy)
    {
        if (GAME is not { } g || !g.AbVibration()) return;
        Haptics.Of(Runtime).Impact(heavy ? HapticStrength.Heavy : HapticStrength.Light);
    }

    // ---- steering -------------------------------------------------------------------------------------------

    /// <summary>A new heading from the joystick; also builds up the dash.</summary>
    public void Move(float angle)
    {
        _dashTween.Kill();
        _dashFovTween.Kill();
        _dashing = Math.Clamp(_dashing + DASH_DELTA, 0f, 1f);
        _rotationY = angle;
        if (type == UnitTypes.Civilian && CAM?.vxCamera is { } lens)
            _dashFovTween = Tweens.To(lens, static c => c.FieldOfView, static (c, v) => c.FieldOfView = v, FOV_DASH, 3f).SetEase(Ease.Linear);
        if (_giantBonus) SetFieldOfView(FOV_DASH);
    }

    public void PressPan()
    {
        if (!CanSteerEffects()) return;
        _dashTween.Kill();
        _windTween.Kill();
        if (GAME.videoMode) return;
        _windTween = TweenWind(WIND_RATE, 3f);
    }

    public void ReleasePan()
    {
        if (!CanSteerEffects()) return;
        _dashTween.Kill();
        _dashFovTween.Kill();
        _windTween.Kill();
        _dashTween = Tweens.To(this, static c => c._dashing, static (c, v) => c._dashing = v, 0f, 0.5f).SetEase(Ease.Linear);
        if (CAM?.vxCamera is { } lens)
            _dashFovTween = Tweens.To(lens, static c => c.FieldOfView, static (c, v) => c.FieldOfView = v, FOV_NORMAL, 1f).SetEase(Ease.Linear);
        if (!GAME.videoMode) _windTween = TweenWind(0f, 3f);
        if (_giantBonus) SetFieldOfView(FOV_DASH);
        (GAME.menuGame as MenuGame)?.joystick?.Released();
    }

    public override void GesturePanDown() => PressPan();

    public override void GesturePanUp() => ReleasePan();

    private bool CanSteerEffects() => GAME is { state: Game.States.Playing } && isAlive && !IsBusy();

    private Tween TweenWind(float rate, float duration) =>
        wind is null ? default : Tweens.To(wind, static w => w.EmissionRate, static (w, v) => w.EmissionRate = v, rate, duration).SetEase(Ease.Linear);

    private void SetWindRate(float rate)
    {
        if (wind is not null) wind.EmissionRate = rate;
    }

    private static void SetFieldOfView(float fov)
    {
        if (CAM?.vxCamera is { } lens) lens.FieldOfView = fov;
    }
}
