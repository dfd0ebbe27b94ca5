using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Tweening;

namespace Vexmoor;

/// <summary>A spiked cylinder that rolls <see cref="RANGE"/> along world +Z and back, endlessly, spinning half a turn a second.</summary>
public class Roll : VxBehaviour
{
    public const float RANGE = 4f;
    private const string ACTIVATE = nameof(Activate);

    private Vector3 _initialPosition;

    public float timing;
    public float speed = 2f;
    public Rigidbody? roll;
    public Transform? cylinder;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (roll is not null) _initialPosition = roll.Position;
        InvokeLater(ACTIVATE, timing);
    }

    public void Activate()
    {
        cylinder?.TweenLocalRotation(new Vector3(0f, 180f, 0f), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        roll?.TweenPosition(_initialPosition + new Vector3(0f, 0f, RANGE), speed).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }
}
