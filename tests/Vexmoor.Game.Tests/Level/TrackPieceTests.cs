/*
 * Builds a one-level scene per test, adds the piece under test to the level's map, and reads back
 * what it made. Scene registers the track templates and runs the test's callback, and only then
 * does the test call Start, so the pieces have their settings before they build anything. Wall
 * lines and finish areas are looked for under the game's trash, floor tiles under the floor
 * itself, and the car in the current map.
 */
using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Level;

/// <summary>The finish generators: wall lines with one gap each, numbered finish areas, floor tiles, the car's signs.</summary>
public sealed class TrackPieceTests
{
    /// <summary>
    /// Non-zero on each axis, so a piece built without regard to its generator's position lands in
    /// the wrong place and fails.
    /// </summary>
    private static readonly Vector3 Origin = new(5, 10, 100);

    [Fact]
    public void EightAreasGetSixWallLinesAndTheirNumbersAndColours()
    {
        using var world = new TestWorld();
        Gradient gradient = Gradient.Between(new Color(0, 0, 0), new Color(1, 1, 1));
        GameScene scene = Scene(world, map => Generator(map, 8, gradient));
        scene.Start();
        SceneObject trash = scene.Game.trash!;

        List<WallLineGenerator> lines = trash.FindAllInChildren<WallLineGenerator>();
        // X runs 5, 15 to 55, and Z is 100 - 0.8 = 99.2 for each line.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => Origin + new Vector3(10 * i, 0, -0.8f)), lines.Select(l => l.Transform.Position));
        List<EndArea> areas = trash.FindAllInChildren<EndArea>();
        Assert.Equal(Enumerable.Range(1, 8).Select(i => $"X{i}"), areas.Select(a => a.text!.Text));
        // The areas start 80 beyond the generator and stand 5 apart, from X 85 to X 120, two units
        // below it at Y 8.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => Origin + new Vector3(80 + 5 * i, -2, 0)), areas.Select(a => a.Transform.Position));
        Assert.All(areas, a => Assert.Equal(Quaternion.Identity, a.Transform.Rotation));
        // The last area is coloured at 7/8 of the gradient, never at its end.
        Assert.Equal(gradient.Evaluate(7f / 8f), areas[^1].Get<MeshRenderer>()!.Material.Color);
        Assert.Equal(gradient.Evaluate(0f), areas[0].Get<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void NoAreasBuildNothing()
    {
        using var world = new TestWorld();
        GameScene scene = Scene(world, map => Generator(map, 0, new Gradient()));
        scene.Start();

        // With no areas the wall lines are left out too, so the trash stays empty.
        Assert.Equal(0, scene.Game.trash!.Transform.ChildCount);
    }

    [Fact]
    public void EveryWallLineHasTwoBlocksAndTheGapMovesAround()
    {
        using var world = new TestWorld();
        GameScene scene = Scene(world, _ => { });
        scene.Start();
        SceneObject lineTemplate = scene.Resources.GetTemplate(ResourcesManager.WALL_LINE)!;
        SceneObject trash = scene.Game.trash!;
        var gaps = new HashSet<float>();
        // Sixty lines, 20 apart in Z, give the gap many chances to turn up in each of its three
        // places.
        for (int i = 0; i < 60; i++)
        {
            var at = new Vector3(0, 0, 20 * i);
            int before = trash.Transform.ChildCount;
            world.Runtime.Clone(lineTemplate, at, Quaternion.Identity, trash.Transform).Get<WallLineGenerator>()!.Init();
            // The new line takes child index `before`, and its blocks follow it in the trash as
            // siblings. With 0 children before and 3 after, the range starts at 1 and holds 3 - 0
            // - 1 = 2 blocks.
            float[] blocks = [.. Enumerable.Range(before + 1, trash.Transform.ChildCount - before - 1)
                .Select(k => trash.Transform.GetChild(k)).Select(b => b.Position.Z - at.Z)];
            Assert.Equal(2, blocks.Length);
            Assert.All(blocks, z => Assert.Contains(z, new[] { -2f, 0f, 2f }));
            // Single throws unless one place is left over, so two blocks on the same spot fail
            // here as well.
            gaps.Add(new[] { -2f, 0f, 2f }.Except(blocks).Single());
        }
        Assert.Equal(3, gaps.Count);
    }

    [Fact]
    public void ThreeFloorTilesLie30ApartWithTheirNumbersAndColours()
    {
        using var world = new TestWorld();
        Gradient gradient = Gradient.Between(new Color(1, 0, 0), new Color(0, 0, 1));
        GameScene scene = Scene(world, map =>
        {
            var floor = new SceneObject("EndingFloor", map.Transform);
            floor.Transform.Position = Origin;
            EndingFloor f = floor.AddComponent<EndingFloor>();
            f.floorNb = 3;
            f.colorGradient = gradient;
            f.floorTemplate = TrackTemplates.FloorTile;
        });
        scene.Start();
        Transform floor = scene.CurrentMap!.FindInChildren<EndingFloor>()!.Transform;

        Assert.Equal(3, floor.ChildCount);
        for (int i = 0; i < 3; i++)
        {
            Transform tile = floor.GetChild(i);
            // Tiles are children of the floor but are compared in world space: X 5, 35 and 65.
            Assert.Equal(Origin + new Vector3(30 * i, 0, 0), tile.Position);
            Assert.Equal($"x{i + 1}", tile.Object.FindInChildren<TextLabel>()!.Text);
            // The colours sit at 0, 1/3 and 2/3, so the gradient's end is not reached.
            Assert.Equal(gradient.Evaluate(i / 3f), tile.Object.Get<MeshRenderer>()!.Material.Color);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheCarsSignsShowOnlyToARioter(bool cop, bool shown)
    {
        using var world = new TestWorld();
        GameScene scene = Scene(world, map =>
        {
            var car = new SceneObject("Car", map.Transform);
            EndLineCar c = car.AddComponent<EndLineCar>();
            c.feedback = [new SceneObject("Arrow", car.Transform), new SceneObject("Sign", car.Transform)];
        });
        // Set before Start, so the level already counts as a cop level or not when the car first
        // runs.
        scene.Resources.mapList[0].isCop = cop;
        scene.Start();
        world.Step();

        EndLineCar placed = scene.CurrentMap!.FindInChildren<EndLineCar>()!;
        // ActiveSelf reads each sign's own switch, whatever its parents are set to.
        Assert.All(placed.feedback, o => Assert.Equal(shown, o.ActiveSelf));
    }

    /// <summary>
    /// Returns the scene unstarted, so a caller can still change the level or its map entry before
    /// calling Start.
    /// </summary>
    private static GameScene Scene(TestWorld world, Action<Map> build)
    {
        GameScene scene = GameScene.Build(world, levels: 1);
        scene.Resources.templates = [.. scene.Resources.templates, .. TrackTemplates.Create()];
        build(scene.Levels[0]);
        return scene;
    }

    private static void Generator(Map map, int areas, Gradient gradient)
    {
        var obj = new SceneObject("EndLine", map.Transform);
        obj.Transform.Position = Origin;
        EndLineGenerator g = obj.AddComponent<EndLineGenerator>();
        // Counts finish areas, not wall lines: 8 gives eight areas but six lines.
        g.nbWalls = areas;
        g.gradient = gradient;
    }
}
