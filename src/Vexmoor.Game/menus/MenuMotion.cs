using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Tweening;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>How screens arrive: a short cross-fade, in real time so slow motion or a frozen game does not stretch it.</summary>
internal static class MenuMotion
{
    public const float FADE = 0.2f;

    public static void Enter(AMenu menu)
    {
        if (menu.Get<CanvasGroup>() is not { } group) return;
        Tweens.Kill(group);
        group.Alpha = 0f;
        Tweens.To(group, static g => g.Alpha, static (g, a) => g.Alpha = a, 1f, FADE).SetRealTime();
    }
}

/// <summary>Pops its element in with a small overshoot each time it appears.</summary>
public sealed class PopIn : Component
{
    public float duration = 0.35f;
    public float delay;
    public float from = 0.6f;

    protected override void OnEnable()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = new Vector3(from);
        Transform.TweenScale(1f, duration).SetDelay(delay).SetEase(Ease.OutBack).SetRealTime();
    }

    protected override void OnDisable()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.One;
    }
}
