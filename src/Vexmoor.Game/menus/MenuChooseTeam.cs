using Vexmoor.Engine.Randomness;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>The side-choice screen: rioter, cop or a coin toss, then home. Built, but no flow enters it.</summary>
public sealed class MenuChooseTeam : AMenu
{
    public Button? bRiot;
    public Button? bCop;
    public Button? bRandom;
    public Button? bSetting;

    protected override void OnStart()
    {
        bRiot?.OnClick.Add(() => MenuAds.Gate(() => Choose(false)));
        bCop?.OnClick.Add(() => MenuAds.Gate(() => Choose(true)));
        bRandom?.OnClick.Add(() => MenuAds.Gate(() => Choose(EngineRandom.Current.Range(0f, 1f) < 0.5f)));
        bSetting?.OnClick.Add(MenuAds.ShowSettings);
    }

    public override void Display()
    {
        base.Display();
        MenuMotion.Enter(this);
    }

    private static void Choose(bool cop)
    {
        RESOURCESMANAGER.copChosen = cop;
        GAME.state = Game.States.Home;
    }
}
