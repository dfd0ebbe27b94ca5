using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Core;

public sealed class GameStateTests
{
    private static readonly string[] HideAll = ["hide:chooseTeam", "hide:home", "hide:game", "hide:lose", "hide:win"];

    private static string[] Seq(params object[] parts) =>
        [.. parts.SelectMany(p => p is string[] a ? a : [(string)p])];

    [Fact]
    public void TheFirstFrameEntersHomeAndBuildsTheStoredLevel()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world).Start();

        Assert.Equal(States.Home, scene.Game.state);
        Assert.Equal(
            Seq("broadcast:Home", HideAll, "show:home", "level.create:Level1", "runner.reset"),
            world.Trace.Where(t => !t.StartsWith("analytics", StringComparison.Ordinal)));
        Assert.Equal("Level1", scene.CurrentMap!.Name);
        // Navigation is built for the level and its decor set only, and never on the template.
        Assert.True(Navigation(scene.CurrentMap.Object).HasNavigationData);
        Assert.True(Navigation(scene.Decor("City")).HasNavigationData);
        Assert.False(Navigation(scene.Decor("Harbor")).HasNavigationData);
        Assert.False(Navigation(scene.Levels[0].Object).HasNavigationData);
        Assert.NotNull(scene.Steering.pan);
        Assert.False(scene.Marker.Object.ActiveSelf);
        Assert.Equal(MenuHome.LevelCaption(1), scene.Home.levelText!.Text);
        Assert.Same(scene.Game.Transform, scene.CurrentMap.Transform.Parent);
        Assert.Equal(scene.Levels[0].centeredCameraOffset, scene.Cam.Offset);
        Assert.Same(scene.Player.Transform, scene.Cam.Target);
    }

    [Fact]
    public void PlayingReportsTheStartThenShowsTheGameScreenAndSizesTheHud()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world).Start();
        Map.aIAmount = 10;
        world.Trace.Clear();

        scene.Game.state = States.Playing;

        Assert.Equal(
            Seq("broadcast:Playing", "Level1.heard:Playing", "analytics.start:1", HideAll, "show:game"),
            world.Trace);
        // Sized before it is drawn: the label shows the new count.
        Assert.Equal("7", scene.KillCounter.counter!.Text);
        Assert.Equal(4, scene.KillCounter.maxHealth);
    }

    [Fact]
    public void ReturningHomeResetsSteeringTapMarkerAndComboForTheNextLevel()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world).Start();
        scene.Game.state = States.Playing;
        var before = scene.Steering.pan;
        scene.Marker.Display(new(10, 10));
        scene.Combo.FillMeter(ComboMeter.Causes.None, 1f);
        scene.Combo.FillMeter(ComboMeter.Causes.None, 1f);
        world.Step();

        scene.Game.state = States.Home;

        Assert.NotSame(before, scene.Steering.pan);
        Assert.False(scene.Marker.Object.ActiveSelf);
        Assert.Equal(0f, scene.Combo.newValue);
        Assert.Equal(1, scene.Combo.comboMultiplier);
    }

    [Fact]
    public void RequestingTheCurrentStateAgainDoesNothing()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world).Start();
        Map? level = scene.CurrentMap;
        world.Trace.Clear();

        scene.Game.state = States.Home;
        scene.Game.RedirectToChooseTeam();

        Assert.Empty(world.Trace);
        Assert.Same(level, scene.CurrentMap);
    }

    [Fact]
    public void AWinReportsTheLevelBeforeAdvancingItAndTheNextHomeBuildsTheNextLevel()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world).Start();
        scene.Game.state = States.Playing;
        SceneObject oldTrash = scene.Game.trash!;
        world.Trace.Clear();

        scene.Game.Win();

        Assert.Equal(Seq("broadcast:Win", "Level1.heard:Win", "analytics.end:True:1:stored=1", HideAll, "show:win"), world.Trace);
        Assert.Equal(2, scene.Data.GetLevel());
        SceneObject effect = Assert.Single(Children(oldTrash));
        Assert.Equal(ResourcesManager.WIN_EFFECT, effect.Name);
        Assert.Equal(scene.Player.Transform.Position, effect.Transform.Position);

        world.Trace.Clear();
        scene.Game.state = States.Home;

        Assert.True(oldTrash.IsDestroyed);
        Assert.True(effect.IsDestroyed);
        Assert.Equal("Level2", scene.CurrentMap!.Name);
        Assert.True(scene.CurrentMap.isCop);
        Assert.Equal(scene.Levels[1].copCameraOffset, scene.Cam.Offset);
        // The old level hears the change, then goes; the new one is built after the broadcast and never hears it.
        Assert.Equal(["broadcast:Home", "Level1.heard:Home"], world.Trace.Take(2));
        Assert.Contains("level.destroy:Level1", world.Trace);
        Assert.DoesNotContain("Level2.heard:Home", world.Trace);
        Assert.True(world.Trace.IndexOf("level.destroy:Level1") < world.Trace.IndexOf("level.create:Level2"));
        Assert.Single(Children(scene.Game.Object), c => c.Name == Game.TRASH);
    }

    [Fact]
    public void TheWinWidensTheCameraToFiftyOverOneSecondOfGameTime()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world).Start();
        scene.Game.state = States.Playing;

        scene.Game.Win();
        world.StepSeconds(0.5f);
        Assert.InRange(scene.Lens.FieldOfView, 54.5f, 55.5f);
        world.StepSeconds(0.6f);
        Assert.Equal(Game.WIN_FIELD_OF_VIEW, scene.Lens.FieldOfView);
    }

    [Fact]
    public void WillLoseBecomesLoseAfterOneAndAHalfSecondsOfGameTimeAndWaitsWhileFrozen()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world).Start();
        scene.Game.state = States.Playing;
        world.Trace.Clear();

        scene.Game.state = States.WillLose;
        Assert.Equal(Seq("broadcast:WillLose", "Level1.heard:WillLose", HideAll), world.Trace);

        world.StepSeconds(1f);
        world.Runtime.Time.TimeScale = 0f;
        world.StepSeconds(5f);
        Assert.Equal(States.WillLose, scene.Game.state);

        world.Runtime.Time.TimeScale = 1f;
        world.StepSeconds(0.46f);
        Assert.Equal(States.WillLose, scene.Game.state);
        world.StepSeconds(0.06f);
        Assert.Equal(States.Lose, scene.Game.state);
        Assert.Contains("analytics.end:False:1:stored=1", world.Trace);
        Assert.Equal("show:lose", world.Trace[^1]);
        Assert.Equal(1, scene.Data.GetLevel());
    }

    [Theory]
    // how the level got where it is, the ending asked for, the state after it
    [InlineData(new States[0], "win", States.Home)]
    [InlineData(new States[0], "lose", States.Home)]
    [InlineData(new[] { States.Playing }, "win", States.Win)]
    [InlineData(new[] { States.Playing }, "lose", States.Lose)]
    [InlineData(new[] { States.Playing, States.WillLose }, "win", States.WillLose)]
    [InlineData(new[] { States.Playing, States.WillLose }, "lose", States.Lose)]
    [InlineData(new[] { States.Playing, States.Win }, "lose", States.Win)]
    [InlineData(new[] { States.Playing, States.Win }, "win", States.Win)]
    [InlineData(new[] { States.Playing, States.Lose }, "win", States.Lose)]
    public void A_level_ends_once_and_only_from_play(States[] before, string ending, States after)
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world).Start();
        foreach (States s in before)
        {
            if (s == States.Win) scene.Game.Win();
            else scene.Game.state = s;
        }

        if (ending == "win") scene.Game.Win();
        else scene.Game.Lose();
        Assert.Equal(after, scene.Game.state);
        world.StepSeconds(Game.WILL_LOSE_DELAY + 0.1f);

        bool won = after == States.Win;
        Assert.True(world.Trace.Count(t => t.StartsWith("analytics.end", StringComparison.Ordinal)) <= 1, "one end reported");
        Assert.Equal(won ? 2 : 1, scene.Data.GetLevel());
        Assert.Equal(won ? 1 : 0, scene.Game.trash!.Transform.ChildCount);
    }

    [Fact]
    public void Endings_after_the_first_are_ignored_and_logged_once()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world).Start();
        scene.Game.state = States.Playing;
        scene.Game.Win();
        using LogCapture log = Log.Capture();

        scene.Game.Lose();
        scene.Game.Win();
        scene.Game.state = States.WillLose;

        Assert.Equal(States.Win, scene.Game.state);
        Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith("[Game]", StringComparison.Ordinal));
        Assert.Equal(2, scene.Data.GetLevel());
    }

    [Fact]
    public void A_death_left_for_home_never_turns_into_a_loss()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world).Start();
        scene.Game.state = States.Playing;
        scene.Game.state = States.WillLose;

        scene.Game.RedirectToChooseTeam();
        world.StepSeconds(Game.WILL_LOSE_DELAY * 2f);

        Assert.Equal(States.Home, scene.Game.state);
        Assert.DoesNotContain(world.Trace, t => t.StartsWith("analytics.end", StringComparison.Ordinal));
    }

    [Fact]
    public void LeavingPlayForHomeReportsNoEnd()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world).Start();
        scene.Game.state = States.Playing;

        scene.Game.RedirectToChooseTeam();

        Assert.Equal(["analytics.start:1"], world.Trace.Where(t => t.StartsWith("analytics", StringComparison.Ordinal)));
        Assert.Equal(States.Home, scene.Game.state);
    }

    [Fact]
    public void ChooseTeamClearsTheLevelDecorsAndPlayer()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world).Start();
        Map level = scene.CurrentMap!;

        scene.Game.state = States.ChooseTeam;

        Assert.True(level.Object.IsDestroyed);
        Assert.All(Children(scene.Game.decors!), d => Assert.False(d.ActiveSelf));
        Assert.False(scene.Player.Object.ActiveSelf);
        Assert.Contains("show:chooseTeam", world.Trace);

        scene.Game.state = States.Home;
        Assert.True(scene.Player.Object.ActiveSelf);
    }

    [Fact]
    public void OnlyTheLevelsDecorSetStaysActive()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world, 2, "Harbor", "").Start();
        SceneObject decors = scene.Game.decors!;
        Assert.Equal([false, true], Children(decors).Select(d => d.ActiveSelf));

        scene.Game.state = States.Playing;
        scene.Game.Win();
        scene.Game.state = States.Home;

        Assert.Equal([false, false], Children(decors).Select(d => d.ActiveSelf));
    }

    [Theory]
    [InlineData(10, true, 7, 3)]
    [InlineData(3, true, 2, 1)]
    [InlineData(1, true, 0, 1)]
    [InlineData(0, true, 0, 0)]
    [InlineData(8, false, 6, 2)]
    public void KillCounterIsSizedFromTheLevelsUnitsAndShownInCopLevels(int units, bool cop, int enemies, int mapSetting)
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world);
        scene.Levels[0].isCop = cop;
        scene.Resources.mapList[0].isCop = cop;
        scene.Start();
        Map.aIAmount = units;

        scene.Game.state = States.Playing;

        Assert.Equal(enemies, KillCounter.maxEnemies);
        Assert.Equal(enemies, KillCounter.currentEnemies);
        Assert.Equal(mapSetting + 1, scene.KillCounter.maxHealth);
        Assert.Equal(cop, scene.KillCounter.Object.ActiveSelf);
        // Arrows point at civilians only in cop levels.
        Assert.Equal(cop, scene.Arrows.arrowList is not null);
    }

    [Theory]
    [InlineData(new Bonus[0], false, Bonus.None, Bonus.None)]
    [InlineData(new[] { Bonus.SlowCops, Bonus.Giant }, true, Bonus.SlowCops, Bonus.Giant)]
    [InlineData(new[] { Bonus.Armor }, true, Bonus.Armor, Bonus.None)]
    [InlineData(new[] { Bonus.DeltaPlane, Bonus.Roller, Bonus.Armor }, true, Bonus.Armor, Bonus.Roller)]
    [InlineData(new[] { Bonus.None }, false, Bonus.None, Bonus.None)]
    [InlineData(new[] { Bonus.None, Bonus.NoTrap }, true, Bonus.NoTrap, Bonus.None)]
    public void HasBonusReportsTheFirstTwoGrantedInOrder(Bonus[] granted, bool expected, Bonus first, Bonus second)
    {
        var game = new Game();
        foreach (Bonus b in granted) game.SetBonus(b);
        Bonus f = Bonus.None, s = Bonus.None;

        Assert.Equal(expected, game.HasBonus(ref f, ref s));
        Assert.Equal((first, second), (f, s));

        game.ResetBonuses();
        Assert.All(Enumerable.Range(0, (int)Bonus.Count), i => Assert.False(game.GetBonus((Bonus)i)));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void VisualSettingsFollowTheVideoMode(bool videoMode, bool shadows)
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world);
        scene.Game.videoMode = videoMode;
        scene.Start(firstFrame: false);

        Assert.Equal(videoMode, scene.PostLayer.Enabled);
        Assert.Equal(videoMode, scene.PostVolume.Enabled);
        Assert.Equal(shadows ? LightShadows.Hard : LightShadows.None, scene.Light.Shadows);
        Assert.Equal(shadows, RenderWorld.Of(world.Runtime).ShadowsActive);
    }

    private static LevelNavigation Navigation(SceneObject o) => o.Get<LevelNavigation>()!;

    private static IEnumerable<SceneObject> Children(SceneObject o)
    {
        for (int i = 0; i < o.Transform.ChildCount; i++) yield return o.Transform.GetChild(i).Object;
    }
}
