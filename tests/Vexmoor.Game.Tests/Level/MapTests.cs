/*
 * Exercises the level map in a small built scene: what it creates at start, which groups it
 * switches when play begins, and what its queries answer. The usual order is to build the scene,
 * furnish the map in Levels, call Start, and then ask CurrentMap, because the level in play is a
 * separate object from the one that was furnished. Group and Child place the objects, and
 * StartWithWaypoints prepares the waypoint tests. Those draw at random, so they count many results
 * with Draws and compare the counts with wide ranges. TestUnit supplies units whose life the test
 * decides.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Level;

/// <summary>The level instance's creation, its bonus switches when play starts, and its queries.</summary>
public sealed class MapTests
{
    [Fact]
    public void CreationPlacesOneCivilianPerSpotAndCollectsTheFirstRespawnOfEachBuilding()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world, levels: 1);
        Map map = scene.Levels[0];
        map.AISpots = Group(map, "AISpots", Enumerable.Range(0, 8).Select(i => new Vector3(i, 10, 0)).ToArray());
        var civilian = new SceneObject(ResourcesManager.CIVILIAN);
        // The offset shows that a clone keeps its local position: each civilian must end up 1 m
        // along Z from its spot.
        civilian.Transform.LocalPosition = new Vector3(0, 0, 1);
        civilian.AddComponent<CivilianMark>();
        scene.Resources.templates = [.. scene.Resources.templates, new ResourcesManager.Dictionary { name = ResourcesManager.CIVILIAN, template = civilian }];

        Transform buildings = new SceneObject("Buildings", map.Transform).Transform;
        map.buildingsParent = buildings;
        // Three buildings cover the choice: Two has an untagged child before two tagged ones and
        // gives the first tagged, Deep has its tagged point one level too far down, and Bare has
        // no children. Only "First" is collected.
        Transform twoRespawns = Child(buildings, "Two", Vector3.Zero);
        Child(twoRespawns, "Decor", Vector3.Zero);
        Child(twoRespawns, "First", new Vector3(0, 1, 0), LevelTags.RESPAWN_POINT);
        Child(twoRespawns, "Second", new Vector3(0, 2, 0), LevelTags.RESPAWN_POINT);
        Transform deep = Child(buildings, "Deep", new Vector3(50, 0, 0));
        Child(Child(deep, "Floor", Vector3.Zero), "Hidden", new Vector3(50, 1, 0), LevelTags.RESPAWN_POINT);
        Child(buildings, "Bare", new Vector3(90, 0, 0));

        scene.Start();
        Map level = scene.CurrentMap!;

        Assert.Equal(8, Map.aIAmount);
        for (int i = 0; i < 8; i++)
        {
            Transform spot = level.AISpots!.GetChild(i);
            Assert.Equal(1, spot.ChildCount);
            Assert.Equal(spot.Position + new Vector3(0, 0, 1), spot.GetChild(0).Position);
        }
        Assert.Equal(["First"], level.RespawnPoints.Select(r => r.Object.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHomeScreenCaptionNamesTheSide(bool cop)
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world, levels: 1);
        // The menu is replaced before Start, so that the captions belong to the menu the game uses
        // when the home screen is set up.
        var homeObject = new SceneObject("Home", scene.Game.menuHome!.Transform);
        MenuHome home = homeObject.AddComponent<MenuHome>();
        home.teamCopText = new SceneObject("Cop caption", homeObject.Transform);
        home.teamRiotText = new SceneObject("Riot caption", homeObject.Transform);
        scene.Game.menuHome = home;
        scene.Resources.mapList[0].isCop = cop;
        scene.Start();

        // Comparing both flags as a pair proves that exactly one caption shows.
        Assert.Equal((cop, !cop), (home.teamCopText.ActiveSelf, home.teamRiotText.ActiveSelf));
    }

    /// <summary>
    /// NoTrap hides the obstacles for a rioter but shows the extra ones for a cop. LessCops hides
    /// policeSup for a rioter but shows policeMore for a cop. In video mode NoTrap changes nothing.
    /// Arrows follow the side alone, and the nav obstacle is off only for a cop outside video mode.
    /// </summary>
    public static TheoryData<bool, bool, Bonus[], bool, bool, bool, bool, bool, bool> GroupCases => new()
    {
        // cop, video, bonuses -> obstacles, obstaclesSup, policeSup, policeMore, arrows, nav obstacle on
        { false, false, [], true, false, true, false, true, true },
        { false, false, [Bonus.NoTrap], false, false, true, false, true, true },
        { false, false, [Bonus.LessCops], true, false, false, false, true, true },
        { false, true, [Bonus.NoTrap], true, false, true, false, true, true },
        { true, false, [], true, false, true, false, false, false },
        { true, false, [Bonus.NoTrap], true, true, true, false, false, false },
        { true, false, [Bonus.LessCops], true, false, true, true, false, false },
        { true, true, [Bonus.NoTrap], true, false, true, false, false, true },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void PlayingSwitchesTheGroupsByBonusAndSide(bool cop, bool video, Bonus[] bonuses,
        bool obstacles, bool obstaclesSup, bool policeSup, bool policeMore, bool arrows, bool navObstacle)
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world, levels: 1);
        Map map = scene.Levels[0];
        map.obstacles = new SceneObject("Obstacles", map.Transform);
        map.obstacles.AddComponent<NavObstacle>();
        map.obstaclesSup = new SceneObject("ObstaclesSup", map.Transform);
        map.policeSup = new SceneObject("PoliceSup", map.Transform);
        map.policeMore = new SceneObject("PoliceMore", map.Transform);
        map.directionArrows = new SceneObject("Arrows", map.Transform);
        scene.Resources.mapList[0].isCop = cop;
        scene.Game.videoMode = video;
        scene.Start();
        // The bonuses are set before the state changes, because the groups are switched on
        // entering Playing.
        foreach (Bonus b in bonuses) scene.Game.SetBonus(b);

        scene.Game.state = States.Playing;

        Map level = scene.CurrentMap!;
        Assert.Equal(
            (obstacles, obstaclesSup, policeSup, policeMore, arrows, navObstacle),
            (level.obstacles!.ActiveSelf, level.obstaclesSup!.ActiveSelf, level.policeSup!.ActiveSelf, level.policeMore!.ActiveSelf,
                level.directionArrows!.ActiveSelf, level.obstacles.Get<NavObstacle>()!.Enabled));
    }

    [Fact]
    public void FromBeyondEveryWaypointTheAnswerIsTheFinishLine()
    {
        using var world = new TestWorld();
        Map level = StartWithWaypoints(world, 25f, 10, 20, 30);

        Assert.False(level.PositionLeft(new Vector3(0, 0, 31)));
        // The answer is drawn at random elsewhere, so it is asked 50 times to show that no
        // waypoint behind the runner ever comes up.
        for (int i = 0; i < 50; i++) Assert.Equal(level.winLine!.Position, level.GetRandomForwardPosition(new Vector3(0, 0, 31), canBack: false));
    }

    [Fact]
    public void WithTheDefaultWindowALookBackFallsBackToASecondDrawOrTheFinish()
    {
        using var world = new TestWorld();
        Map level = StartWithWaypoints(world, 25f, 10, 20, 30);
        var from = new Vector3(0, 0, 15);
        Assert.True(level.PositionLeft(from));

        // Key 99 is the finish line. About 160 of the 1000 draws should end there, and the other
        // 840 split between 20 and 30, about 420 each; the ranges leave room for chance.
        Dictionary<float, int> once = Draws(level, from, canBack: false, 1000);
        Dictionary<float, int> twice = Draws(level, from, canBack: true, 1000);

        // Only waypoints ahead, each about as likely; 16 draws in 100 look back into an empty window.
        Assert.Equal([20f, 30f, 99f], once.Keys.Order());
        Assert.InRange(once[99f], 110, 210);
        Assert.InRange(once[20f], 330, 510);
        // A second chance leaves the finish only to two look-backs in a row (about 2.6 in 100).
        Assert.InRange(twice.GetValueOrDefault(99f), 5, 50);
    }

    [Fact]
    public void ANegativeOffsetOpensTheBackwardWindow()
    {
        using var world = new TestWorld();
        Map level = StartWithWaypoints(world, -25f, 5, 20, 30, 40);
        // An offset set on the map is used as it stands, sign included.
        Assert.Equal(-25f, level.CalculateOffset());

        // From 36 the window is [11, 36): 20 and 30; ahead is 40; 5 is out of reach both ways.
        Dictionary<float, int> draws = Draws(level, new Vector3(0, 0, 36), canBack: false, 1000);

        Assert.Equal([20f, 30f, 40f], draws.Keys.Order());
        // The 16 in 100 look-backs now find waypoints, so about 160 draws are shared by 20 and 30,
        // and the finish at 99 no longer appears among the keys.
        Assert.InRange(draws[20f] + draws[30f], 110, 210);
    }

    [Fact]
    public void TheClosestRespawnPointKeepsTheFirstCollectedOnTiesAcrossQueries()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world, levels: 1);
        Map map = scene.Levels[0];
        Transform buildings = new SceneObject("Buildings", map.Transform).Transform;
        map.buildingsParent = buildings;
        // The order of this array is the order of collection, which decides the tie. Each respawn
        // point sits 5 m above its building's position.
        foreach ((string name, float x) in new[] { ("West", -10f), ("East", 10f), ("Far", 40f) })
            Child(Child(buildings, name, new Vector3(x, 0, 0)), name + " respawn", new Vector3(x, 5, 0), LevelTags.RESPAWN_POINT);
        scene.Start();
        Map level = scene.CurrentMap!;

        // West and East are equally far from the middle: the first collected wins, also after a query that put
        // East first (sorting the list in place would hand the tie to East from then on).
        Assert.Equal("West respawn", level.GetClosestRespawnPoint(new Vector3(0, 5, 0))!.Object.Name);
        // From X 12, East is 2 m away, West 22 and Far 28, so this query ranks East first before
        // the tie is asked again.
        Assert.Equal("East respawn", level.GetClosestRespawnPoint(new Vector3(12, 5, 0))!.Object.Name);
        Assert.Equal("West respawn", level.GetClosestRespawnPoint(new Vector3(0, 5, 0))!.Object.Name);
        Assert.Equal("Far respawn", level.GetClosestRespawnPoint(new Vector3(39, 0, 0))!.Object.Name);
    }

    [Fact]
    public void ALevelWithoutRespawnPointsAnswersNone()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world, levels: 1).Start();

        // With nothing collected the query returns null, so callers have to handle a level without
        // respawn points.
        Assert.Null(scene.CurrentMap!.GetClosestRespawnPoint(Vector3.Zero));
    }

    [Fact]
    public void UnitQueriesSeeInactiveUnitsAndFilterTheLivingAndTheDone()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world, levels: 1);
        Map map = scene.Levels[0];
        // Builds a unit under the map before Start. The alive flag reaches the unit's own life
        // state when it is created, whereas isDone is set directly.
        SceneObject Unit(string name, bool alive, bool done, bool active)
        {
            var o = new SceneObject(name, map.Transform);
            TestUnit u = o.AddComponent<TestUnit>();
            u.alive = alive;
            u.isDone = done;
            o.SetActive(active);
            return o;
        }
        Unit("Runs", alive: true, done: false, active: true);
        Unit("Fell", alive: false, done: false, active: true);
        Unit("Home", alive: true, done: true, active: true);
        Unit("Off", alive: false, done: false, active: false);
        scene.Start();
        Map level = scene.CurrentMap!;

        // The result keeps tree order and includes "Off", whose object is inactive. The narrower
        // queries then drop the dead, and after them the finished.
        Assert.Equal(["Runs", "Fell", "Home", "Off"], level.GetCharacters().Select(u => u.Name));
        Assert.Equal(["Runs", "Home"], level.GetCharactersAlive().Select(u => u.Name));
        Assert.Equal(2, level.GetNbCharacterAlive());
        Assert.Equal(["Runs"], level.GetCharactersAliveAndNotDone().Select(u => u.Name));

        level.HideUnits();
        // The query still returns hidden units, so this checks all four of them and not an empty
        // list.
        Assert.All(level.GetCharacters(), u => Assert.False(u.Object.ActiveSelf));
    }

    [Fact]
    public void UnitsCreatedOrDestroyedInPlayKeepTreeOrderNotCreationOrder()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world, levels: 1);
        Map map = scene.Levels[0];
        var front = new SceneObject("Front", map.Transform);
        var back = new SceneObject("Back", map.Transform);
        static SceneObject Unit(string name, Transform? parent)
        {
            var o = new SceneObject(name, parent);
            o.AddComponent<TestUnit>().alive = true;
            return o;
        }
        // "Late" is created first but sits under the second branch, so tree order and creation
        // order disagree once "Early" is cloned in.
        Unit("Late", back.Transform);
        SceneObject template = Unit("Early", null);
        scene.Start();
        Map level = scene.CurrentMap!;
        // The branch is looked up again in the running level, because the one made before Start
        // belongs to the source map.
        SceneObject levelFront = level.Object.GetChildObjectByName("Front")!;
        Assert.Equal(["Late"], level.GetCharactersAlive().Select(u => u.Name));

        // The clone joins the first branch during play, and the next query must already list it,
        // ahead of "Late", with no step in between.
        world.Runtime.Clone(template, levelFront.Transform).Name = "Early";
        Assert.Equal(["Early", "Late"], level.GetCharactersAlive().Select(u => u.Name));

        // Destroying the branch takes its unit with it at once, so an answer remembered from the
        // previous query would be wrong here.
        world.Runtime.DestroyImmediate(levelFront);
        Assert.Equal(["Late"], level.GetCharactersAliveAndNotDone().Select(u => u.Name));
    }

    [Fact]
    public void BotsAreTheAiBodiesOnActiveObjects()
    {
        using var world = new TestWorld();
        GameScene scene = GameScene.Build(world, levels: 1);
        Map map = scene.Levels[0];
        // The three objects separate the conditions: Walker is a unit but no Bot, Parked is a Bot
        // on an inactive object, and only Cop meets both.
        new SceneObject("Walker", map.Transform).AddComponent<TestUnit>();
        new SceneObject("Cop", map.Transform).AddComponent<Bot>();
        var off = new SceneObject("Parked", map.Transform);
        off.AddComponent<Bot>();
        off.SetActive(false);
        scene.Start();

        Assert.Equal(["Cop"], scene.CurrentMap!.GetBots().Select(b => b.Name));
        // GetBots does not filter by life: the same bot is missing from the living ones.
        Assert.Empty(scene.CurrentMap.GetBotsAlive());
    }

    [Fact]
    public void TheStartIsThePlayerSpotForARioterAndACopSpotForACop()
    {
        using var world = new TestWorld();
        // The first level built is a rioter's and the second a cop's, so winning once switches the
        // side.
        GameScene scene = GameScene.Build(world, levels: 2);
        foreach (Map m in scene.Levels)
        {
            m.playerPos = Child(m.Transform, "PlayerStart", new Vector3(0, 10, 0));
            m.copPos = Group(m, "CopStarts", [new Vector3(-3, 10, 0), new Vector3(3, 10, 0)]);
        }
        scene.Start();
        Assert.False(scene.CurrentMap!.isCop);
        Assert.Equal("PlayerStart", scene.CurrentMap.GetStartingPos()!.Object.Name);

        scene.Game.state = States.Playing;
        scene.Game.Win();
        scene.Game.state = States.Home;
        Map cop = scene.CurrentMap!;
        Assert.True(cop.isCop);
        // A cop's start is picked at random from the group. With two equally likely spots, 40
        // draws would miss one of them about twice in 2^40 runs.
        HashSet<string> seen = [.. Enumerable.Range(0, 40).Select(_ => cop.GetStartingPos()!.Object.Name)];
        // Group names its children by index whatever the group is called, so the cop starts also
        // bear the AISpot names.
        Assert.Equal(["AISpot 0", "AISpot 1"], seen.Order());
    }

    /// <summary>
    /// Places waypoints along Z at the given distances and the finish at 99, beyond all values
    /// used, so a drawn Z of 99 can only mean the finish. Everything is set before Start, and the
    /// running level is returned.
    /// </summary>
    private static Map StartWithWaypoints(TestWorld world, float offset, params float[] zs)
    {
        GameScene scene = GameScene.Build(world, levels: 1);
        Map map = scene.Levels[0];
        map.positionOffset = offset;
        map.positions = Group(map, "Waypoints", [.. zs.Select(z => new Vector3(0, 0, z))]);
        map.winLine = Child(map.Transform, "FinishLine", new Vector3(0, 0, 99));
        scene.Start();
        return scene.CurrentMap!;
    }

    /// <summary>
    /// Counts the draws by their Z. A waypoint that never came up has no key, so reading it by
    /// index throws.
    /// </summary>
    private static Dictionary<float, int> Draws(Map level, Vector3 from, bool canBack, int n) =>
        Enumerable.Range(0, n).Select(_ => level.GetRandomForwardPosition(from, canBack).Z).GroupBy(z => z).ToDictionary(g => g.Key, g => g.Count());

    private static Transform Group(Map map, string name, Vector3[] points)
    {
        Transform group = new SceneObject(name, map.Transform).Transform;
        // Children are added in the order of the points, so GetChild(i) is point i.
        for (int i = 0; i < points.Length; i++) Child(group, $"AISpot {i}", points[i]);
        return group;
    }

    /// <summary>
    /// The position is given in world space and set after parenting, so the parent's own place does
    /// not shift it: a child at X 50 under a parent at X 50 stays at 50.
    /// </summary>
    private static Transform Child(Transform parent, string name, Vector3 world, string tag = SceneObject.DefaultTag)
    {
        var o = new SceneObject(name, parent) { Tag = tag };
        o.Transform.Position = world;
        return o.Transform;
    }
}

internal sealed class CivilianMark : Component;

/// <summary>A unit whose life and finish are set by the test.</summary>
internal sealed class TestUnit : Unit
{
    /// <summary>
    /// Set this before the unit is created; a later change does not reach isAlive.
    /// </summary>
    public bool alive;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Assigned after the base call, so the test's value stands whatever the base class has
        // set.
        isAlive = alive;
    }
}
