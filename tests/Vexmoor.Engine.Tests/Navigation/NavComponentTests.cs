using System.Numerics;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Navigation;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Engine.Tests.Navigation;

public class NavComponentTests
{
    private sealed class ClimbMark : Component;

    private readonly HeadlessHost _host = new();
    private Runtime Rt => _host.Runtime;
    private readonly SceneObject _level = new("Level");

    public NavComponentTests() => Rt.AddToScene(_level);

    private SceneObject Ground(string name, Vector3 min, Vector3 max, int layer = Layers.Ground, Transform? parent = null)
    {
        var o = new SceneObject(name, parent ?? _level.Transform) { Layer = layer };
        o.Transform.Position = (min + max) / 2;
        o.AddComponent<BoxCollider>().Size = max - min;
        return o;
    }

    private NavSurface Surface(Action<NavSurface>? configure = null)
    {
        var s = _level.AddComponent<NavSurface>();
        configure?.Invoke(s);
        s.BuildNavigation();
        return s;
    }

    private NavAgent Agent(Vector3 at, Action<NavAgent>? configure = null)
    {
        var o = new SceneObject("Unit", _level.Transform);
        o.Transform.Position = at;
        var a = o.AddComponent<NavAgent>();
        configure?.Invoke(a);
        return a;
    }

    [Fact]
    public void A_surface_has_no_data_until_built_and_uses_only_active_solid_ground_colliders()
    {
        Ground("Floor", new(0, -1, 0), new(20, 0, 10));
        Ground("Crate", new(4, 0, 4), new(6, 1, 6), layer: Layers.Default);       // not ground: ignored
        Ground("Hidden", new(8, 0, 4), new(10, 1, 6)).SetActive(false);            // inactive: ignored
        Ground("Zone", new(12, 0, 4), new(14, 1, 6)).Get<BoxCollider>()!.IsTrigger = true;
        var off = Ground("Off", new(16, 0, 4), new(18, 1, 6));
        off.Get<BoxCollider>()!.Enabled = false;
        var surface = _level.AddComponent<NavSurface>();

        Assert.False(surface.HasData);
        Assert.Single(surface.GatherBoxes());
        surface.BuildNavigation();

        Assert.True(surface.HasData);
        var nav = NavSystem.For(Rt);
        foreach (var x in new[] { 5f, 9f, 13f, 17f }) Assert.True(nav.IsOnMesh(new Vector3(x, 0, 5)), $"x = {x}");
    }

