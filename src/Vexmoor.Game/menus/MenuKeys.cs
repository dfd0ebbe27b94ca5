using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;

namespace Vexmoor;

/// <summary>
/// The desktop's keys for the screens: back presses the way back of whatever is in front and confirm its main
/// button, top-most first (a full-screen advertisement, the settings pop-up, the rescue offer, then the screen);
/// under the consent question they press nothing.
/// The home screen has no way back of its own. The steering keys steer only while the run itself is in front.
/// </summary>
public static class MenuKeys
{
    public static void Back(Game game)
    {
        if (ConsentAsked) return;
        // Nothing underneath an advertisement may be pressed; back closes it once it can be closed.
        if (FullScreenAd is { } ad)
        {
            HouseAdOverlay overlay = ad.network!.Overlay;
            if (overlay.CanClose) Press(overlay.closeButton);
            return;
        }
        if (ClosedSettings()) return;
        switch (game.state)
        {
            case Game.States.Playing when game.menuGame is MenuGame menu:
                Press(Rescue(menu) is { } rescue ? rescue.bNoThanks : menu.bBack);
                break;
            case Game.States.Lose or Game.States.Win:
                Press(EndButton(game));
                break;
        }
    }

    public static void Confirm(Game game)
    {
        if (ConsentAsked) return;
        if (FullScreenAd is not null || ClosedSettings()) return;
        switch (game.state)
        {
            case Game.States.Home when game.menuHome is MenuHome home:
                Press(HomeButton(home));
                break;
            case Game.States.Playing when game.menuGame is MenuGame menu:
                Press(Rescue(menu)?.bYes);
                break;
            case Game.States.Lose or Game.States.Win:
                Press(EndButton(game));
                break;
        }
    }

    /// <summary>Whether Home's main button (Play, or the offer's no-thanks) can be pressed now: the first moment of a
    /// start a player can act.</summary>
    public static bool HomeReady(Game game) =>
        game is { state: Game.States.Home, menuHome: MenuHome home } && HomeButton(home) is { } button && button.IsInteractable();

    private static Button? HomeButton(MenuHome home) => home.bPlay is { Object.ActiveInHierarchy: true } ? home.bPlay : home.bonuses?.bNo;

    /// <summary>Whether the steering keys and the stick drive the runner now: in a run with nothing over it.</summary>
    public static bool Steers(Game game) =>
        game.state == Game.States.Playing && Settings is null && !(game.menuGame is MenuGame menu && Rescue(menu) is not null);

    // Over the settings pop-up both keys only close it.
    private static bool ClosedSettings()
    {
        if (Settings is not { } settings) return false;
        Press(settings.bClose);
        return true;
    }

    // The consent question is answered by hand: no key answers it, and nothing under it may be pressed.
    private static bool ConsentAsked => VxManager.instance?.gdprManager is { IsShown: true };

    private static AdsManager? FullScreenAd => VxManager.instance?.adsManager is { IsFullScreen: true, network: not null } ads ? ads : null;

    private static SettingManager? Settings => VxManager.instance?.settingManager is { IsShown: true } s ? s : null;

    private static UIRescue? Rescue(MenuGame menu) => menu.uIRescue is { Object.ActiveInHierarchy: true } r ? r : null;

    private static Button? EndButton(Game game) => game.state == Game.States.Win
        ? (game.menuWin as MenuWin)?.bNext
        : (game.menuLose as MenuLose)?.bRetry;

    // Only a button the player could press: one hidden or still fading in is left alone.
    private static void Press(Button? button)
    {
        if (button is { Object.ActiveInHierarchy: true, Interactable: true }) button.Click();
    }
}
