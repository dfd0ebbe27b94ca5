using Vexmoor.Engine;
using Vexmoor.GameUtils;

namespace Vexmoor.Tests.Screens;

[Collection("Game")]
public sealed class MenuKeysTests
{
    [Theory]
    // screen in front, where the back key leads
    [InlineData("playing", Game.States.Home)]
    [InlineData("lose", Game.States.Home)]
    [InlineData("win", Game.States.Home)]
    [InlineData("home", Game.States.Home)]
    public void Back_takes_the_screens_way_back(string screen, Game.States after)
    {
        using var w = new ScreensWorld();
        w.Screens.home.bonuses?.Object.SetActive(false);
        w.Game.state = Game.States.Playing;
        w.Step(10);
        if (screen == "lose") w.Game.state = Game.States.Lose;
        if (screen == "win") w.Game.Win();
        if (screen == "home") w.Game.state = Game.States.Home;
        w.StepSeconds(2f);
        SceneObject level = w.Game.map!.Object;

        MenuKeys.Back(w.Game);
        w.StepSeconds(0.5f);

        Assert.Equal(after, w.Game.state);
        // Home is the first screen: nothing to go back to, and its level is left as it is.
        Assert.Equal(screen == "home", ReferenceEquals(level, w.Game.map!.Object));
    }

    [Fact]
    public void Over_the_settings_pop_up_back_closes_it_and_stays_on_the_screen_below()
    {
        using var w = new ScreensWorld();
        SettingManager settings = VxManager.instance!.settingManager!;
        settings.Show();
        w.StepSeconds(0.5f);
        Assert.True(settings.IsShown);

        MenuKeys.Back(w.Game);
        w.Step();

        Assert.False(settings.IsShown);
        Assert.Equal(Game.States.Home, w.Game.state);
    }

    [Theory]
    // screen in front → where confirm leads, and whether the keys steer there
    [InlineData(Game.States.Home, Game.States.Playing, false)]
    [InlineData(Game.States.Lose, Game.States.Home, false)]
    [InlineData(Game.States.Playing, Game.States.Playing, true)]
    public void Confirm_presses_the_screens_main_button_and_only_the_run_is_steered(Game.States screen, Game.States after, bool steers)
    {
        using var w = new ScreensWorld();
        w.Screens.home.bonuses?.Object.SetActive(false);
        w.Screens.home.bPlay!.Object.SetActive(true);
        if (screen != Game.States.Home)
        {
            w.Game.state = Game.States.Playing;
            w.Step(10);
        }
        if (screen == Game.States.Lose) w.Game.state = Game.States.Lose;
        w.StepSeconds(2f);
        Assert.Equal(steers, MenuKeys.Steers(w.Game));

        MenuKeys.Confirm(w.Game);
        w.StepSeconds(0.5f);

        Assert.Equal(after, w.Game.state);
    }
}
