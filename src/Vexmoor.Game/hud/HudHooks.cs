namespace Vexmoor;

/// <summary>
/// Answers the hooks through which the runner and the kill rules reach the HUD: long jumps, the cop-level count,
/// the near-miss table, catches, escapes and the rescue offer. Every HUD component registers them on creation,
/// so a fresh scene is wired again; each hook finds its widget through the in-game screen when it is called.
/// </summary>
public static class HudHooks
{
    public static void Register()
    {
        RunnerLinks.fillBigJump = static v => Screen()?.comboMeter?.FillMeter(ComboMeter.Causes.BigJump, v);
        RunnerLinks.currentEnemies = static () => KillCounter.currentEnemies;
        RunnerLinks.resetComboCollider = static c =>
        {
            if (c is ComboCollider cc) cc.dodgeObjects = [];
        };
        OpponentRules.decrementCurrentEnemies = static () => Screen()?.killCounter?.DecrementCurrentEnemies();
        OpponentRules.escape = static () => Screen()?.killCounter?.Escape();
        OpponentRules.displayRescue = static answer =>
        {
            // Without an offer on the screen the runner is not rescued.
            if (Screen()?.uIRescue is { IsDestroyed: false } rescue) rescue.Display(answer);
            else answer(false);
        };
    }

    private static MenuGame? Screen() => VxBehaviour.GAME?.menuGame as MenuGame;
}
