/*
 * Checks the row of step lights and the coin display on the headless game scene. The row is shown
 * and given a size before it is driven by StepDone, one light at a time, or by SetStep, which
 * jumps to a position.
 */
namespace Vexmoor.Tests.Hud;

public sealed class StepsAndCoinsTests
{
    [Fact]
    public void The_step_row_lights_in_order_and_stops_when_full()
    {
        using var w = new HudWorld();
        UISteps row = w.Steps;
        row.Show();
        row.SetNbSteps(3);
        List<UIStep> steps = row.GetSteps();
        Assert.Equal(3, steps.Count);
        // Items are 150 apart and centred on 0, so the middle one of three sits at 0.
        Assert.Equal([-150f, 0f, 150f], steps.Select(s => s.Transform.LocalPosition.X));
        row.StepDone();
        row.StepDone();
        Assert.Equal([true, true, false], steps.Select(s => s.IsOn));
        row.StepDone();
        Assert.True(row.IsFull());
        // One call more than the row holds: the count stays at 3.
        row.StepDone();
        Assert.Equal(3, row.activeSteps);
        Assert.Equal([true, true, true], steps.Select(s => s.IsOn));
    }

    /// <summary>
    /// The step is a zero-based index and the active count is step + 1, so -1 turns the whole row
    /// off.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, new[] { false, false, false })]
    [InlineData(0, 1, new[] { true, false, false })]
    [InlineData(2, 3, new[] { true, true, true })]
    public void SetStep_lights_up_to_the_step(int step, int active, bool[] lit)
    {
        using var w = new HudWorld();
        UISteps row = w.Steps;
        row.Show();
        row.SetNbSteps(3);
        // Starts with two lit, so the cases cover both turning lights off and adding one.
        row.SetStep(1);
        row.SetStep(step);
        Assert.Equal(active, row.activeSteps);
        Assert.Equal(lit, row.GetSteps().Select(s => s.IsOn));
    }

    [Fact]
    public void A_new_row_replaces_the_old_items()
    {
        using var w = new HudWorld();
        UISteps row = w.Steps;
        row.Show();
        row.SetNbSteps(3);
        row.StepDone();
        // Resizing also drops the progress made: one step was done, and the new row starts at 0.
        row.SetNbSteps(5);
        Assert.Equal(5, row.GetSteps().Count);
        Assert.Equal(0, row.activeSteps);
        row.ClearSteps();
        Assert.Empty(row.GetSteps());
    }

    [Fact]
    public void The_coin_display_follows_the_balance_out_of_sight()
    {
        using var w = new HudWorld();
        CoinsDisplay coins = (CoinsDisplay)w.Game.coinUI!;
        Assert.Same(coins, w.Game.coinUI);
        Assert.False(coins.Object.ActiveSelf);
        w.Scene.DataManager.SetCoin(25);
        // Compared with the stored balance, so the test does not depend on the coins held at the
        // start. The text follows while the display is inactive and without a frame being run.
        Assert.Equal(w.Scene.DataManager.GetCoin().ToString(), coins.text!.Text);
        w.Scene.DataManager.RemoveCoin(5);
        Assert.Equal(w.Scene.DataManager.GetCoin().ToString(), coins.text.Text);
    }
}
