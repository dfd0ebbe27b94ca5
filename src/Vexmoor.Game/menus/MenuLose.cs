using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>The lose screen: retry goes home, which builds the same level again.</summary>
public sealed class MenuLose : AMenu
{
    public Button? bRetry;

    protected override void OnStart() => bRetry?.OnClick.Add(() => MenuAds.Gate(() => GAME.RedirectToChooseTeam()));

    public override void Display()
    {
        base.Display();
        MenuMotion.Enter(this);
    }
}
