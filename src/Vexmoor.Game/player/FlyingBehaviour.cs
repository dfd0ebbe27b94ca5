using System.Numerics;
using Vexmoor.Engine.Physics;

namespace Vexmoor;

/// <summary>
/// The glider bonus: on leaving the ground the runner spreads a glider, gets one push forward and up, then falls
/// slowly until it lands. Enabled only while the bonus is granted.
/// </summary>
public sealed class FlyingBehaviour : VxBehaviour
{
    public const float FLY_FORCE = 7.5f;
    public const float FORWARD_FORCE = 12f;

    private bool _isFlying;
    private Character? _character;
    private CharacterStat? _characterStat;

    protected override void OnCreate()
    {
        base.OnCreate();
        _character = Get<Character>();
        _characterStat = Get<CharacterStat>();
    }

    public bool IsFlying() => _isFlying;

    public bool CanFly() => _characterStat is { } stat && !stat.IsBusy() && _character is { } c && c.IsFalling() && !_isFlying;

    public void StopFlying()
    {
        _isFlying = false;
        _character?.FlyAnimation(false);
    }

    protected override void OnFrame()
    {
        if (_character is not { } runner) return;
        if (_characterStat is { } stat && stat.IsBusy()) StopFlying();
        if (CanFly())
        {
            _isFlying = true;
            runner.FlyAnimation(true);
            runner.ApplyForce((runner.Transform.Forward * FORWARD_FORCE) + new Vector3(0f, FLY_FORCE, 0f), ForceMode.Force);
            runner.SlowFall();
        }
        else if (!runner.IsFalling() && _isFlying)
        {
            StopFlying();
        }
    }

    protected override void OnPhysicsStep()
    {
        if (_isFlying) _character?.ApplyForce(new Vector3(0f, FLY_FORCE, 0f), ForceMode.Force);
    }

    protected override void OnDisable() => StopFlying();
}