    [Fact]
    public void Ground_is_taken_with_its_rotation_and_scale()
    {
        var floor = Ground("Floor", new(-1, -0.5f, -1), new(1, 0.5f, 1));
        floor.Transform.LocalScale = new Vector3(10, 1, 2);
        floor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Surface();
        var nav = NavSystem.For(Rt);
        // 20 x 4 along x, turned a quarter: now 4 wide in x, 20 long in z; its top at 0.5.
        Assert.True(nav.IsOnMesh(new Vector3(0, 0.5f, 8)));
        Assert.False(nav.IsOnMesh(new Vector3(8, 0.5f, 0)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Climbable_walls_are_told_by_the_marker_component(bool marked)
    {
        Ground("Floor", new(0, -1, 0), new(20, 0, 10));
        var block = Ground("Block", new(10, 0, 2), new(14, 3, 8));
        if (marked) block.AddComponent<ClimbMark>();
        Surface(s => s.ClimbableMarker = typeof(ClimbMark));

        var path = new NavPath();
        var status = NavSystem.For(Rt).CalculatePath(new Vector3(3, 0, 5), new Vector3(12, 3, 5), path);
        Assert.Equal(marked ? NavPathStatus.Complete : NavPathStatus.Partial, status);
        Assert.Equal(marked, path.UsesLink(NavLinkKind.Climb));
    }

    [Fact]
    public void A_disabled_surface_serves_no_data_and_comes_back_when_enabled()
    {
        Ground("Floor", new(0, -1, 0), new(20, 0, 10));
        var s = Surface();
        var nav = NavSystem.For(Rt);
        s.Enabled = false;
        Assert.False(nav.IsOnMesh(new Vector3(5, 0, 5)));
        s.Enabled = true;
        Assert.True(nav.IsOnMesh(new Vector3(5, 0, 5)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_reaches_its_destination_within_its_stopping_distance_and_then_reads_zero_velocity(float stopping)
    {
        Ground("Floor", new(0, -1, 0), new(30, 0, 10));
        Ground("Pillar", new(13, 0, 3), new(17, 3, 7));
        Surface();
        var agent = Agent(new Vector3(3, 0, 5), a => { a.Speed = 4; a.StoppingDistance = stopping; });
        _host.Step();
        Assert.True(agent.IsOnNavMesh);
        var goal = new Vector3(27, 0, 5);
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);

        float last = agent.RemainingDistance;
        Assert.True(last > 24);
        int shrinking = 0;
        for (int i = 0; i < 60 * 20 && agent.RemainingDistance > stopping; i++)
        {
            _host.Step();
            Assert.True(agent.RemainingDistance <= last + 1e-4f);
            if (agent.RemainingDistance < last) shrinking++;
            last = agent.RemainingDistance;
            Assert.Equal(0, agent.Transform.Position.Y, 3);
        }
        Assert.True(shrinking > 60);
        _host.StepSeconds(2);

        Assert.True(agent.RemainingDistance <= stopping + 0.01f);
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) <= stopping + 0.3f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.False(agent.PathPending);
        // It went round the pillar, not through it.
        Assert.True(agent.Path.Count >= 3);
    }

    [Fact]
    public void An_agent_follows_the_path_corners_and_faces_where_it_goes()
    {
        Ground("Floor", new(0, -1, 0), new(30, 0, 10));
        Surface();
        var agent = Agent(new Vector3(3, 0, 5), a => { a.Speed = 5; a.AngularSpeed = 10000; });
        _host.Step();
        agent.SetDestination(new Vector3(27, 0, 5));
        _host.Step(10);
        Assert.Equal(27, agent.SteeringTarget.X, 3);
        Assert.True(agent.Velocity.X > 0);
        // Yaw 90 looks along +x.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void Warp_puts_the_agent_on_the_mesh_or_fails_far_from_it()
    {
        Ground("Floor", new(0, -1, 0), new(20, 0, 10));
        Surface();
        var agent = Agent(new Vector3(50, 5, 50));
        _host.Step();
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));

        Assert.False(agent.Warp(new Vector3(40, 0, 40)));
        Assert.True(agent.Warp(new Vector3(5, 0.5f, 5)));
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(5, 0, 5), agent.Transform.Position);
        Assert.True(agent.SetDestination(new Vector3(15, 0, 5)));
    }

    [Fact]
    public void A_switched_off_agent_can_be_warped_and_starts_there_when_switched_on()
    {
        // The way units come back to the mesh after a jump: warp, then switch the agent on.
        Ground("Floor", new(0, -1, 0), new(20, 0, 10));
        Surface();
        var agent = Agent(new Vector3(3, 0, 5));
        _host.Step();
        agent.Enabled = false;
        Assert.True(agent.Warp(new Vector3(12, 0.2f, 5)));
        Assert.False(agent.IsOnNavMesh);
        agent.Enabled = true;
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(12, 0, 5), agent.Transform.Position);
    }

    [Fact]
    public void A_switched_off_agent_is_not_on_the_mesh_and_does_not_move_its_object()
    {
        Ground("Floor", new(0, -1, 0), new(20, 0, 10));
        Surface();
        var agent = Agent(new Vector3(3, 0, 5));
        _host.Step();
        agent.SetDestination(new Vector3(17, 0, 5));
        _host.Step(5);
        agent.Enabled = false;
        var at = agent.Transform.Position;
        _host.Step(30);
        Assert.False(agent.IsOnNavMesh);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Stopping_brakes_the_agent_on_its_path_and_clearing_the_flag_resumes_it()
    {
        Ground("Floor", new(0, -1, 0), new(40, 0, 10));
        Surface();
        var agent = Agent(new Vector3(3, 0, 5), a => a.Acceleration = 20);
        _host.Step();
        agent.SetDestination(new Vector3(37, 0, 5));
        _host.StepSeconds(1);
        agent.IsStopped = true;
        _host.StepSeconds(1);
        var at = agent.Transform.Position;
        _host.StepSeconds(0.5f);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        _host.StepSeconds(1);
        Assert.True(agent.Transform.Position.X > at.X + 1);
    }

    [Theory]
    [InlineData(NavLinkKinds.All, true)]
    [InlineData(NavLinkKinds.Drop | NavLinkKinds.Climb, false)]
    public void An_agent_crosses_a_gap_on_a_jump_link_only_if_it_may_jump(NavLinkKinds allowed, bool crosses)
    {
        Ground("A", new(0, -1, 0), new(10, 0, 6));
        Ground("B", new(12, -1, 0), new(22, 0, 6));
        Surface();
        var agent = Agent(new Vector3(3, 0, 3), a => { a.AllowedLinks = allowed; a.Speed = 5; });
        _host.Step();
        agent.SetDestination(new Vector3(19, 0, 3));
        Assert.Equal(crosses ? NavPathStatus.Complete : NavPathStatus.Partial, agent.PathStatus);

        bool sawLink = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            _host.Step();
            sawLink |= agent.IsOnLink && agent.CurrentLinkKind == NavLinkKind.Jump;
        }
        Assert.Equal(crosses, sawLink);
        Assert.Equal(crosses, agent.Transform.Position.X > 12);
        Assert.Equal(0, agent.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void A_path_given_to_the_agent_is_followed()
    {
        Ground("Floor", new(0, -1, 0), new(20, 0, 10));
        Surface();
        var agent = Agent(new Vector3(3, 0, 5));
        _host.Step();
        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, NavSystem.For(Rt).CalculatePath(agent.Transform.Position, new Vector3(15, 0, 8), path));
        Assert.True(agent.SetPath(path));
        Assert.False(agent.SetPath(new NavPath()));
        _host.StepSeconds(6);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(15, 0, 8)) < 0.05f);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0, agent.RemainingDistance);
    }

    [Fact]
    public void An_obstacle_component_blocks_a_corridor_while_enabled()
    {
        Ground("A", new(0, -1, 0), new(10, 0, 10));
        Ground("Bridge", new(10, -1, 4), new(20, 0, 6));
        Ground("B", new(20, -1, 0), new(30, 0, 10));
        Surface();
        var gate = new SceneObject("Gate", _level.Transform);
        gate.Transform.Position = new Vector3(15, 0.5f, 5);
        gate.AddComponent<NavObstacle>().Size = new Vector3(1, 1, 3);
        var nav = NavSystem.For(Rt);
        var path = new NavPath();
        var from = new Vector3(5, 0, 5);
        var to = new Vector3(25, 0, 5);

        Assert.Equal(NavPathStatus.Partial, nav.CalculatePath(from, to, path));
        gate.Get<NavObstacle>()!.Enabled = false;
        Assert.Equal(NavPathStatus.Complete, nav.CalculatePath(from, to, path));
        gate.Get<NavObstacle>()!.Enabled = true;
        Assert.Equal(NavPathStatus.Partial, nav.CalculatePath(from, to, path));
        gate.SetActive(false);
        Assert.Equal(NavPathStatus.Complete, nav.CalculatePath(from, to, path));
        gate.SetActive(true);
        // Moved off the bridge: the way is free again.
        gate.Transform.Position = new Vector3(5, 0.5f, 9);
        _host.Step();
        Assert.Equal(NavPathStatus.Complete, nav.CalculatePath(from, to, path));
    }

    [Fact]
    public void An_obstacle_that_exists_before_the_build_is_carved_into_the_new_data()
    {
        Ground("A", new(0, -1, 0), new(10, 0, 10));
        Ground("Bridge", new(10, -1, 4), new(20, 0, 6));
        Ground("B", new(20, -1, 0), new(30, 0, 10));
        var gate = new SceneObject("Gate", _level.Transform);
        gate.Transform.Position = new Vector3(15, 0.5f, 5);
        gate.AddComponent<NavObstacle>().Size = new Vector3(1, 1, 3);
        Surface();
        Assert.Equal(NavPathStatus.Partial, NavSystem.For(Rt).CalculatePath(new(5, 0, 5), new(25, 0, 5), new NavPath()));
    }

    [Fact]
    public void An_agent_replans_when_an_obstacle_closes_its_way()
    {
        Ground("A", new(0, -1, 0), new(10, 0, 10));
        Ground("Bridge", new(10, -1, 4), new(20, 0, 6));
        Ground("B", new(20, -1, 0), new(30, 0, 10));
        Surface();
        var agent = Agent(new Vector3(3, 0, 5));
        _host.Step();
        agent.SetDestination(new Vector3(25, 0, 5));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        var gate = new SceneObject("Gate", _level.Transform);
        gate.Transform.Position = new Vector3(15, 0.5f, 5);
        gate.AddComponent<NavObstacle>().Size = new Vector3(1, 1, 3);
        _host.Step(2);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        _host.StepSeconds(8);
        Assert.True(agent.Transform.Position.X < 14);
    }

    // ---- bodies ----

    private NavAgent BodyAgent(Vector3 feet)
    {
        var o = new SceneObject("Unit", _level.Transform) { Layer = Layers.Player };
        o.Transform.Position = feet;
        var rb = o.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        var col = o.AddComponent<CapsuleCollider>();
        col.Radius = 0.4f;
        col.Height = 1.8f;
        col.Center = new Vector3(0, 0.9f, 0);
        return o.AddComponent<NavAgent>();
    }

    [Fact]
    public void A_body_with_gravity_is_steered_along_the_path_and_stays_on_the_ground()
    {
        Ground("Floor", new(0, -1, 0), new(30, 0, 10));
        Ground("Pillar", new(13, 0, 3), new(17, 3, 7));
        Surface();
        var agent = BodyAgent(new Vector3(3, 0, 5));
        agent.Speed = 4;
        _host.StepSeconds(0.5f);
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(27, 0, 5)));

        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 60 * 12; i++)
        {
            _host.Step();
            lowest = MathF.Min(lowest, agent.Transform.Position.Y);
            highest = MathF.Max(highest, agent.Transform.Position.Y);
        }
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(27, 0, 5)) < 0.5f, $"ended at {agent.Transform.Position}");
        Assert.InRange(lowest, -0.05f, 0.05f);
        Assert.InRange(highest, -0.05f, 0.05f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        var body = agent.Get<Rigidbody>()!;
        Assert.True(new Vector2(body.Velocity.X, body.Velocity.Z).Length() < 0.05f);
    }

    [Fact]
    public void A_body_whose_agent_is_switched_off_belongs_to_physics()
    {
        Ground("Floor", new(0, -1, 0), new(40, 0, 10));
        Surface();
        var agent = BodyAgent(new Vector3(3, 0, 5));
        _host.StepSeconds(0.5f);
        agent.SetDestination(new Vector3(37, 0, 5));
        _host.StepSeconds(1);
        agent.Enabled = false;
        var body = agent.Get<Rigidbody>()!;
        // A jump the game makes: the agent must not cancel it.
        body.Velocity = new Vector3(0, 6, 5.5f);
        _host.Step();
        Assert.True(body.Velocity.Y > 4);
        Assert.True(body.Velocity.Z > 5);
        _host.StepSeconds(0.3f);
        Assert.True(agent.Transform.Position.Y > 1);
    }

    [Theory]
    [InlineData("jump")]
    [InlineData("climb")]
    [InlineData("drop")]
    public void A_body_driven_agent_travels_links_itself_while_it_is_on(string kind)
    {
        Vector3 start, goal;
        switch (kind)
        {
            case "jump":
                Ground("A", new(0, -1, 0), new(10, 0, 6));
                Ground("B", new(12, -1, 0), new(22, 0, 6));
                start = new(3, 0, 3); goal = new(19, 0, 3);
                break;
            case "climb":
                Ground("Floor", new(0, -1, 0), new(20, 0, 10));
                Ground("Block", new(10, 0, 2), new(16, 3, 8)).AddComponent<ClimbMark>();
                start = new(3, 0, 5); goal = new(13, 3, 5);
                break;
            default:
                Ground("Floor", new(0, -1, 0), new(20, 0, 10));
                Ground("Block", new(10, 0, 2), new(16, 3, 8));
                start = new(13, 3, 5); goal = new(3, 0, 5);
                break;
        }
        Surface(s => s.ClimbableMarker = typeof(ClimbMark));
        var agent = BodyAgent(start);
        agent.Speed = 4;
        _host.StepSeconds(0.3f);
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        _host.StepSeconds(12);
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.5f, $"ended at {agent.Transform.Position}");
        Assert.True(agent.IsOnNavMesh);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(-90f)]
    public void A_body_that_reaches_a_climb_turned_aside_goes_up_facing_the_wall(float yaw)
    {
        Ground("Floor", new(0, -1, 0), new(20, 0, 10));
        Ground("Block", new(10, 0, 2), new(16, 3, 8)).AddComponent<ClimbMark>();
        Surface(s => s.ClimbableMarker = typeof(ClimbMark));
        // At the foot of the wall, where the climb starts, looking along it or away from it.
        var agent = BodyAgent(new Vector3(9.4f, 0, 5));
        agent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        _host.StepSeconds(0.3f);
        Assert.True(agent.SetDestination(new Vector3(13, 3, 5)));

        for (int i = 0; i < 200 && agent.Transform.Position.Y < 1f; i++) _host.Step();
        Assert.True(agent.Transform.Position.Y >= 1f, $"no climb: at {agent.Transform.Position}");
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.99f, $"faces {agent.Transform.Forward}");
    }

    [Fact]
    public void A_falling_body_is_off_the_mesh_until_it_lands_and_then_resumes_its_path()
    {
        Ground("Floor", new(0, -1, 0), new(20, 0, 10));
        Surface();
        var agent = BodyAgent(new Vector3(3, 0, 5));
        _host.StepSeconds(0.3f);
        Assert.True(agent.SetDestination(new Vector3(17, 0, 5)));
        var body = agent.Get<Rigidbody>()!;
        body.Position = new Vector3(6, 6, 5);
        _host.Step(2);
        Assert.False(agent.IsOnNavMesh);
        _host.StepSeconds(1.5f);
        Assert.True(agent.IsOnNavMesh);
        _host.StepSeconds(6);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(17, 0, 5)) < 0.5f, $"ended at {agent.Transform.Position}");
    }

    [Fact]
    public void A_new_destination_given_mid_jump_is_taken_up_where_the_jump_lands()
    {
        Ground("A", new(0, -1, 0), new(10, 0, 6));
        Ground("B", new(12, -1, 0), new(22, 0, 6));
        Surface();
        var agent = Agent(new Vector3(7, 0, 3), a => a.Speed = 4);
        _host.Step();
        agent.SetDestination(new Vector3(19, 0, 3));
        for (int i = 0; i < 600 && !agent.IsOnLink; i++) _host.Step();
        Assert.True(agent.IsOnLink);
        Assert.True(agent.SetDestination(new Vector3(15, 0, 1)));
        Assert.True(agent.IsOnLink);
        _host.StepSeconds(5);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(15, 0, 1)) < 0.05f, $"ended at {agent.Transform.Position}");
    }

    /// <summary>Stands in for a unit's jump rule: when the ground ends under it, it switches the agent off and jumps.</summary>
    [ExecutionOrder(-100)]
    private sealed class EdgeJumper : Component
    {
        public float edgeX;
        public float? tookOverAtX, verticalSpeedThen;

        protected internal override void OnPhysicsStep()
        {
            var agent = Get<NavAgent>()!;
            if (tookOverAtX is not null || !agent.Enabled || Transform.Position.X <= edgeX) return;
            var body = Get<Rigidbody>()!;
            tookOverAtX = Transform.Position.X;
            verticalSpeedThen = body.Velocity.Y;
            agent.Enabled = false;
            body.Velocity = new Vector3(5.5f, 6, 0);
        }
    }

    [Fact]
    public void A_jump_link_leads_a_body_over_the_edge_so_the_game_can_make_the_jump_itself()
    {
        Ground("A", new(0, -1, 0), new(10, 0, 6));
        Ground("B", new(12, -1, 0), new(22, 0, 6));
        Surface();
        var agent = BodyAgent(new Vector3(3, 0, 3));
        var jumper = agent.Object.AddComponent<EdgeJumper>();
        jumper.edgeX = 10;
        agent.Speed = 4;
        _host.StepSeconds(0.3f);
        Assert.True(agent.SetDestination(new Vector3(19, 0, 3)));
        _host.StepSeconds(5);

        Assert.NotNull(jumper.tookOverAtX);
        Assert.InRange(jumper.verticalSpeedThen!.Value, -0.5f, 0.5f);
        // The game's jump, not the agent, carried it across.
        Assert.False(agent.Enabled);
        Assert.True(agent.Transform.Position.X > 12.5f && MathF.Abs(agent.Transform.Position.Y) < 0.1f, $"ended at {agent.Transform.Position}");
    }

    [Fact]
    public void Agents_move_onto_rebuilt_data_and_keep_going()
    {
        Ground("Floor", new(0, -1, 0), new(30, 0, 10));
        var surface = Surface();
        var agent = Agent(new Vector3(3, 0, 5));
        _host.Step();
        agent.SetDestination(new Vector3(27, 0, 5));
        _host.StepSeconds(1);
        var old = surface.Data;
        surface.BuildNavigation();
        Assert.NotSame(old, surface.Data);
        _host.Step();
        Assert.True(agent.IsOnNavMesh);
        _host.StepSeconds(10);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(27, 0, 5)) < 0.05f, $"ended at {agent.Transform.Position}");

        surface.RemoveData();
        _host.Step();
        Assert.False(surface.HasData);
        Assert.False(agent.IsOnNavMesh);
    }
}
