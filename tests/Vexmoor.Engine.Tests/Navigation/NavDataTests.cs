using System.Numerics;
using Vexmoor.Engine.Navigation;

namespace Vexmoor.Engine.Tests.Navigation;

public class NavDataTests
{
    private static NavBox Box(float x0, float y0, float z0, float x1, float y1, float z1, bool climbable = false) =>
        NavBox.FromMinMax(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), climbable);

    /// <summary>Two 10 x 6 roofs at the same height, side by side along x with a gap between them.</summary>
    private static NavData Roofs(float gap, NavBuildSettings? settings = null) =>
        NavBuilder.Build([Box(0, -1, 0, 10, 0, 6), Box(10 + gap, -1, 0, 20 + gap, 0, 6)], settings);

    [Theory]
    [InlineData(2f, NavPathStatus.Complete)]
    [InlineData(4.5f, NavPathStatus.Complete)]
    [InlineData(6f, NavPathStatus.Partial)]
    public void A_gap_is_crossed_by_a_jump_link_only_within_jump_reach(float gap, NavPathStatus expected)
    {
        var data = Roofs(gap);
        var path = new NavPath();
        var status = data.FindPath(new Vector3(2, 0, 3), new Vector3(18 + gap, 0, 3), path);

        Assert.Equal(expected, status);
        Assert.Equal(expected, path.Status);
        if (expected == NavPathStatus.Complete)
        {
            Assert.True(path.UsesLink(NavLinkKind.Jump));
            Assert.Equal(new Vector3(18 + gap, 0, 3), path.End);
        }
        else
        {
            // Stops at the reachable point nearest the goal: the first roof's eroded edge.
            Assert.False(path.UsesLink(NavLinkKind.Jump));
            Assert.InRange(path.End.X, 9.25f, 9.5f);
        }
    }

    [Fact]
    public void An_agent_that_may_not_jump_gets_a_partial_path_across_a_jumpable_gap()
    {
        var data = Roofs(2);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Partial, data.FindPath(new Vector3(2, 0, 3), new Vector3(20, 0, 3), path, NavLinkKinds.Drop | NavLinkKinds.Climb));
    }

    [Fact]
    public void A_jump_corner_is_tagged_and_leads_from_the_edge_to_the_far_side()
    {
        var data = Roofs(2);
        var path = new NavPath();
        data.FindPath(new Vector3(2, 0, 3), new Vector3(20, 0, 3), path);

        int i = path.Corners.ToList().FindIndex(c => c.Kind == NavLinkKind.Jump);
        Assert.True(i > 0);
        Assert.InRange(path[i - 1].Position.X, 9f, 9.5f);
        Assert.InRange(path[i].Position.X, 12.5f, 13f);
        Assert.All(path.Corners.Where(c => c.Kind == NavLinkKind.Walk), c => Assert.Equal(0, c.Position.Y, 3));
    }

    [Theory]
    [InlineData(true, NavPathStatus.Complete)]
    [InlineData(false, NavPathStatus.Partial)]
    public void A_path_onto_a_tall_box_climbs_only_a_climbable_wall(bool climbable, NavPathStatus expected)
    {
        var data = NavBuilder.Build([Box(0, -1, 0, 20, 0, 10), Box(10, 0, 2, 14, 3, 8, climbable)]);
        var path = new NavPath();
        var status = data.FindPath(new Vector3(3, 0, 5), new Vector3(12, 3, 5), path);

        Assert.Equal(expected, status);
        Assert.Equal(climbable, path.UsesLink(NavLinkKind.Climb));
        if (climbable)
        {
            int i = path.Corners.ToList().FindIndex(c => c.Kind == NavLinkKind.Climb);
            Assert.Equal(0, path[i - 1].Position.Y, 3);
            Assert.Equal(3, path[i].Position.Y, 3);
            Assert.InRange(path[i - 1].Position.X, 9f, 9.5f);
        }
        else Assert.Equal(0, path.End.Y, 3);
    }

    [Fact]
    public void A_wall_lower_than_the_climbing_height_is_not_climbed()
    {
        var data = NavBuilder.Build([Box(0, -1, 0, 20, 0, 10), Box(10, 0, 2, 14, 1.2f, 8, climbable: true)]);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Partial, data.FindPath(new Vector3(3, 0, 5), new Vector3(12, 1.2f, 5), path));
    }

    [Fact]
    public void From_a_roof_the_way_down_is_a_drop_and_the_way_back_up_is_not()
    {
        var data = NavBuilder.Build([Box(0, -1, 0, 30, 0, 10), Box(10, 0, 2, 16, 3, 8)]);
        var down = new NavPath();
        Assert.Equal(NavPathStatus.Complete, data.FindPath(new Vector3(13, 3, 5), new Vector3(3, 0, 5), down));
        Assert.True(down.UsesLink(NavLinkKind.Drop));

        var noDrops = new NavPath();
        Assert.Equal(NavPathStatus.Partial, data.FindPath(new Vector3(13, 3, 5), new Vector3(3, 0, 5), noDrops, NavLinkKinds.Jump));

        var up = new NavPath();
        Assert.Equal(NavPathStatus.Partial, data.FindPath(new Vector3(3, 0, 5), new Vector3(13, 3, 5), up));
    }

    [Theory]
    [InlineData(0.3f, NavPathStatus.Complete)]
    [InlineData(0.6f, NavPathStatus.Partial)]
    public void Steps_up_to_the_step_height_are_walked(float step, NavPathStatus expected)
    {
        var data = NavBuilder.Build([Box(0, -1, 0, 20, 0, 10), Box(10, 0, 0, 20, step, 10)]);
        var path = new NavPath();
        Assert.Equal(expected, data.FindPath(new Vector3(3, 0, 5), new Vector3(15, step, 5), path));
        Assert.False(path.UsesLink(NavLinkKind.Jump) || path.UsesLink(NavLinkKind.Climb));
    }

    [Theory]
    [InlineData(0, 0.5f, 5, 1f, true)]      // 0.5 above the mesh
    [InlineData(0, 0.5f, 5, 0.25f, false)]
    [InlineData(-0.5f, 0, 5, 1f, true)]     // 0.5 beyond the eroded edge
    [InlineData(-0.5f, 0, 5, 0.25f, false)]
    public void Sampling_finds_the_mesh_only_within_the_radius(float dx, float y, float z, float radius, bool found)
    {
        var data = NavBuilder.Build([Box(0, -1, 0, 10, 0, 10)]);
        // The walkable area keeps the agent radius (0.5) from the box edges.
        var edge = new Vector3(0.5f, 0, z);
        var hit = data.SamplePosition(new Vector3(dx == 0 ? 5 : edge.X + dx, y, z), radius);

        Assert.Equal(found, hit.Found);
        if (found)
        {
            Assert.Equal(0.5f, hit.Distance, 2);
            Assert.True(data.IsOnMesh(hit.Position, 0.01f));
        }
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.6f, true)]
    [InlineData(9.6f, false)]
    [InlineData(5f, true)]
    public void The_walkable_area_keeps_the_agent_radius_from_edges(float x, bool onMesh)
    {
        var data = NavBuilder.Build([Box(0, -1, 0, 10, 0, 10)]);
        Assert.Equal(onMesh, data.IsOnMesh(new Vector3(x, 0, 5)));
    }

    [Fact]
    public void Low_ceilings_leave_no_room_to_stand()
    {
        // A slab 1.5 above the floor: no agent of height 2 fits under it, but its top is walkable.
        var data = NavBuilder.Build([Box(0, -1, 0, 20, 0, 10), Box(5, 1.5f, 0, 15, 2, 10)]);
        Assert.False(data.IsOnMesh(new Vector3(10, 0, 5)));
        Assert.True(data.IsOnMesh(new Vector3(10, 2, 5)));
        Assert.True(data.IsOnMesh(new Vector3(2, 0, 5)));
    }

    /// <summary>Two platforms joined by a 2 m wide bridge, nothing below.</summary>
    private static NavData Bridge() =>
        NavBuilder.Build([Box(0, -1, 0, 10, 0, 10), Box(10, -1, 4, 20, 0, 6), Box(20, -1, 0, 30, 0, 10)]);

    [Theory]
    [InlineData(true, NavPathStatus.Partial)]
    [InlineData(false, NavPathStatus.Complete)]
    public void An_enabled_obstacle_blocks_a_corridor_and_a_disabled_one_does_not(bool enabled, NavPathStatus expected)
    {
        var data = Bridge();
        data.AddObstacle(Box(14.5f, 0, 3.5f, 15.5f, 1, 6.5f), enabled);
        var path = new NavPath();
        Assert.Equal(expected, data.FindPath(new Vector3(5, 0, 5), new Vector3(25, 0, 5), path));
    }

    [Fact]
    public void Switching_an_obstacle_off_and_on_frees_and_blocks_the_area_again()
    {
        var data = Bridge();
        var box = Box(14.5f, 0, 3.5f, 15.5f, 1, 6.5f);
        int h = data.AddObstacle(box);
        var path = new NavPath();
        var from = new Vector3(5, 0, 5);
        var to = new Vector3(25, 0, 5);
        int v0 = data.Version;

        data.SetObstacle(h, box, enabled: false);
        Assert.Equal(NavPathStatus.Complete, data.FindPath(from, to, path));
        Assert.True(data.IsOnMesh(new Vector3(15, 0, 5)));
        data.SetObstacle(h, box, enabled: true);
        Assert.Equal(NavPathStatus.Partial, data.FindPath(from, to, path));
        Assert.False(data.IsOnMesh(new Vector3(15, 0, 5)));
        data.RemoveObstacle(h);
        Assert.Equal(NavPathStatus.Complete, data.FindPath(from, to, path));
        Assert.True(data.Version > v0);
    }

    [Fact]
    public void An_obstacle_above_head_height_blocks_nothing()
    {
        var data = Bridge();
        data.AddObstacle(Box(14.5f, 3, 3.5f, 15.5f, 4, 6.5f));
        Assert.Equal(NavPathStatus.Complete, data.FindPath(new Vector3(5, 0, 5), new Vector3(25, 0, 5), new NavPath()));
    }

    [Fact]
    public void A_path_over_open_ground_is_one_straight_segment()
    {
        var data = NavBuilder.Build([Box(0, -1, 0, 60, 0, 30)]);
        var path = new NavPath();
        data.FindPath(new Vector3(2, 0, 3), new Vector3(57, 0, 27), path);
        Assert.Equal(2, path.Count);
        Assert.Equal(Vector3.Distance(new Vector3(2, 0, 3), new Vector3(57, 0, 27)), path.Length, 3);
    }

    [Theory]
    [InlineData(5, 5, 25, 5)]
    [InlineData(5, 2, 25, 8)]
    [InlineData(25, 8, 5, 3)]
    [InlineData(15, 1, 15, 9)]
    public void A_path_round_a_pillar_bends_at_its_corners_and_keeps_clear_of_it(float x0, float z0, float x1, float z1)
    {
        // A 4 x 4 pillar in the middle of a floor.
        var data = NavBuilder.Build([Box(0, -1, 0, 30, 0, 10), Box(13, 0, 3, 17, 4, 7)]);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, data.FindPath(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), path));
        Assert.True(path.Count >= 3);

        // Every corner is on the mesh; every segment keeps (almost) the agent radius from the pillar.
        foreach (var c in path.Corners) Assert.True(data.SamplePosition(c.Position, 0.01f).Found);
        for (int i = 1; i < path.Count; i++)
        {
            for (float t = 0; t <= 1; t += 0.01f)
            {
                var p = Vector3.Lerp(path[i - 1].Position, path[i].Position, t);
                float dx = MathF.Max(0, MathF.Max(13 - p.X, p.X - 17)), dz = MathF.Max(0, MathF.Max(3 - p.Z, p.Z - 7));
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) > 0.4f, $"segment {i} comes too close to the pillar at {p}");
            }
        }
        // Nearly as short as the taut string round the grown pillar.
        Assert.True(path.Length < Vector3.Distance(new(x0, 0, z0), new(x1, 0, z1)) + 6f);
    }

    [Fact]
    public void Paths_from_off_the_mesh_are_invalid_and_paths_to_off_the_mesh_are_partial()
    {
        var data = NavBuilder.Build([Box(0, -1, 0, 10, 0, 10)]);
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Invalid, data.FindPath(new Vector3(50, 0, 50), new Vector3(5, 0, 5), path));
        Assert.Equal(0, path.Count);
        Assert.Equal(NavPathStatus.Partial, data.FindPath(new Vector3(5, 0, 5), new Vector3(50, 0, 5), path));
        Assert.InRange(path.End.X, 9.25f, 9.5f);
        Assert.True(data.IsOnMesh(path.End));
    }

    [Fact]
    public void Empty_geometry_gives_empty_data_and_invalid_paths()
    {
        var data = NavBuilder.Build([]);
        Assert.True(data.IsEmpty);
        Assert.False(data.SamplePosition(Vector3.Zero, 10).Found);
        Assert.Equal(NavPathStatus.Invalid, data.FindPath(Vector3.Zero, Vector3.One, new NavPath()));
    }

    [Theory]
    [InlineData(20f, NavPathStatus.Complete)]
    [InlineData(60f, NavPathStatus.Partial)]
    public void Ramps_are_walked_up_to_the_maximum_slope(float degrees, NavPathStatus expected)
    {
        // A ramp from the floor up to a 2 m platform, tilted about z.
        float rad = degrees * MathF.PI / 180;
        float len = 2 / MathF.Sin(rad);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rad);
        var topMid = new Vector3(10 - len * MathF.Cos(rad) / 2, 1, 5);
        var ramp = new NavBox(topMid - Vector3.Transform(new Vector3(0, 0.25f, 0), rot), new Vector3(len / 2, 0.25f, 2), rot);
        var data = NavBuilder.Build([Box(-10, -1, 0, 10, 0, 10), Box(10, 0, 0, 20, 2, 10), ramp]);
        var path = new NavPath();
        Assert.Equal(expected, data.FindPath(new Vector3(-8, 0, 5), new Vector3(15, 2, 5), path));
    }

    [Fact]
    public void A_rotated_floor_is_walkable_inside_its_own_outline()
    {
        var floor = new NavBox(new Vector3(0, -0.5f, 0), new Vector3(5, 0.5f, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        var data = NavBuilder.Build([floor]);
        var along = Vector3.Transform(new Vector3(3.5f, 0, 0), floor.Rotation);
        Assert.True(data.IsOnMesh(along));
        Assert.False(data.IsOnMesh(new Vector3(3.5f, 0, 0)));
        Assert.Equal(NavPathStatus.Complete, data.FindPath(-along, along, new NavPath()));
    }

    [Fact]
    public void A_street_under_a_bridge_and_the_bridge_deck_are_both_walkable()
    {
        // A deck 4 m up crossing a street, with room to stand under it.
        var data = NavBuilder.Build([Box(0, -1, 0, 40, 0, 10), Box(15, 3.5f, -10, 25, 4, 20)]);
        Assert.True(data.IsOnMesh(new Vector3(20, 0, 5)));
        Assert.True(data.IsOnMesh(new Vector3(20, 4, 5)));

        var street = new NavPath();
        Assert.Equal(NavPathStatus.Complete, data.FindPath(new Vector3(3, 0, 5), new Vector3(37, 0, 5), street));
        Assert.All(street.Corners, c => Assert.Equal(0, c.Position.Y, 3));
        var deck = new NavPath();
        Assert.Equal(NavPathStatus.Complete, data.FindPath(new Vector3(20, 4, -8), new Vector3(20, 4, 18), deck));
        Assert.All(deck.Corners, c => Assert.Equal(4, c.Position.Y, 3));
    }

    [Fact]
    public void Broken_geometry_is_refused_with_the_box_named()
    {
        var ex = Assert.Throws<ArgumentException>(() => NavBuilder.Build([Box(0, -1, 0, 10, 0, 10), new NavBox(new Vector3(float.NaN, 0, 0), Vector3.One, Quaternion.Identity)]));
        Assert.Contains("Box 1", ex.Message);
    }

    [Fact]
    public void Every_link_of_a_mixed_level_joins_standing_places_within_the_link_reach()
    {
        var s = NavBuildSettings.Default;
        var data = NavBuilder.Build(
        [
            Box(0, -1, 0, 80, 0, 20),                    // street
            Box(4, 0, 2, 12, 3, 8, climbable: true),     // roofs with gaps of 2, 3.5 and 6 m
            Box(14, 0, 2, 22, 3.5f, 8),
            Box(25.5f, 0, 2, 33, 2.5f, 8, climbable: true),
            Box(39, 0, 2, 47, 3, 8),
            Box(4, 0, 12, 20, 8, 18, climbable: true),   // a tall block
            new NavBox(new Vector3(60, 0.6f, 10), new Vector3(2, 0.6f, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f)),
        ]);
        Assert.Contains(data.Links, l => l.Kind == NavLinkKind.Jump);
        Assert.Contains(data.Links, l => l.Kind == NavLinkKind.Drop);
        Assert.Contains(data.Links, l => l.Kind == NavLinkKind.Climb);

        foreach (var l in data.Links)
        {
            Assert.True(data.IsOnMesh(l.Start, 0.01f), $"{l.Kind} starts off the mesh at {l.Start}");
            Assert.True(data.IsOnMesh(l.End, 0.01f), $"{l.Kind} ends off the mesh at {l.End}");
            float rise = l.End.Y - l.Start.Y;
            switch (l.Kind)
            {
                case NavLinkKind.Climb:
                    Assert.InRange(rise, s.ClimbMinHeight, s.ClimbMaxHeight);
                    Assert.Equal(l.EdgeTop.X, l.EdgeBottom.X, 3);
                    Assert.Equal(l.EdgeTop.Z, l.EdgeBottom.Z, 3);
                    break;
                case NavLinkKind.Drop:
                    Assert.InRange(-rise, s.StepHeight, s.MaxDropHeight);
                    break;
                case NavLinkKind.Jump:
                    Assert.InRange(rise, -s.MaxJumpDown, s.MaxJumpUp);
                    var gap = new Vector2(l.EdgeBottom.X - l.EdgeTop.X, l.EdgeBottom.Z - l.EdgeTop.Z).Length();
                    Assert.InRange(gap, s.CellSize, s.MaxJumpDistance + 1e-3f);
                    break;
            }
        }
        // The 6 m gap has no jump over it.
        Assert.DoesNotContain(data.Links, l => l.Kind == NavLinkKind.Jump && Math.Min(l.Start.X, l.End.X) < 36 && Math.Max(l.Start.X, l.End.X) > 36);
    }
}
