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
            // Streets and sea lie under everything.
            if (part.Object.Name is "Ground" or "Sea") continue;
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
}
