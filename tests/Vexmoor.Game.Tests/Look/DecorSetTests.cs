/*
 * Checks the backdrops first as scene objects, then as geometry. The object tests look at names,
 * at the switched-off start and at the sky and fog a set brings. The geometry tests lay boxes
 * taken from a backdrop's renderers, a level's buildings and the cars' lanes against each other,
 * with Swept turning a lane into a box and Overlap comparing two boxes by their corners.
 * LevelFiles runs the level tests once per packaged level, and a level that names no backdrop
 * passes at once.
 */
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
        // Compares in order, so the children must follow the sequence of DecorSets.Names.
        Assert.Equal(DecorSets.Names, names);
        Assert.Equal(names.Count, names.Distinct().Count());
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            SceneObject set = root.Transform.GetChild(i).Object;
            Assert.False(set.ActiveSelf, $"{set.Name} starts switched off, so switching it on picks its sky");
            // The set is off, so the search must take in inactive objects; an empty result would
            // otherwise prove nothing.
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
        // The harbor comes up twice, so returning to a set that was already switched off is
        // covered too.
        foreach (string name in new[] { DecorSets.HARBOR, DecorSets.SUNSET, DecorSets.HARBOR, DecorSets.PARK })
        {
            // The chosen set on first, then the others off.
            SceneObject chosen = root.GetChildObjectByName(name)!;
            chosen.SetActive(true);
            // For a moment two sets are on. Switching the old one off afterwards must not disturb
            // the sky the new one brought.
            for (int i = 0; i < root.Transform.ChildCount; i++)
                if (root.Transform.GetChild(i).Object != chosen) root.Transform.GetChild(i).Object.SetActive(false);
            world.Step();

            DecorSets.Family f = DecorSets.Families.Single(x => x.Name == name);
            Assert.Equal(f.SkyTop, render.SkyTopColor);
            Assert.Equal(f.SkyHorizon, render.SkyHorizonColor);
            // The fog takes the horizon's colour, so distant things fade into the sky behind them.
            Assert.Equal(f.SkyHorizon, render.FogColor);
            Assert.Equal(f.FogEnd, render.FogEnd);
        }
    }

    /// <summary>
    /// Passes bare file names, which keeps the test names short; each test puts the folder back in
    /// front. OfType drops the nulls that GetFileName's return type allows.
    /// </summary>
    public static TheoryData<string> LevelFiles() =>
        [.. AssetLibrary.Default.List(LevelLibrary.FOLDER, [".json"], recursive: false).Select(Path.GetFileName).OfType<string>()];

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void No_block_of_the_backdrop_pokes_into_a_building_of_the_level(string file)
    {
        LevelData level = LevelFile.Load(AssetLibrary.Default.Resolve(LevelLibrary.FOLDER + "/" + file));
        if (level.DecorsName.Length == 0) return;
        // Single throws when the level names a family that doesn't exist, so a misspelt backdrop
        // fails here.
        SceneObject set = DecorSets.Build(DecorSets.Families.Single(f => f.Name == level.DecorsName));
        foreach (MeshRenderer part in set.FindAllInChildren<MeshRenderer>(includeInactive: true))
        {
            // The ground, sea and streets lie under everything; the traffic has a test of its own.
            if (part.Object.Name is "Ground" or "Sea" or "Streets" or "StreetMarks" or "StreetRamps" or "Car") continue;
            // Reads the scale as the part's full size, so half of it reaches from the centre to
            // each face.
            Vector3 half = part.Transform.LossyScale / 2f, centre = part.Transform.Position;
            foreach (BuildingData b in level.Buildings)
            {
                // A building's position is the middle of its base, so its centre lies half its
                // height further up: base at 0 and height 10 give a centre at 5.
                Vector3 bHalf = b.Size / 2f, bCentre = b.Position + new Vector3(0f, bHalf.Y, 0f);
                // Boxes overlap when their centres are closer than their half sizes added together
                // on all three axes. The test is strict, so touching walls pass: half widths 2 and
                // 3 with centres 5 apart give 5 < 5, which is false.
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
        if (level.DecorsName.Length == 0) return;
        Streets.Plan plan = DecorSets.StreetPlan(DecorSets.Families.Single(f => f.Name == level.DecorsName));
        foreach (Streets.Lane lane in Streets.Lanes(plan))
        {
            (Vector3 lo, Vector3 hi) = Swept(lane);
            foreach (BuildingData b in level.Buildings)
            {
                // Only X and Z move back by half the size, because the position already lies at
                // the bottom of the building.
                Vector3 bLo = b.Position - new Vector3(b.Size.X / 2f, 0f, b.Size.Z / 2f), bHi = bLo + b.Size;
                if (!Overlap(lo, hi, bLo, bHi)) continue;
                // Driving under it is an underpass only when it covers the whole avenue; a cross street has none.
                float avenue = MathF.Sign(lane.Start.X) * Streets.AVENUE_X;
                // A lane may meet a building's box only if it runs along Z and the building
                // reaches across the full avenue in X. The sign of the lane's start picks the
                // avenue on its side, at plus or minus AVENUE_X.
                Assert.True(lane.Direction.X == 0f && bLo.X <= avenue - (Streets.AVENUE_WIDTH / 2f) && bHi.X >= avenue + (Streets.AVENUE_WIDTH / 2f),
                    $"{file}: the lane from {lane.Start} runs into the side of {b.Label} ({bLo} to {bHi})");
            }
        }
    }

    [Fact]
    public void Cars_keep_off_every_block_tree_and_roof_box_of_their_backdrop()
    {
        foreach (DecorSets.Family f in DecorSets.Families)
        {
            SceneObject set = DecorSets.Build(f);
            // Kept as an array because the lanes are counted once and then walked again for each
            // part.
            Streets.Lane[] lanes = [.. Streets.Lanes(DecorSets.StreetPlan(f))];
            // Cross streets carry traffic as well as the four avenue lanes.
            Assert.True(lanes.Count(l => l.Direction.Z == 0f) >= 12, $"{f.Name}: {lanes.Length} lanes");
            foreach (MeshRenderer part in set.FindAllInChildren<MeshRenderer>(includeInactive: true))
            {
                if (part.Object.Name is "Ground" or "Sea" or "Streets" or "StreetMarks" or "StreetRamps" or "Car") continue;
                Vector3 half = part.Transform.LossyScale / 2f, centre = part.Transform.Position;
                foreach (Streets.Lane lane in lanes)
                {
                    (Vector3 lo, Vector3 hi) = Swept(lane);
                    Assert.False(Overlap(lo, hi, centre - half, centre + half), $"{f.Name}: the lane from {lane.Start} runs into a {part.Object.Name} at {centre}");
                }
            }
        }
    }

    // The box a car sweeps down its lane: its width across, its length past both ends, its height above the street.
    private static (Vector3 lo, Vector3 hi) Swept(Streets.Lane lane)
    {
        // Swaps X and Z, so the width lies across the direction of travel: a lane along Z is
        // widened in X.
        Vector3 across = new Vector3(MathF.Abs(lane.Direction.Z), 0f, MathF.Abs(lane.Direction.X)) * (Streets.CAR_WIDTH / 2f);
        // The absolute value makes the length grow outward at both ends, even for a lane running
        // in a negative direction.
        Vector3 ahead = Vector3.Abs(lane.Direction) * (Streets.CAR_LENGTH / 2f);
        Vector3 end = lane.Start + (lane.Direction * lane.Length);
        // Min and Max sort the ends, since a lane may run backwards: from Z 100 over a length of
        // 200 towards negative Z, the box spans -100 to 100 before the car's length is added. Only
        // the top is raised, so the box's floor stays at the lane's own height.
        return (Vector3.Min(lane.Start, end) - across - ahead, Vector3.Max(lane.Start, end) + across + ahead + new Vector3(0f, 1.5f, 0f));
    }

    private static bool OnLane(Streets.Lane lane, Vector3 p)
    {
        float along = Vector3.Dot(p - lane.Start, lane.Direction);
        return Vector3.Distance(lane.Start + (lane.Direction * along), p) < 0.01f && along >= -0.01f && along <= lane.Length + 0.01f;
    }

    /// <summary>
    /// Two boxes overlap when their ranges cross on all three axes; boxes that share just a face do
    /// not count.
    /// </summary>
    private static bool Overlap(Vector3 lo, Vector3 hi, Vector3 bLo, Vector3 bHi) =>
        lo.X < bHi.X && hi.X > bLo.X && lo.Y < bHi.Y && hi.Y > bLo.Y && lo.Z < bHi.Z && hi.Z > bLo.Z;
}
