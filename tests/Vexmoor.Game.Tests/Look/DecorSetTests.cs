using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.Resources;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Look;

/// <summary>The backdrops: named sets that start off, bring their sky and fog when switched on, and keep off every level's roofs.</summary>
public sealed class DecorSetTests
{
    [Fact]
    public void Named_sets_start_switched_off_and_hold_nothing_to_collide_with()
    {
        SceneObject root = DecorSets.Create();
        Assert.True(root.Transform.ChildCount >= 3);
        List<string> names = [.. Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).Object.Name)];
        Assert.Equal(DecorSets.Names, names);
        Assert.Equal(names.Count, names.Distinct().Count());
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            SceneObject set = root.Transform.GetChild(i).Object;
            Assert.False(set.ActiveSelf, $"{set.Name} starts switched off, so switching it on picks its sky");
            Assert.Empty(set.FindAllInChildren<Collider>(includeInactive: true));
            Assert.NotEmpty(set.FindAllInChildren<MeshRenderer>(includeInactive: true));
        }
    }

    [Fact]
    public void Switching_sets_the_way_the_game_does_brings_each_ones_sky_and_fog()
    {
        using var world = new TestWorld();
        SceneObject root = DecorSets.Create();
        world.Runtime.AddToScene([root]);
        RenderWorld render = RenderWorld.Of(world.Runtime);
        foreach (string name in new[] { DecorSets.HARBOR, DecorSets.SUNSET, DecorSets.HARBOR, DecorSets.PARK })
        {
            // The chosen set on first, then the others off.
            SceneObject chosen = root.GetChildObjectByName(name)!;
            chosen.SetActive(true);
            for (int i = 0; i < root.Transform.ChildCount; i++)
                if (root.Transform.GetChild(i).Object != chosen) root.Transform.GetChild(i).Object.SetActive(false);
            world.Step();

            DecorSets.Family f = DecorSets.Families.Single(x => x.Name == name);
            Assert.Equal(f.SkyTop, render.SkyTopColor);
            Assert.Equal(f.SkyHorizon, render.SkyHorizonColor);
            Assert.Equal(f.SkyHorizon, render.FogColor);
            Assert.Equal(f.FogEnd, render.FogEnd);
        }
    }

    public static TheoryData<string> LevelFiles() =>
        [.. AssetLibrary.Default.List(LevelLibrary.FOLDER, [".json"], recursive: false).Select(Path.GetFileName).OfType<string>()];

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void No_block_of_the_backdrop_pokes_into_a_building_of_the_level(string file)
    {
        LevelData level = LevelFile.Load(AssetLibrary.Default.Resolve(LevelLibrary.FOLDER + "/" + file));
        if (level.DecorsName.Length == 0) return;
        SceneObject set = DecorSets.Build(DecorSets.Families.Single(f => f.Name == level.DecorsName));
        foreach (MeshRenderer part in set.FindAllInChildren<MeshRenderer>(includeInactive: true))
        {
            // The ground, sea and streets lie under everything; the traffic has a test of its own.
            if (part.Object.Name is "Ground" or "Sea" or "Streets" or "StreetMarks" or "Car") continue;
            Vector3 half = part.Transform.LossyScale / 2f, centre = part.Transform.Position;
            foreach (BuildingData b in level.Buildings)
            {
                Vector3 bHalf = b.Size / 2f, bCentre = b.Position + new Vector3(0f, bHalf.Y, 0f);
                bool overlaps = MathF.Abs(centre.X - bCentre.X) < half.X + bHalf.X
                    && MathF.Abs(centre.Y - bCentre.Y) < half.Y + bHalf.Y
                    && MathF.Abs(centre.Z - bCentre.Z) < half.Z + bHalf.Z;
                Assert.False(overlaps, $"{level.DecorsName}'s {part.Object.Name} at {centre} pokes into {b.Label}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Cars_keep_off_the_walls_of_the_run_and_only_pass_right_under_a_building_that_spans_their_avenue(string file)
    {
        LevelData level = LevelFile.Load(AssetLibrary.Default.Resolve(LevelLibrary.FOLDER + "/" + file));
        const float carHalfWidth = 0.9f;
        foreach ((Vector3 start, Vector3 direction) in Streets.Lanes())
        {
            foreach (BuildingData b in level.Buildings)
            {
                float left = b.Position.X - (b.Size.X / 2f), right = b.Position.X + (b.Size.X / 2f);
                bool overLane = start.X + carHalfWidth > left && start.X - carHalfWidth < right;
                if (!overLane) continue;
                // Driving under it is an underpass only when it covers the whole avenue.
                float avenue = MathF.Sign(start.X) * Streets.AVENUE_X;
                Assert.True(left <= avenue - (Streets.AVENUE_WIDTH / 2f) && right >= avenue + (Streets.AVENUE_WIDTH / 2f),
                    $"{file}: the lane at x = {start.X} runs into the side of {b.Label} ({left} to {right})");
            }
        }
    }

    [Fact]
    public void Cars_drive_their_lanes_in_game_time_and_stand_still_when_the_game_is_frozen()
    {
        using var world = new TestWorld();
        SceneObject set = DecorSets.Build(DecorSets.Families[0]);
        world.Runtime.AddToScene([set]);
        set.SetActive(true);
        world.Step();
        Traffic traffic = set.FindInChildren<Traffic>()!;
        List<Transform> cars = [.. traffic.Transform.Object.FindAllInChildren<MeshRenderer>().Select(static r => r.Transform)];
        Assert.True(cars.Count >= 20, $"{cars.Count} cars");
        Assert.Equal(cars.Count, traffic.Count);
        Assert.Empty(set.FindAllInChildren<Collider>(includeInactive: true));

        Vector3[] before = [.. cars.Select(static c => c.Position)];
        world.StepSeconds(0.5f);
        float[] lanes = [.. Streets.Lanes().Select(static l => l.start.X)];
        for (int i = 0; i < cars.Count; i++)
        {
            Vector3 now = cars[i].Position;
            Assert.Contains(lanes, x => MathF.Abs(x - now.X) < 0.01f);
            Assert.InRange(now.Z, Streets.FROM_Z, Streets.TO_Z);
            float moved = MathF.Abs(now.Z - before[i].Z);
            // Some 4 to 6 m in half a second, or round the lane's end and back in at its start.
            Assert.True(moved is > 3f and < 7f || moved > Streets.TO_Z - Streets.FROM_Z - 7f, $"car {i} moved {moved} m");
            Assert.Equal(before[i].X, now.X, 3);
        }

        world.Runtime.Time.TimeScale = 0f;
        Vector3[] frozen = [.. cars.Select(static c => c.Position)];
        world.Step(10);
        Assert.Equal(frozen, cars.Select(static c => c.Position));
    }
}
