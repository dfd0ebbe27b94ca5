namespace Vexmoor;

/// <summary>Tells whether the runner is busy climbing and whether it glides.</summary>
public sealed class CharacterStat : VxBehaviour
{
    private ClimbBehaviour? _climbBehaviour;
    private FlyingBehaviour? _flyBehaviour;

    protected override void OnCreate()
    {
        base.OnCreate();
        _climbBehaviour = Get<ClimbBehaviour>();
        _flyBehaviour = Get<FlyingBehaviour>();
    }

    /// <summary>Climbing makes a unit busy; gliding does not.</summary>
    public bool IsBusy() => (_climbBehaviour ??= Get<ClimbBehaviour>()) is { } c && c.IsClimbing();

    public bool IsFlying() => (_flyBehaviour ??= Get<FlyingBehaviour>()) is { } f && f.IsFlying();
}
