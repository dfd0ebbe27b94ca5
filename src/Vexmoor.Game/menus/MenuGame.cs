using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Tweening;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// The in-game screen: back and skip buttons, and the places of the in-play widgets (joystick, steps, kill
/// counter, rescue offer, off-screen arrows, combo meter).
/// </summary>
public sealed class MenuGame : AMenu
{
    public const float SKIP_DELAY = 5f;
    public const float SKIP_POP = 0.3f;

    public Button? bBack;
    public Button? bSkip;
    public TapMarker? joystick;
    public DynamicJoystick? dynamicJoystick;
    public UISteps? uISteps;
    public KillCounter? killCounter;
    public UIRescue? uIRescue;
    public UIArrows? uIArrows;
    public ComboMeter? comboMeter;

    protected override void OnStart()
    {
        bBack?.OnClick.Add(() => MenuAds.Gate(() => GAME.RedirectToChooseTeam()));
        if (bSkip is not null)
        {
            bSkip.Object.SetActive(true);
            // The reward wins the level it was asked for, never a later one.
            bSkip.OnClick.Add(() => MenuAds.Rewarded(GAME.run.Bind<bool>(earned =>
            {
                if (earned) GAME.Win();
            })));
        }
        dynamicJoystick?.Object.SetActive(true);
        comboMeter?.Object.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (bSkip is not null) bSkip.Interactable = MenuAds.IsRewardedReady();
    }

    /// <summary>Shows the screen and restarts the skip button's pop-up, 5 s into the run.</summary>
    public override void Display()
    {
        base.Display();
        MenuMotion.Enter(this);
        if (bSkip is null) return;
        Transform t = bSkip.Transform;
        Tweens.Kill(t);
        t.LocalScale = Vector3.Zero;
        t.TweenScale(1f, SKIP_POP).SetDelay(SKIP_DELAY);
    }
}
