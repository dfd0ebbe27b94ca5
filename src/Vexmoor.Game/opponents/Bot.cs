using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.Animation;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Physics;
using PhysicsQueries = Vexmoor.Engine.Physics.Physics;

namespace Vexmoor;

/// <summary>
/// The body of every AI unit: colours and animation variety, physics on at the start, civilians' jumps where the
/// ground ends, win and fear, death into the ragdoll. The navigation agent does the walking.
/// </summary>
public class Bot : Unit
{
    public const float JUMP_FORCE = 300f;
    public const float FORWARD_FORCE = 275f;
    public const float CHECK_FLOOR_DISTANCE = 0.45f;
    public const float MAX_FALL_SPEED = 70f;
    public const float NB_JUMP_ANIM = 3f;
    public const float BOOST_SLOW = 0.01f;
    public const float SPEED = 3f;

    public static readonly Color OTHER_MESH_GREY = new(0.6f, 0.6f, 0.6f, 1f);

    private bool _isFalling;
    private float _boost;
    private int _whatIsGround;
    private AnimationController? _animator;
    private Rigidbody? _rigidbody;
    private Police? _cop;
    private ClimbBehaviour? _climbBehaviour;
    private IAPlayer? _ai;
    private NavAgent? _agent;

    public Color videoColor = new(0f, 0.8f, 0f, 1f);

    public Color color;

    public BodySkin[] meshes = [];

    public Transform? checkFall;

    private bool _subscribed;

    public Rigidbody? Body => _rigidbody;

    public AnimationController? Animator => _animator;

    public float boost => _boost;

