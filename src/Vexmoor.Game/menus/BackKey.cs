using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;

namespace Vexmoor;

/// <summary>
/// The desktop's back key: presses the way back of whatever is in front, top-most first (the settings pop-up,
/// the rescue offer, the in-game back button, the win or lose screen's only button). The home screen has no way
/// back of its own, so the key does nothing there.
/// </summary>
public static class BackKey
{
    public static void Press(Game game)
    {
        if (VxManager.instance?.settingManager is { IsShown: true, bClose: { } close })
        {
            Press(close);
            return;
        }
        switch (game.state)
        {
            case Game.States.Playing when game.menuGame is MenuGame menu:
                if (menu.uIRescue is { Object.ActiveInHierarchy: true, bNoThanks: { } no }) Press(no);
                else if (menu.bBack is { } back) Press(back);
                break;
            case Game.States.Lose when game.menuLose is MenuLose lose && lose.bRetry is { } retry:
                Press(retry);
                break;
            case Game.States.Win when game.menuWin is MenuWin win && win.bNext is { } next:
                Press(next);
                break;
        }
    }

    // Only a button the player could press: one still fading in or hidden is left alone.
    private static void Press(Button button)
    {
        if (button.Object.ActiveInHierarchy && button.Interactable) button.Click();
    }
}
