namespace Vexmoor;

/// <summary>
/// Answers the hooks through which the runner reaches the HUD: long jumps, the cop-level count and the near-miss
/// table. Every HUD component registers the empty ones on creation, so a fresh scene is wired again; each hook
/// finds its widget when it is called, so one left from an earlier scene still answers for the current one.
/// </summary>
public static class HudHooks
{
    public static void Register()
    {
        RunnerLinks.fillBigJump ??= static v => Screen()?.comboMeter?.FillMeter(ComboMeter.Causes.BigJump, v);
        RunnerLinks.currentEnemies ??= static () => KillCounter.currentEnemies;
        RunnerLinks.resetComboCollider ??= static c =>
        {
            if (c is ComboCollider cc) cc.dodgeObjects = [];
        };
    }

    private static MenuGame? Screen() => VxBehaviour.GAME?.menuGame as MenuGame;
}
