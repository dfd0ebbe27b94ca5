/*
 * Takes the packaged level files from loading to play: the list and its order, the template built
 * from each file, the running scene, and the spacing of the roofs. The theories get file names
 * from LevelFiles and look the data up again by name, so every file reports as its own case. Tests
 * that need a running level go through LevelScene, which replaces the scene's map list and adds
 * the level templates. Start has to come after that, and CurrentMap is read after Start. Expected
 * values come from the loaded LevelData, so they follow the files.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Resources;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Level;

/// <summary>Every packaged level file loads, builds into a template, and plays as a level in the game's scene.</summary>
public sealed class LevelBuildTests
{
    /// <summary>
    /// Yields bare file names without the folder, because the theories match them against
    /// LevelData.File.
    /// </summary>
    public static TheoryData<string> LevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (string f in AssetLibrary.Default.List(LevelLibrary.FOLDER, [".json"], recursive: false)) data.Add(Path.GetFileName(f));
        return data;
    }

    [Fact]
    public void TheLevelListIsTheFilesInNameOrderWithTheirSides()
    {
        IReadOnlyList<LevelData> levels = LevelLibrary.LoadAll();
        Assert.True(levels.Count >= 6);
        // Comparing the list with its own sorted copy checks ordinal order without naming any file
        // here.
        Assert.Equal(levels.Select(l => l.File).Order(StringComparer.Ordinal), levels.Select(l => l.File));
        Assert.True(levels.Count(l => !l.IsCop) >= 4);
        Assert.True(levels.Count(l => l.IsCop) >= 2);

        ResourcesManager.MapList[] list = LevelLibrary.LoadMapList();
        // The map list must run parallel to the loaded levels, index by index: LevelScene hands
        // out the first level's data together with the whole map list.
        Assert.Equal(levels.Select(l => l.IsCop), list.Select(e => e.isCop));
        Assert.All(list, e => Assert.Null(e.map!.Object.Scene));
    }

    [Fact]
    public void EveryPieceTypeOfTheFormatHasABuilder()
    {
        // Except keeps the type names that have no builder, so a failure prints exactly the
        // missing ones.
        Assert.Empty(PieceTable.TypeNames.Except(PieceBuilders.Types));
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void TheTemplateCarriesTheMapAndItsPieces(string file)
    {
        // Single also fails if two levels report the same file name.
        LevelData data = LevelLibrary.LoadAll().Single(l => l.File == file);
        Map map = LevelBuilder.Build(data);

        Assert.Equal(data.DecorsName, map.decorsName);
        Assert.Equal(data.Direction, map.direction);
        Assert.Equal(data.IsCop, map.isCop);
        Assert.Equal(data.Waypoints.Count, map.positions!.ChildCount);
        Assert.Equal(data.AiSpots.Count, map.AISpots!.ChildCount);
        Assert.Equal(data.CopStarts.Count, map.copPos!.ChildCount);
        Assert.NotNull(map.playerPos);
        Assert.NotNull(map.policeSup);
        Assert.NotNull(map.policeMore);
        Assert.Equal(data.Buildings.Count, map.buildingsParent!.ChildCount);
        Assert.Equal(LevelTags.FINISH_LINE, map.winLine!.Object.Tag);
        // The end spot must be child 0 of the line, since the navigation checks take GetChild(0)
        // as the place to reach.
        Assert.Equal(LevelBuilder.END_SPOT, map.winLine.GetChild(0).Object.Name);
        Assert.True(map.winLine.Object.Get<BoxCollider>()!.IsTrigger);
        Assert.NotNull(map.Object.Get<NavSurface>());
        Assert.NotNull(map.FindInChildren<EndLineGenerator>(includeInactive: true));
        Assert.NotNull(map.FindInChildren<EndingFloor>(includeInactive: true));
        // The layer matters to play as well: the ray that looks for a roof under each start point
        // is masked to Ground.
        Assert.All(map.buildingsParent.Object.FindAllInChildren<BoxCollider>(includeInactive: true),
            c => Assert.Equal(Layers.Ground, c.Object.Layer));
        Assert.NotEmpty(map.FindAllInChildren<Climbable>(includeInactive: true));
        Assert.Contains(map.FindAllInChildren<BoxCollider>(includeInactive: true), c => c.Object.Tag == LevelTags.OBSTACLE_FALL && c.IsTrigger);
        Assert.Contains(map.FindAllInChildren<BoxCollider>(includeInactive: true), c => c.Object.Tag == LevelTags.OBSTACLE);
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void TheLevelPlaysInTheGameScene(string file)
    {
        using var world = new TestWorld();
        GameScene scene = LevelScene(world, file, out LevelData data);
        scene.Start();
        Map map = scene.CurrentMap!;
        Runtime runtime = world.Runtime;

        Assert.Equal(data.AiSpots.Count, Map.aIAmount);
        List<Bot> civilians = map.AISpots!.Object.FindAllInChildren<Bot>();
        Assert.Equal(data.AiSpots.Count, civilians.Count);
        Assert.All(civilians, c => Assert.Equal(Unit.UnitTypes.Civilian, c.type));
        // Assert.All passes on an empty list, so a level that has no cop bots is accepted.
        Assert.All(map.GetBots().Where(b => b.type == Unit.UnitTypes.Cop), c => Assert.Equal(AiUnitTemplates.COP_TAG, c.Tag));
        // The count is of buildings that have a respawn, because the map collects at most one
        // point for each building.
        Assert.Equal(data.Buildings.Count(b => b.Respawn is not null), map.RespawnPoints.Count);
        Assert.Equal(data.Waypoints.Count, map.Spots.Count);
        Assert.Equal(map.isCop ? map.copCameraOffset.Y : map.centeredCameraOffset.Y, Map.cameraYCop);
        // The finish areas are found under the game's trash object, not under the map, whereas the
        // floor tiles are children of the map's EndingFloor.
        Assert.Equal(data.Finish.NbWalls, scene.Game.trash!.FindAllInChildren<EndArea>().Count);
        Assert.Equal(data.Finish.FloorNb, map.FindInChildren<EndingFloor>()!.Transform.ChildCount);

        // The runner asks the level where to start.
        Transform start = map.GetStartPoint()!;
        Assert.Contains(start, map.isCop ? Children(map.copPos!) : [map.playerPos!]);

        // Everyone starts on a roof and every respawn point is over one.
        Transform[] starts = [map.playerPos!, .. Children(map.copPos!), .. map.RespawnPoints];
        // The ray starts 1 m above the point and runs 2 m down, so a point at height 10 needs
        // ground between 9 and 11.
        foreach (Transform s in starts)
            Assert.True(Physics.Raycast(runtime, s.Position + Vector3.UnitY, -Vector3.UnitY, 2f, Layers.MaskOf(Layers.Ground)), $"{file}: {s.Object.Name} is not over a roof");

        // The navigation is built, holds every waypoint, and leads from the start to the finish.
        NavSystem nav = NavSystem.For(runtime);
        Assert.True(map.Object.Get<NavSurface>()!.HasData);
        foreach (Vector3 w in map.Spots) Assert.True(nav.SamplePosition(w, 1f, out _), $"{file}: waypoint {w} is off the navigation");
        Vector3 end = map.winLine!.GetChild(0).Position;
        Assert.True(nav.CanReach(map.playerPos!.Position, end), $"{file}: the finish cannot be reached from the start");
        foreach (Transform spot in Children(map.AISpots!))
            Assert.True(nav.CanReach(spot.Position, end), $"{file}: a civilian at {spot.Position} cannot reach the finish");
    }

    /// <summary>
    /// The runner's envelope (how far it jumps, drops and climbs) along the track: gaps it clears by itself, no landing higher than
    /// it can jump, and a climbable wall or a ramp wherever the next roof rises more than a step.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void TheTrackStaysInsideTheRunnersEnvelope(string file)
    {
        LevelData data = LevelLibrary.LoadAll().Single(l => l.File == file);
        float finish = data.Finish.Position.Z;
        // Keeps the buildings whose width covers X = 0 and which begin before the finish, ordered
        // by their near edge. A building at X 5 and 12 wide spans -1 to 11 and counts; at X 7 it
        // spans 1 to 13 and drops out.
        BuildingData[] route = [.. data.Buildings
            .Where(b => b.Position.X - b.Size.X / 2f <= 0f && b.Position.X + b.Size.X / 2f >= 0f && Start(b) < finish)
            .OrderBy(Start)];
        for (int i = 1; i < route.Length; i++)
        {
            BuildingData a = route[i - 1], b = route[i];
            // With a at Z 0 and b at Z 33, both 30 long, a ends at 15 and b starts at 18, a gap of
            // 3. Touching or overlapping roofs give 0 or less and are judged by their rise alone.
            float gap = Start(b) - End(a), rise = Top(b) - Top(a);
            string where = $"{file}: from {a.Label} to {b.Label}";
            if (gap > 0f)
            {
                Assert.True(rise <= 1f, $"{where}: a landing {rise:0.#} m higher than the take-off");
                // A drop of 2 m or more buys an extra metre of reach: a 4 m gap passes with a rise
                // of -2 but fails with -1.5.
                Assert.True(gap <= (rise <= -2f ? 4.5f : 3.5f), $"{where}: a {gap:0.#} m gap with a drop of {MathF.Max(0f, -rise):0.#} m");
            }
            else if (rise > 0.4f)
            {
                // A wall is measured at its centre and a ramp at its far edge, where it meets the
                // next roof. A ramp at Z 7 that is 6 long ends at 10, which serves a roof starting
                // at 10.5.
                bool way = data.Pieces.Any(p => (p.Type is "wall" or "ramp") && MathF.Abs(p.Position.Z + p.Size.Z / 2f * (p.Type == "ramp" ? 1f : 0f) - Start(b)) <= 1f);
                Assert.True(way, $"{where}: the roof rises {rise:0.#} m with no wall to climb or ramp");
            }
        }

        static float Start(BuildingData b) => b.Position.Z - b.Size.Z / 2f;
        static float End(BuildingData b) => b.Position.Z + b.Size.Z / 2f;
        // Position.Y is the underside of a building, so the roof lies a full height above it,
        // while X and Z positions are centres.
        static float Top(BuildingData b) => b.Position.Y + b.Size.Y;
    }

    /// <summary>A runner gliding (or jumping) over the line, well above its posts, still crosses it.</summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(8f)]
    public void TheFinishLineReachesHighAboveItsPosts(float above)
    {
        using var world = new TestWorld();
        GameScene scene = LevelScene(world, null, out LevelData data);
        scene.Start();
        Transform line = scene.CurrentMap!.winLine!;
        var touched = new List<Collider>();
        Physics.OverlapSphere(world.Runtime, line.Position + new Vector3(0f, data.Finish.Size.Y + above, 0f), 0.3f, touched);
        Assert.Contains(touched, c => c.Object.Transform == line);
    }

    [Fact]
    public void EachHomeRebuildsTheLevelOfTheStoredNumberAndTheListLoops()
    {
        using var world = new TestWorld();
        GameScene scene = LevelScene(world, null, out _);
        // Read after LevelScene, which replaces the list.
        ResourcesManager.MapList[] list = scene.Resources.mapList;
        scene.Start();
        // One round more than there are levels shows the wrap: with 6 levels, level 7 gives index
        // 6 % 6 = 0, the first map again.
        for (int level = 1; level <= list.Length + 1; level++)
        {
            Map expected = list[(level - 1) % list.Length].map!;
            Assert.Equal(expected.Object.Name, scene.CurrentMap!.Object.Name);
            Assert.Equal(list[(level - 1) % list.Length].isCop, scene.CurrentMap.isCop);
            // Winning moves on to the next level and entering Home rebuilds the map, so both are
            // needed before the next round reads CurrentMap.
            scene.Game.state = States.Playing;
            scene.Game.Win();
            scene.Game.state = States.Home;
            world.Step();
        }
    }

    /// <summary>The test game scene with the packaged levels (or one of them) and the templates they clone.</summary>
    internal static GameScene LevelScene(TestWorld world, string? file, out LevelData data)
    {
        // Returns the scene not yet started, so the caller must call Start. A null file keeps the
        // full list and returns the data of its first level; a name gives a list of that one
        // level, and an unknown name throws.
        GameScene scene = GameScene.Build(world, levels: 1);
        IReadOnlyList<LevelData> all = LevelLibrary.LoadAll();
        data = file is null ? all[0] : all.Single(l => l.File == file);
        scene.Resources.mapList = file is null
            ? LevelLibrary.LoadMapList()
            : [new ResourcesManager.MapList { map = LevelBuilder.Build(data), isCop = data.IsCop }];
        // The level templates are added to the existing ones, because the scene still needs its
        // own.
        scene.Resources.templates = [.. scene.Resources.templates, .. LevelLibrary.Templates()];
        return scene;
    }

    /// <summary>
    /// Walks direct children only, and lazily, so the child count is read again at each step.
    /// </summary>
    private static IEnumerable<Transform> Children(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i);
    }
}
