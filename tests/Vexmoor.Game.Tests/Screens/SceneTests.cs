using Vexmoor.Engine.Randomness;
using Vexmoor.GameUtils;

namespace Vexmoor.Tests.Screens;

public sealed class SceneTests
{
    [Fact]
    public void The_registry_finds_the_scenes_own_services_and_the_publisher_root_its_managers()
    {
        using var w = new ScreensWorld();
        Assert.Same(w.Game, VxBehaviour.GAME);
        Assert.Same(w.Scene.DataManager, VxBehaviour.DATAMANAGER);
        Assert.Same(w.Scene.ResourcesManager, VxBehaviour.RESOURCESMANAGER);
        Assert.Same(w.Scene.Player, VxBehaviour.PLAYER);
        Assert.Same(w.Cam, VxBehaviour.CAM);
        Assert.NotNull(VxBehaviour.PLAYER.character);
        VxManager vx = VxManager.instance!;
        Assert.Same(w.Scene.VxManager, vx);
        Assert.NotNull(vx.adsManager);
        Assert.NotNull(vx.settingManager);
        Assert.NotNull(vx.analyticsManager);
        Assert.NotNull(vx.i18nManager);
        Assert.NotNull(vx.abTestingManager);
        Assert.NotNull(vx.dataManager);
    }

    [Theory]
    [InlineData(ResourcesManager.JUMP_IMPACT_EFFECT)]
    [InlineData(ResourcesManager.JUMP_EFFECT)]
    [InlineData(ResourcesManager.HIT_EFFECT)]
    [InlineData(ResourcesManager.DEATH_EFFECT)]
    [InlineData(ResourcesManager.WALL_END)]
    [InlineData(ResourcesManager.WALL_TRAP_END)]
    [InlineData(ResourcesManager.WALL_LINE)]
    [InlineData(ResourcesManager.END_AREA)]
    [InlineData(ResourcesManager.CIVILIAN)]
    [InlineData(ResourcesManager.BREAK_EFFECT)]
    [InlineData(ResourcesManager.CANNON_BALL)]
    [InlineData(ResourcesManager.PICK_COIN_EFFECT)]
    [InlineData(ResourcesManager.COMBO_EFFECT)]
    [InlineData(ResourcesManager.WIN_EFFECT)]
    public void Every_template_the_game_clones_by_name_is_in_the_catalogue(string name)
    {
        using var w = new ScreensWorld();
        Assert.NotNull(w.Scene.ResourcesManager.GetTemplate(name));
    }

    [Fact]
    public void A_level_template_is_built_when_its_level_is_first_played_drawing_no_random_numbers_and_is_kept()
    {
        using var w = new ScreensWorld();
        ResourcesManager.MapList[] list = w.Scene.ResourcesManager.mapList;
        int[] Built() => [.. list.Select((e, i) => (e, i)).Where(x => x.e.map is not null).Select(x => x.i)];
        // The start built the level it shows and no other.
        Assert.Equal([0], Built());

        var before = (w.Runtime.Random.State, EngineRandom.Default.State);
        Map third;
        using (w.Runtime.MakeCurrent()) third = w.Scene.ResourcesManager.GetMap(3).map!;
        Assert.Equal(before, (w.Runtime.Random.State, EngineRandom.Default.State));

        w.GoToLevel(3);
        Assert.StartsWith(third.Object.Name, w.Game.map!.Object.Name);
        w.GoToLevel(3);
        Assert.Same(third, list[2].map);
        Assert.Equal([0, 2], Built());
    }

    [Fact]
    public void A_run_on_every_level_starts_moves_the_runner_and_goes_home_without_a_failure()
    {
        using var w = new ScreensWorld();
        for (int level = 1; level <= w.Scene.ResourcesManager.mapList.Length; level++)
        {
            w.GoToLevel(level);
            float startZ = w.Scene.Player.Transform.Position.Z;
            // Level 1 shows play; later ones may make the bonus offer first, whose no-thanks starts the run.
            if (w.Screens.home.bPlay!.Object.ActiveSelf) w.Screens.home.bPlay.Click();
            else w.Game.state = Game.States.Playing;
            Assert.Equal(Game.States.Playing, w.Game.state);
            w.StepSeconds(3f);
            Assert.True(w.Scene.Player.Transform.Position.Z > startZ + 3f || w.Game.state != Game.States.Playing,
                $"level {level}: the runner runs forward");
            w.Step();
        }
    }
}
