/*
 * Presses the back key on each screen of a simulated game and checks where it leads. Every theory
 * case ends on Home, so the state alone says little; the level object is compared too, replaced
 * when coming from a run, a loss or a win and kept when already on Home. A second test checks that
 * an open settings pop-up takes the press.
 */
using Vexmoor.Engine;
using Vexmoor.GameUtils;

namespace Vexmoor.Tests.Screens;

[Collection("Game")]
public sealed class BackKeyTests
{
    [Theory]
    // screen in front, where the back key leads
    [InlineData("playing", Game.States.Home)]
    [InlineData("lose", Game.States.Home)]
    [InlineData("win", Game.States.Home)]
    [InlineData("home", Game.States.Home)]
    public void The_back_key_takes_the_screens_way_back(string screen, Game.States after)
    {
        using var w = new ScreensWorld();
        w.Screens.home.bonuses?.Object.SetActive(false);
        w.Game.state = Game.States.Playing;
        w.Step(10);
        if (screen == "lose") w.Game.state = Game.States.Lose;
        if (screen == "win") w.Game.Win();
        if (screen == "home") w.Game.state = Game.States.Home;
        w.StepSeconds(2f);
        // Taken after the setup's own state changes, so a level swap they cause is not put down to
        // the key.
        SceneObject level = w.Game.map!.Object;

        BackKey.Press(w.Game);
        w.StepSeconds(0.5f);

        Assert.Equal(after, w.Game.state);
        // Home is the first screen: nothing to go back to, and its level is left as it is.
        Assert.Equal(screen == "home", ReferenceEquals(level, w.Game.map!.Object));
    }

    [Fact]
    public void Over_the_settings_pop_up_the_back_key_closes_it_and_stays_on_the_screen_below()
    {
        using var w = new ScreensWorld();
        SettingManager settings = VxManager.instance!.settingManager!;
        settings.Show();
        w.StepSeconds(0.5f);
        Assert.True(settings.IsShown);

        BackKey.Press(w.Game);
        w.Step();

        Assert.False(settings.IsShown);
        Assert.Equal(Game.States.Home, w.Game.state);
    }
}
