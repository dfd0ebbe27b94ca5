using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>Shows its listed objects while enabled and at the start of play; hides them while disabled.</summary>
public sealed class ActivateOther : VxBehaviour
{
    public Transform[] toActivate = [];

    protected override void OnCreate()
    {
        base.OnCreate();
        if (GAME is { } g) g.onStateChanged += Launch;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (GAME is { } g) g.onStateChanged -= Launch;
    }

    protected override void OnEnable() => Show(true);

    protected override void OnDisable() => Show(false);

    public void Disable() => Show(false);

    public void Launch(Game.States state)
    {
        if (state == Game.States.Playing && IsActiveAndEnabled) Show(true);
    }

    private void Show(bool show)
    {
        foreach (Transform t in toActivate)
        {
            if (t is { Object.IsDestroyed: false }) t.Object.SetActive(show);
        }
    }
}
