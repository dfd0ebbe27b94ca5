using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Tweening;

namespace Vexmoor;

/// <summary>A pusher that shoots its plate out along world −Z every <see cref="timing"/> seconds and draws it back in twice the time.</summary>
public class Piston : VxBehaviour
{
    public const float PISTON_RANGE = -5.75f;
    private const string ACTIVATE = nameof(Activate);
    private static readonly Vector3 StretchedScale = new(1f, 1f, 0.8f);
    private static readonly Vector3 FoldedScale = new(1f, 1f, 0.1f);

    private Vector3 _initialPosition;
    private Tween _pushTween;
    private Tween _scaleTween;

    public float timing = 3f;
    public float speed = 0.5f;
    public Transform? cylinders;
    public Rigidbody? pusher;

    public Vector3 InitialPosition => _initialPosition;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (pusher is not null) _initialPosition = pusher.Position;
        InvokeRepeating(ACTIVATE, timing, timing);
    }

    /// <summary>
    /// One stroke. A stroke that starts before the last one returned takes over from wherever the plate is: its
    /// legs aim at absolute places, so the plate always ends back at rest and never stays out.
    /// </summary>
    public void Activate()
    {
        _pushTween.Kill();
        _scaleTween.Kill();
        if (cylinders is not null)
        {
            Transform c = cylinders;
            _scaleTween = c.TweenScale(StretchedScale, speed).SetEase(Ease.Linear)
                .OnComplete(() => _scaleTween = c.TweenScale(FoldedScale, 2f * speed).SetEase(Ease.Linear));
        }
        if (pusher is not null)
        {
            Rigidbody p = pusher;
            Vector3 rest = _initialPosition;
            _pushTween = p.TweenPosition(rest + new Vector3(0f, 0f, PISTON_RANGE), speed).SetEase(Ease.Linear)
                .OnComplete(() => _pushTween = p.TweenPosition(rest, 2f * speed).SetEase(Ease.Linear));
        }
    }
}
