using System.Globalization;
using Vexmoor.Engine;
using Vexmoor.Engine.UI;

namespace Vexmoor;

/// <summary>
/// Cop levels: civilians caught against the level's target, and escapes against the escapes allowed. One escape
/// more than allowed loses the level; the runner wins once nobody is left to catch.
/// </summary>
public sealed class KillCounter : VxBehaviour
{
    /// <summary>Civilians to catch in the current game's level.</summary>
    public static int maxEnemies
    {
        get => GameServices.Running.level.maxEnemies;
        set => GameServices.Running.level.maxEnemies = value;
    }

    /// <summary>Civilians still to catch in the current game's level; the level is won at 0 or less.</summary>
    public static int currentEnemies
    {
        get => GameServices.Running.level.currentEnemies;
        set => GameServices.Running.level.currentEnemies = value;
    }

    public const float HALF = 0.5f;

    public int health;
    public Label? counter;
    public Label? killCounter;
    public Label? escapeCounter;
    public Slider? killSlider;
    public Slider? escapeSlider;

    private int _maxHealth;

    public int maxHealth => _maxHealth;

    public void SetEnemies(int max, int? current = null)
    {
        maxEnemies = max;
        currentEnemies = current ?? max;
    }

    public void SetMapSetting(int hp)
    {
        _maxHealth = hp + 1;
        health = _maxHealth;
    }

    public void Reset()
    {
        if (counter is not null) counter.Text = Number(maxEnemies);
        UpdateCounterText();
        UpdateSliderKills();
    }

    public void DecrementCurrentEnemies()
    {
        currentEnemies--;
        UpdateSliderKills();
        UpdateCounterText();
    }

    public void Escape()
    {
        health--;
        UpdateCounterText();
        UpdateSliderKills();
        if (health == 0) GAME.Lose();
    }

    public void UpdateCounterText()
    {
        if (killCounter is not null) killCounter.Text = Number(maxEnemies - currentEnemies);
        if (escapeCounter is not null) escapeCounter.Text = Number(_maxHealth - health);
    }

    public void UpdateSliderKills()
    {
        if (killSlider is not null) killSlider.Value = KillShare(maxEnemies, currentEnemies);
        if (escapeSlider is not null) escapeSlider.Value = EscapeShare(_maxHealth, health);
    }

    /// <summary>
    /// The kill bar's value, in 0..0.5 for the target (more once kills pass it). A target of 0 is met before the
    /// first catch, so the bar shows its full half rather than the empty quotient.
    /// </summary>
    public static float KillShare(int max, int current) =>
        max == 0 ? HALF : (max - current) / (float)max * HALF;

    public static float EscapeShare(int maxHealth, int health) =>
        maxHealth == 0 ? 0f : (maxHealth - health) / (float)maxHealth * HALF;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