    protected override void OnCreate()
    {
        base.OnCreate();
        _rigidbody = Get<Rigidbody>();
        _animator = FindInChildren<AnimationController>(includeInactive: true);
        _cop = Get<Police>();
        _climbBehaviour = Get<ClimbBehaviour>();
        _ai = Get<IAPlayer>();
        _agent = Get<NavAgent>();
        _whatIsGround |= Layers.MaskOf(Layers.Ground);
        if (GAME is { } g)
        {
            g.onStateChanged += Launch;
            _subscribed = true;
        }
        IdleAnimationIndex(-1);
        if (type == UnitTypes.Civilian) RunAnimationIndex(-1);
        if (GAME is { videoMode: true }) SetVideoColor();
        else SetColor();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (GAME is { state: Game.States.Playing }) ActivateBot();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_subscribed && GAME is { } g) g.onStateChanged -= Launch;
        _subscribed = false;
    }

    public void SetColor()
    {
        EngineRandom rng = EngineRandom.Current;
        int c = rng.Range(0, 3);
        Span<float> ch = stackalloc float[3];
        for (int i = 0; i < 3; i++) ch[i] = i == c ? 220f / 255f : rng.Range(20, 220) / 255f;
        color = new Color(ch[0], ch[1], ch[2], 1f);
        for (int i = 0; i < meshes.Length; i++) meshes[i]?.SetColor(i == 0 ? color : OTHER_MESH_GREY);
    }

    private void SetVideoColor()
    {
        Color step = new(0.3f, 0.3f, 0.3f, 1f);
        for (int i = 0; i < meshes.Length; i++)
        {
            Color k = new(videoColor.R - (i * step.R), videoColor.G - (i * step.G), videoColor.B - (i * step.B), videoColor.A - (i * step.A));
            meshes[i]?.SetColor(k);
            videoColor = new Color(videoColor.R - step.R, videoColor.G - step.G, videoColor.B - step.B, videoColor.A - step.A);
        }
    }

    public void Launch(Game.States states)
    {
        switch (states)
        {
            case Game.States.Playing:
                ActivateBot();
                break;
            case Game.States.Win:
                Stop();
                _animator?.SetBool("Moving", false);
                if (GAME?.map is { isCop: true } && type == UnitTypes.Civilian)
                {
                    _animator?.SetTrigger("Fear");
                    _animator?.SetFloat("FearAnim", EngineRandom.Current.Range(0f, 1f));
                    if (_rigidbody is not null) _rigidbody.IsKinematic = true;
                }
                break;
        }
    }

    public void ActivateBot()
    {
        isAlive = true;
        Reset();
        _animator?.SetBool("Moving", true);
        if (_rigidbody is not null)
        {
            _rigidbody.UseGravity = true;
            _rigidbody.IsKinematic = false;
        }
    }

    public void Reset()
    {
        _boost = 0f;
        isAlive = true;
        if (Get<Collider>() is { } col) col.Enabled = true;
        if (_animator is not null) _animator.Enabled = true;
        _animator?.SetBool("Falling", false);
        _animator?.SetBool("Moving", false);
        if (_rigidbody is not null) _rigidbody.IsKinematic = true;
    }

    public void Stop()
    {
        if (_agent is not null) _agent.Enabled = false;
        if (_ai is not null) _ai.Enabled = false;
    }

    protected override void OnPhysicsStep()
    {
        if (GAME is not { state: Game.States.Playing } || !isAlive) return;
        if (_climbBehaviour is not null && _climbBehaviour.IsClimbing()) return;
        if (type == UnitTypes.Civilian) CheckGround();
        _boost = MathX.Clamp(_boost - BOOST_SLOW, 0f, 5f);
    }

    private void CheckGround()
    {
        Vector3 from = (checkFall ?? Transform).Position;
        bool grounded = PhysicsQueries.Raycast(Runtime, from, -Vector3.UnitY, out _, CHECK_FLOOR_DISTANCE, _whatIsGround);
        if (grounded && _isFalling)
        {
            _ai?.Launch(IAPlayer.LAUNCH_RADIUS);
            SpawnEffect(ResourcesManager.JUMP_IMPACT_EFFECT, Transform.Position, Rotations.Euler(90f, 0f, 0f));
        }
        else if (!grounded && !_isFalling)
        {
            Jump();
        }
        _isFalling = !grounded;
        _animator?.SetBool("Falling", _isFalling);
    }

    public void Jump()
    {
        _ai?.Stop();
        SpawnEffect(ResourcesManager.JUMP_EFFECT, (checkFall ?? Transform).Position, Rotations.Euler(-90f, 0f, 0f));
        if (_rigidbody is not null)
        {
            _rigidbody.Velocity = Vector3.Zero;
            _rigidbody.AddForce(new Vector3(0f, JUMP_FORCE, 0f) + (FORWARD_FORCE * Transform.Forward), ForceMode.Force);
        }
        JumpAnimation(-1);
    }

    public override void Die()
    {
        isAlive = false;
        if (_animator is not null) _animator.Enabled = false;
        if (Get<Collider>() is { } col) col.Enabled = false;
        if (_rigidbody is not null) _rigidbody.IsKinematic = true;
        SpawnEffect(ResourcesManager.DEATH_EFFECT, Transform.Position, Quaternion.Identity);
    }

    public void EnableRagdoll(Transform? target)
    {
        if (_rigidbody is not null) _rigidbody.IsKinematic = true;
        if (_agent is not null) _agent.Enabled = false;
        FindInChildren<RagdollBehaviour>(includeInactive: true)?.EnableRagdoll(true, target, true);
    }

    public override void RunAnimation(bool mode) => _animator?.SetBool("Moving", mode);

    public void WinAnimation() => _animator?.SetTrigger("Win");

    public void Attack() => _cop?.AttackAnimation(-1);

    public void IdleAnimationIndex(int overrideIndex) =>
        _animator?.SetFloat("IdleAnim", overrideIndex == -1 ? EngineRandom.Current.Range(0f, 1f) : overrideIndex);

    public void RunAnimationIndex(int overrideIndex) =>
        _animator?.SetFloat("RunAnim", overrideIndex == -1 ? EngineRandom.Current.Range(0f, 1f) : overrideIndex);

    public void JumpAnimation(int overrideIndex)
    {
        float value = overrideIndex == -1
            ? MathF.Floor(EngineRandom.Current.Range(0f, NB_JUMP_ANIM)) * 1f / (NB_JUMP_ANIM - 1f)
            : overrideIndex;
        _animator?.SetFloat("JumpAnim", value);
        _animator?.SetTrigger("Jump");
    }

    public void FallAnimation() => _animator?.SetBool("Falling", true);

    public bool IsFalling() => _isFalling;

    public void SlowFall()
    {
        if (_rigidbody is null) return;
        Vector3 v = _rigidbody.Velocity;
        _rigidbody.Velocity = new Vector3(v.X, MathX.Clamp(v.Y, -MAX_FALL_SPEED, MAX_FALL_SPEED), v.Z);
    }

    public void ApplyForce(Vector3 force, ForceMode mode) => _rigidbody?.AddForce(force, mode);

    public bool IsVisibleOnScreen(float ratio)
    {
        if (CAM?.vxCamera is not { } camera || Runtime.ScreenWidth <= 0 || Runtime.ScreenHeight <= 0) return false;
        Vector3 screen = camera.WorldToScreenPoint(Transform.Position);
        float x = screen.X / Runtime.ScreenWidth;
        float y = 1f - (screen.Y / Runtime.ScreenHeight);
        return x > -ratio && x < 1f + ratio && y > -ratio && y < 1f + ratio && screen.Z > 0f;
    }
}
