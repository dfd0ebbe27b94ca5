/*
 * Checks the bar that counts catches and escapes in a cop level, against the whole game scene run
 * headless by HudWorld. Most tests enter through CopLevel, which sets the civilian count and
 * starts play, then report catches and escapes straight to the counter and read its texts, sliders
 * and the game state. The target and the catches left are static on KillCounter, while the escape
 * allowance belongs to the instance.
 */
namespace Vexmoor.Tests.Hud;

public sealed class KillCounterTests
{
    /// <summary>A cop level entered with <paramref name="units"/> civilians counted by the level.</summary>
    private static HudWorld CopLevel(int units)
    {
        var w = new HudWorld();
        w.GoToLevel(w.CopLevel);
        Assert.True(w.Game.map!.isCop);
        // Set after GoToLevel has rebuilt the level and before Play, so that the counter starts
        // from this number.
        Map.aIAmount = units;
        w.Play();
        return w;
    }

    /// <summary>
    /// In these rows maxHealth is units - target + 1: with 10 units and a target of 7 it is 4, as
    /// the fourth escape leaves 6, too few to reach the target.
    /// </summary>
    [Theory]
    [InlineData(10, 7, 4)]
    [InlineData(3, 2, 2)]
    [InlineData(1, 0, 2)]
    [InlineData(0, 0, 1)]
    public void The_target_and_the_escapes_follow_the_levels_units(int units, int target, int maxHealth)
    {
        using HudWorld w = CopLevel(units);
        KillCounter kc = w.Counter;
        Assert.Equal(target, KillCounter.maxEnemies);
        Assert.Equal(target, KillCounter.currentEnemies);
        Assert.Equal(maxHealth, kc.maxHealth);
        Assert.Equal(maxHealth, kc.health);
        Assert.Equal(target.ToString(), kc.counter!.Text);
        Assert.Equal("0", kc.killCounter!.Text);
        Assert.Equal("0", kc.escapeCounter!.Text);
        Assert.Equal(0f, kc.escapeSlider!.Value);
        // A target of 0 is met before the first catch: the kill half shows full.
        Assert.Equal(target == 0 ? 0.5f : 0f, kc.killSlider!.Value);
    }

    [Fact]
    public void Shown_in_cop_levels_only()
    {
        using var w = new HudWorld();
        w.GoToLevel(w.RiotLevel);
        w.Play();
        Assert.False(w.Counter.Object.ActiveSelf);
        w.GoToLevel(w.CopLevel);
        // Set directly, with no frame run, so the counter has to appear with the state change
        // itself.
        w.Game.state = States.Playing;
        Assert.True(w.Counter.Object.ActiveInHierarchy);
    }

    [Fact]
    public void The_fourth_escape_of_ten_units_loses_the_level()
    {
        using HudWorld w = CopLevel(10);
        KillCounter kc = w.Counter;
        for (int i = 1; i <= 3; i++)
        {
            kc.Escape();
            Assert.Equal(States.Playing, w.Game.state);
            Assert.Equal(i.ToString(), kc.escapeCounter!.Text);
            Assert.Equal(i / 4f * 0.5f, kc.escapeSlider!.Value, 5);
        }
        kc.Escape();
        Assert.Equal(States.Lose, w.Game.state);
        Assert.Equal(0.5f, kc.escapeSlider!.Value, 5);
    }

    [Fact]
    public void Catches_fill_the_kill_half_and_keep_counting_past_the_target()
    {
        using HudWorld w = CopLevel(3);
        KillCounter kc = w.Counter;
        kc.DecrementCurrentEnemies();
        Assert.Equal("1", kc.killCounter!.Text);
        Assert.Equal(0.25f, kc.killSlider!.Value, 5);
        kc.DecrementCurrentEnemies();
        kc.DecrementCurrentEnemies();
        Assert.Equal("3", kc.killCounter.Text);
        Assert.Equal("2", kc.counter!.Text);
        // The kill half is not capped at its 0.5: three catches on a target of 2 give 3 / 2 * 0.5
        // = 0.75.
        Assert.Equal(0.75f, kc.killSlider.Value, 5);
    }

    [Fact]
    public void A_cop_level_with_a_target_of_zero_is_won_at_once()
    {
        using HudWorld w = CopLevel(1);
        Assert.Equal(0, KillCounter.maxEnemies);
        w.Step(3);
        Assert.Equal(States.Win, w.Game.state);
    }

    [Fact]
    public void A_cop_level_with_civilians_to_catch_is_not_won_before_the_last_catch()
    {
        using HudWorld w = CopLevel(3);
        KillCounter kc = w.Counter;
        // Frames run after each catch because the win shows only once the game has stepped.
        w.Step(3);
        kc.DecrementCurrentEnemies();
        w.Step(3);
        Assert.Equal(States.Playing, w.Game.state);
        kc.DecrementCurrentEnemies();
        w.Step(3);
        Assert.Equal(States.Win, w.Game.state);
    }
}
