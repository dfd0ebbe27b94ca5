using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>The win screen: next goes home, which builds the next level.</summary>
public sealed class MenuWin : AMenu
{
    public Button? bNext;

    protected override void OnStart() => bNext?.OnClick.Add(() => MenuAds.Gate(() => GAME.RedirectToChooseTeam()));

    public override void Display()
    {
        base.Display();
        MenuMotion.Enter(this);
    }
}
