using System.Numerics;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Physics;
using PhysicsQueries = Vexmoor.Engine.Physics.Physics;

namespace Vexmoor.Engine.Tests.Physics;

/// <summary>Rigid bodies and colliders on scene objects, stepped through the headless host one physics step per frame.</summary>
public sealed class PhysicsComponentTests
{
    private const float Dt = 0.02f;
    private readonly HeadlessHost _host = new(frameTime: Dt);

    private Runtime Runtime => _host.Runtime;

    /// <summary>Counts every callback it hears, in order.</summary>
    private sealed class Recorder : Component, ICollisionHandler, ITriggerHandler
    {
        public readonly List<string> Log = [];
        public Vector3 FirstEnterNormal;
        public Vector3 FirstEnterRelativeVelocity;
        public int FirstEnterContacts;

        public void OnCollisionEnter(Collision c)
        {
            if (!Log.Any(l => l.StartsWith("enter", StringComparison.Ordinal)))
            {
                FirstEnterNormal = c.GetContact(0).Normal;
                FirstEnterRelativeVelocity = c.RelativeVelocity;
                FirstEnterContacts = c.ContactCount;
            }

            Log.Add("enter " + c.Object.Name);
        }

        public void OnCollisionStay(Collision c) => Log.Add("stay " + c.Object.Name);

        public void OnCollisionExit(Collision c) => Log.Add("exit " + c.Object.Name);

        public void OnTriggerEnter(Collider other) => Log.Add("tenter " + other.Object.Name);

        public void OnTriggerStay(Collider other) => Log.Add("tstay " + other.Object.Name);

        public void OnTriggerExit(Collider other) => Log.Add("texit " + other.Object.Name);

        public int Count(string prefix) => Log.Count(l => l.StartsWith(prefix + " ", StringComparison.Ordinal));
    }

    /// <summary>Moves its body every step: by a physics move, as the runner and the traps do, or by writing its transform, as navigation does.</summary>
    private sealed class Mover : Component
    {
        public Vector3 StepDelta;
        public bool ByTransform;

        protected internal override void OnPhysicsStep()
        {
            var rb = Object.Get<Rigidbody>()!;
            if (ByTransform)
            {
                Transform.Position += StepDelta;
            }
            else
            {
                rb.MovePosition(rb.Position + StepDelta);
            }
        }
    }

    private SceneObject Box(string name, Vector3 position, Vector3 size, int layer = Layers.Ground, bool trigger = false)
    {
        var obj = Runtime.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    private SceneObject Crate(Vector3 position)
    {
        var crate = Runtime.CreateObject("crate");
        crate.Transform.Position = position;
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        return crate;
    }

    private SceneObject Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f)
    {
        var obj = Runtime.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        obj.AddComponent<Rigidbody>().Mass = mass;
        return obj;
    }

    [Fact]
    public void Ball_dropped_on_a_box_rests_on_it()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Ball("ball", new Vector3(0, 2, 0));

        _host.StepSeconds(3f);

        var rb = ball.Get<Rigidbody>()!;
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.51f);
        Assert.InRange(MathF.Abs(ball.Transform.Position.X) + MathF.Abs(ball.Transform.Position.Z), 0f, 0.01f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Kinematic_plate_moved_every_step_pushes_a_resting_box(bool byTransform, bool colliderOnChild)
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Runtime.CreateObject("crate");
        crate.Transform.Position = new Vector3(0, 0.51f, 0);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        _host.StepSeconds(0.5f);

        var plate = Runtime.CreateObject("plate");
        plate.Transform.Position = new Vector3(-1.5f, 0.5f, 0);
        var blade = colliderOnChild ? Runtime.CreateObject("blade", plate.Transform) : plate;
        blade.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1, 3);
        plate.AddComponent<Rigidbody>().IsKinematic = true;
        var mover = plate.AddComponent<Mover>();
        mover.StepDelta = new Vector3(0.04f, 0, 0);
        mover.ByTransform = byTransform;

        _host.Step(50);

        // 50 steps of 4 cm: the plate is at x = 0.5, its face at 0.6, and the crate was pushed ahead of it.
        Assert.Equal(0.5f, plate.Transform.Position.X, 2);
        Assert.True(crate.Transform.Position.X > 1.0f, $"crate at {crate.Transform.Position.X}");
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.56f);
    }

    [Fact]
    public void Position_tween_of_a_kinematic_body_moves_it_through_physics_and_pushes()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Crate(new Vector3(0, 0.51f, 0));
        var piston = Box("piston", new Vector3(-1.5f, 0.5f, 0), new Vector3(0.2f, 1, 3), Layers.Default);
        var rb = piston.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        _host.Step(10);

        Vexmoor.Engine.Tweening.Tweens.TweenPosition(rb, new Vector3(0.5f, 0.5f, 0), 1f);
        _host.StepSeconds(1.5f);

        Assert.Equal(0.5f, piston.Transform.Position.X, 2);
        Assert.True(crate.Transform.Position.X > 1.0f, $"crate at {crate.Transform.Position.X}");
    }

    /// <summary>Casts the runner's ground probe at the start of every physics step.</summary>
    private sealed class GroundProbe : Component
    {
        public readonly List<(float X, bool Grounded)> Samples = [];

        protected internal override void OnPhysicsStep()
        {
            var feet = Transform.Position;
            var grounded = PhysicsQueries.Raycast(Runtime, feet, -Vector3.UnitY, 0.8f, Layers.MaskOf(Layers.Ground));
            Samples.Add((feet.X, grounded));
        }
    }

    [Fact]
    public void Capsule_running_off_a_box_edge_loses_ground_within_one_step()
    {
        // Roof from x = -5 to x = 5, top at y = 0.
        Box("roof", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4));
        var runner = Runtime.CreateObject("runner");
        runner.Layer = Layers.Player;
        runner.Transform.Position = new Vector3(3, 0.05f, 0);
        var capsule = runner.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 1, 0);
        var rb = runner.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        runner.AddComponent<Mover>().StepDelta = new Vector3(4f * Dt, 0, 0);
        var probe = runner.AddComponent<GroundProbe>();

        _host.Step(60);

        var firstPast = probe.Samples.FindIndex(s => s.X > 5f);
        Assert.True(firstPast > 0, "the runner never reached the edge");
        Assert.All(probe.Samples.Take(firstPast), s => Assert.True(s.Grounded, $"lost ground early at x = {s.X}"));
        Assert.False(probe.Samples[firstPast].Grounded);
    }

    [Fact]
    public void Contact_enters_once_stays_every_step_and_exits_once_on_every_handler_of_both_objects()
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundA = ground.AddComponent<Recorder>();
        var groundB = ground.AddComponent<Recorder>();
        var crate = Runtime.CreateObject("crate");
        crate.Transform.Position = new Vector3(0, 1.5f, 0);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        var crateLog = crate.AddComponent<Recorder>();

        _host.StepSeconds(2f);

        foreach (var r in new[] { groundA, groundB, crateLog })
        {
            var other = r == crateLog ? "ground" : "crate";
            Assert.Equal("enter " + other, r.Log[0]);
            Assert.Equal(1, r.Count("enter"));
            Assert.All(r.Log.Skip(1), l => Assert.Equal("stay " + other, l));
            Assert.True(r.Count("stay") > 50);
        }

        // The crate sees the normal pointing up out of the ground, and the ground rising towards it at landing speed.
        Assert.True(Vector3.Dot(crateLog.FirstEnterNormal, Vector3.UnitY) > 0.99f);
        Assert.True(Vector3.Dot(groundA.FirstEnterNormal, Vector3.UnitY) < -0.99f);
        Assert.InRange(crateLog.FirstEnterRelativeVelocity.Y, 3.8f, 4.8f);
        Assert.InRange(crateLog.FirstEnterContacts, 1, 4);

        crate.Transform.Position = new Vector3(0, 5, 0);
        var before = crateLog.Log.Count;
        _host.Step(5);

        Assert.Equal(["exit ground"], crateLog.Log.Skip(before));
        Assert.Equal(1, groundB.Count("exit"));
    }

    /// <summary>Pushes its body at one step and notes the velocity each step starts from.</summary>
    private sealed class Pusher : Component, ICollisionHandler
    {
        public int PushAt;
        public Vector3 Push;
        public bool SleptBeforePush;
        public readonly List<(Vector3 Expected, Vector3 Reported)> Heard = [];
        private int _step;
        private Vector3 _startVelocity;

        protected internal override void OnPhysicsStep()
        {
            var rb = Object.Get<Rigidbody>()!;
            if (++_step == PushAt)
            {
                SleptBeforePush = rb.IsSleeping;
                rb.AddForce(Push, ForceMode.VelocityChange);
            }

            _startVelocity = rb.Velocity;
        }

        // The ground stands still: what the crate hears is minus its own velocity when the step began.
        public void OnCollisionEnter(Collision c) => Heard.Add((-_startVelocity, c.RelativeVelocity));

        public void OnCollisionStay(Collision c) => Heard.Add((-_startVelocity, c.RelativeVelocity));

        public void OnCollisionExit(Collision c)
        {
        }
    }

    [Fact]
    public void Relative_velocity_is_the_one_the_step_began_with_while_a_body_lands_sleeps_is_pushed_and_sleeps_again()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = Crate(new Vector3(0, 0.6f, 0));
        var rb = crate.Get<Rigidbody>()!;
        var pusher = crate.AddComponent<Pusher>();
        pusher.PushAt = 200;
        pusher.Push = new Vector3(1.5f, 0f, 0f);

        _host.Step(400);

        Assert.True(pusher.SleptBeforePush);
        Assert.True(rb.IsSleeping);
        Assert.True(pusher.Heard.Count > 350);
        Assert.Contains(pusher.Heard, s => s.Expected.X < -1f);
        Assert.All(pusher.Heard, s => Assert.Equal(s.Expected, s.Reported));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Body_crossing_a_trigger_enters_once_stays_and_exits_once_on_both_sides(bool kinematic)
    {
        var zone = Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), Layers.Default, trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var ball = Ball("ball", new Vector3(-3, 0, 0), radius: 0.25f);
        var rb = ball.Get<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Drag = 0f;
        if (kinematic)
        {
            rb.IsKinematic = true;
            ball.AddComponent<Mover>().StepDelta = new Vector3(0.1f, 0, 0);
        }
        else
        {
            rb.Velocity = new Vector3(5, 0, 0);
        }

        var ballLog = ball.AddComponent<Recorder>();
        _host.Step(60);

        foreach (var (log, other) in new[] { (zoneLog, "ball"), (ballLog, "zone") })
        {
            Assert.Equal("tenter " + other, log.Log[0]);
            Assert.Equal("texit " + other, log.Log[^1]);
            Assert.Equal(1, log.Count("tenter"));
            Assert.Equal(1, log.Count("texit"));
            Assert.InRange(log.Count("tstay"), 20, 28);
            Assert.Equal(0, log.Count("enter"));
        }

        // A trigger never pushes.
        Assert.True(ball.Transform.Position.X > 2.5f);
        if (!kinematic)
        {
            Assert.Equal(5f, rb.Velocity.X, 3);
        }
    }

    [Fact]
    public void Static_collider_entering_a_static_trigger_reports_nothing()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), Layers.Default, trigger: true);
        var log = zone.AddComponent<Recorder>();
        Box("wall", new Vector3(0.5f, 0, 0), Vector3.One);

        _host.Step(5);

        Assert.Empty(log.Log);
    }

    [Fact]
    public void Disabling_a_collider_mid_contact_sends_exit_to_its_partner_and_nothing_after()
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundLog = ground.AddComponent<Recorder>();
        var crate = Runtime.CreateObject("crate");
        crate.Transform.Position = new Vector3(0, 0.51f, 0);
        var collider = crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        _host.Step(10);
        Assert.Equal(1, groundLog.Count("enter"));

        collider.Enabled = false;
        _host.Step(1);
        var afterDisable = groundLog.Log.Count;
        _host.Step(10);

        Assert.Equal(1, groundLog.Count("exit"));
        Assert.Equal(afterDisable, groundLog.Log.Count);
        Assert.Equal("exit crate", groundLog.Log[afterDisable - 1]);

        // Without a collider the crate falls through; switched back on above the ground, it lands again.
        crate.Transform.Position = new Vector3(0, 0.6f, 0);
        crate.Get<Rigidbody>()!.Velocity = Vector3.Zero;
        collider.Enabled = true;
        _host.Step(10);
        Assert.Equal(2, groundLog.Count("enter"));
    }

    [Fact]
    public void Deactivating_an_object_inside_a_trigger_sends_exit_to_the_trigger()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), Layers.Default, trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var ball = Ball("ball", Vector3.Zero);
        ball.Get<Rigidbody>()!.UseGravity = false;
        _host.Step(5);
        Assert.Equal(1, zoneLog.Count("tenter"));

        ball.SetActive(false);
        _host.Step(5);

        Assert.Equal(1, zoneLog.Count("texit"));
        Assert.Equal("texit ball", zoneLog.Log[^1]);
    }

    [Fact]
    public void Destroying_an_object_in_contact_sends_exit_to_its_partner()
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundLog = ground.AddComponent<Recorder>();
        var ball = Ball("ball", new Vector3(0, 0.51f, 0));
        _host.Step(5);

        Runtime.Destroy(ball);
        _host.Step(3);

        Assert.Equal(1, groundLog.Count("exit"));
        Assert.Equal("exit ball", groundLog.Log[^1]);
    }

    [Fact]
    public void A_non_finite_transform_or_velocity_from_game_code_does_not_poison_the_simulation()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Ball("ball", new Vector3(0, 3, 0));
        var other = Ball("other", new Vector3(3, 3, 0));
        var rb = ball.Get<Rigidbody>()!;
        _host.Step(5);

        ball.Transform.Position = new Vector3(float.NaN, 0, 0);
        rb.Velocity = new Vector3(0, float.PositiveInfinity, 0);
        rb.MovePosition(new Vector3(float.NaN, 1, 1));
        _host.Step(100);

        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
        Assert.True(float.IsFinite(ball.Transform.Position.X));
        Assert.InRange(other.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData("layer")]
    [InlineData("parent")]
    [InlineData("handler")]
    public void A_static_collider_follows_what_game_code_changes_on_its_object_while_a_ball_sleeps_on_it(string change)
    {
        PhysicsSystem.For(Runtime).Collisions.Ignore(Layers.Default, Layers.Water);
        var holder = Runtime.CreateObject("holder");
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        ground.SetParent(holder.Transform);
        var ball = Ball("ball", new Vector3(0, 0.6f, 0));
        _host.StepSeconds(3f);
        Assert.True(ball.Get<Rigidbody>()!.IsSleeping);

        Recorder? log = null;
        switch (change)
        {
            case "layer":
                ground.Layer = Layers.Water;
                break;
            case "parent":
                holder.Transform.Position = new Vector3(0, -2f, 0);
                break;
            default:
                log = ground.AddComponent<Recorder>();
                break;
        }

        _host.StepSeconds(2f);

        float y = ball.Transform.Position.Y;
        switch (change)
        {
            case "layer":
                Assert.True(y < -2f, $"the ball should fall through, at {y}");
                break;
            case "parent":
                Assert.InRange(y, -1.55f, -1.45f);
                break;
            default:
                Assert.InRange(y, 0.45f, 0.55f);
                Assert.True(log!.Count("stay") > 50);
                break;
        }
    }

    [Fact]
    public void Switching_a_layer_pair_off_ends_a_contact_in_progress()
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var log = ground.AddComponent<Recorder>();
        var ball = Ball("ball", new Vector3(0, 0.52f, 0));
        _host.Step(10);
        Assert.Equal(1, log.Count("enter"));

        PhysicsSystem.For(Runtime).Collisions.Ignore(Layers.Default, Layers.Ground);
        _host.Step(30);

        Assert.Equal(1, log.Count("exit"));
        Assert.True(ball.Transform.Position.Y < 0f, "the ball should fall through");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Identical_runs_give_identical_results(bool multiThreaded)
    {
        static Vector3[] Run(bool mt)
        {
            var host = new HeadlessHost(frameTime: Dt);
            PhysicsSystem.For(host.Runtime).MultiThreaded = mt;
            var g = host.Runtime.CreateObject("ground");
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            var bodies = new List<SceneObject>();
            for (var i = 0; i < 60; i++)
            {
                var o = host.Runtime.CreateObject("b" + i);
                o.Transform.Position = new Vector3((i % 5) * 0.9f - 2f, 0.5f + (i / 25) * 1.05f, ((i / 5) % 5) * 0.9f - 2f);
                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0);
                o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
                o.AddComponent<Rigidbody>();
                bodies.Add(o);
            }

            host.Step(120);
            return [.. bodies.Select(b => b.Transform.Position)];
        }

        Assert.Equal(Run(multiThreaded), Run(multiThreaded));
    }

    [Fact]
    public void Quitting_with_bodies_colliders_and_joints_in_the_scene_is_clean()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)).AddComponent<Recorder>();
        var a = Ball("a", new Vector3(0, 0.6f, 0));
        var b = Ball("b", new Vector3(0, 1.7f, 0));
        b.AddComponent<BallSocketJoint>().ConnectedBody = a.Get<Rigidbody>();
        _host.Step(5);

        Runtime.Quit();

        Assert.Equal(0, Runtime.CallbackErrorCount);
        Assert.False(PhysicsQueries.Raycast(Runtime, new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
    }

    private sealed class Thrower : Component, ICollisionHandler
    {
        public void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_the_other_handlers_still_hear_each_event_once()
    {
        var host = new HeadlessHost(frameTime: Dt, rethrowErrors: false);
        var ground = host.Runtime.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        ground.AddComponent<Thrower>();
        var log = ground.AddComponent<Recorder>();
        var ball = host.Runtime.CreateObject("ball");
        ball.Transform.Position = new Vector3(0, 0.52f, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        var ballLog = ball.AddComponent<Recorder>();

        host.Step(10);

        Assert.Equal(1, host.Runtime.CallbackErrorCount);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal("enter ground", ballLog.Log[0]);
        Assert.All(ballLog.Log.Skip(1), l => Assert.Equal("stay ground", l));
        Assert.True(ballLog.Count("stay") >= 3);
        Assert.Equal(ballLog.Count("stay"), log.Count("stay"));
    }

    [Fact]
    public void Ray_cast_layer_mask_excludes_a_layer()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        Box("coin", new Vector3(0, 1, 0), new Vector3(1, 0.2f, 1), Layers.Coin);
        _host.Step(1);

        Assert.True(PhysicsQueries.Raycast(Runtime, new Vector3(0, 3, 0), -Vector3.UnitY, out var any, 10f, Layers.AllMask));
        Assert.Equal("coin", any.Object.Name);
        Assert.True(PhysicsQueries.Raycast(Runtime, new Vector3(0, 3, 0), -Vector3.UnitY, out var ground, 10f, ~Layers.MaskOf(Layers.Coin)));
        Assert.Equal("ground", ground.Object.Name);
        Assert.Equal(new Vector3(0, 0, 0), ground.Point);
        Assert.Equal(3f, ground.Distance, 4);
        Assert.Equal(Vector3.UnitY, ground.Normal);
    }

    [Fact]
    public void Ray_cast_from_inside_a_trigger_ignores_it_unless_asked()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        Box("zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3), Layers.Default, trigger: true);
        var origin = new Vector3(0, 1, 0);

        Assert.True(PhysicsQueries.Raycast(Runtime, origin, -Vector3.UnitY, out var solid, 5f));
        Assert.Equal("ground", solid.Object.Name);
        Assert.True(PhysicsQueries.Raycast(Runtime, origin, -Vector3.UnitY, out var asked, 5f, includeTriggers: true));
        Assert.Equal("zone", asked.Object.Name);
        Assert.Equal(0f, asked.Distance);

        var all = new List<RaycastHit>();
        Assert.Equal(1, PhysicsQueries.RaycastAll(Runtime, origin, -Vector3.UnitY, all, 5f));
        Assert.Equal(2, PhysicsQueries.RaycastAll(Runtime, origin, -Vector3.UnitY, all, 5f, includeTriggers: true));
    }

    [Fact]
    public void Moving_a_static_collider_transform_moves_it()
    {
        var wall = Box("wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        Assert.True(PhysicsQueries.Raycast(Runtime, Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(4.5f, hit.Distance, 3);

        wall.Transform.Position = new Vector3(0, 0, 8);
        _host.Step(1);

        Assert.True(PhysicsQueries.Raycast(Runtime, Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(7.5f, hit.Distance, 3);
    }

    [Fact]
    public void Sphere_overlap_finds_colliders_by_mask()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        Box("coin", new Vector3(1, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), Layers.Coin, trigger: true);
        var found = new List<Collider>();

        Assert.Equal(2, PhysicsQueries.OverlapSphere(Runtime, new Vector3(0, 0.5f, 0), 1f, found));
        found.Clear();
        Assert.Equal(1, PhysicsQueries.OverlapSphere(Runtime, new Vector3(0, 0.5f, 0), 1f, found, Layers.MaskOf(Layers.Coin)));
        Assert.Equal("coin", found[0].Object.Name);
    }

    /// <summary>Adds one force at the first physics step, then records the velocity after that step.</summary>
    private sealed class Kicker : Component
    {
        public Vector3 Force;
        public ForceMode Mode;
        public Vector3? VelocityAfter;
        private int _steps;

        protected internal override void OnPhysicsStep()
        {
            var rb = Object.Get<Rigidbody>()!;
            if (_steps == 0)
            {
                rb.Velocity = Vector3.Zero;
                rb.AddForce(Force, Mode);
            }
            else if (_steps == 1)
            {
                VelocityAfter = rb.Velocity;
            }

            _steps++;
        }
    }

    [Theory]
    [InlineData(ForceMode.Force, 1f, 300f, 6f)] // the runner's jump: 300 · 0.02 / 1
    [InlineData(ForceMode.Force, 30f, 8000f, 5.3333f)] // the giant's jump: 8000 · 0.02 / 30
    [InlineData(ForceMode.Impulse, 1f, 300f, 300f)]
    [InlineData(ForceMode.Impulse, 30f, 300f, 10f)]
    [InlineData(ForceMode.Acceleration, 30f, 300f, 6f)]
    [InlineData(ForceMode.VelocityChange, 30f, 6f, 6f)]
    public void Force_modes_change_the_velocity_as_expected(ForceMode mode, float mass, float force, float expectedDv)
    {
        var ball = Ball("ball", new Vector3(0, 10, 0), mass: mass);
        var rb = ball.Get<Rigidbody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        var kicker = ball.AddComponent<Kicker>();
        kicker.Force = new Vector3(0, force, 0);
        kicker.Mode = mode;

        _host.Step(3);

        Assert.NotNull(kicker.VelocityAfter);
        Assert.Equal(expectedDv, kicker.VelocityAfter.Value.Y, 3);
    }

    [Fact]
    public void Jump_with_gravity_reaches_the_apex_the_level_numbers_expect()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var runner = Ball("runner", new Vector3(0, 0.5f, 0));
        _host.Step(20);
        var kicker = runner.AddComponent<Kicker>();
        kicker.Force = new Vector3(0, 300, 0);
        var startY = runner.Transform.Position.Y;
        var apex = startY;
        for (var i = 0; i < 60; i++)
        {
            _host.Step(1);
            apex = MathF.Max(apex, runner.Transform.Position.Y);
        }

        // 6 m/s up under 9.81: 1.83 m.
        Assert.InRange(apex - startY, 1.75f, 1.9f);
    }

    [Fact]
    public void Colliders_on_children_belong_to_the_nearest_parent_body()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var cart = Runtime.CreateObject("cart");
        cart.Transform.Position = new Vector3(0, 1, 0);
        var rb = cart.AddComponent<Rigidbody>();
        var left = Runtime.CreateObject("left", cart.Transform);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        left.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var right = Runtime.CreateObject("right", cart.Transform);
        right.Transform.LocalPosition = new Vector3(1, 0, 0);
        right.AddComponent<SphereCollider>().Radius = 0.25f;

        _host.StepSeconds(2f);

        Assert.Same(rb, left.Get<BoxCollider>()!.AttachedRigidbody);
        Assert.Same(rb, right.Get<SphereCollider>()!.AttachedRigidbody);
        // The cart rests on both: the box's bottom and the sphere's bottom touch the ground.
        Assert.InRange(left.Transform.Position.Y, 0.2f, 0.27f);
        Assert.InRange(right.Transform.Position.Y, 0.22f, 0.27f);
        Assert.InRange(left.Transform.Position.X, -1.05f, -0.95f);
    }

    [Fact]
    public void A_cloned_template_keeps_its_physics_settings()
    {
        var template = new SceneObject("crate");
        var box = template.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 3);
        box.IsTrigger = true;
        box.Material = new PhysicsMaterial(0.1f, 0.5f);
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 30f;
        rb.IsKinematic = true;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;

        var clone = Runtime.Clone(template, new Vector3(0, 3, 0), Quaternion.Identity);

        var cbox = clone.Get<BoxCollider>()!;
        var crb = clone.Get<Rigidbody>()!;
        Assert.Equal(new Vector3(2, 1, 3), cbox.Size);
        Assert.True(cbox.IsTrigger);
        Assert.Equal(new PhysicsMaterial(0.1f, 0.5f), cbox.Material);
        Assert.Equal(30f, crb.Mass);
        Assert.True(crb.IsKinematic);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, crb.Constraints);
        Assert.Same(crb, cbox.AttachedRigidbody);
        Assert.True(PhysicsQueries.Raycast(Runtime, new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20f, includeTriggers: true));
    }

    [Fact]
    public void Scaling_a_body_scales_its_colliders()
    {
        var runner = Runtime.CreateObject("runner");
        runner.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        runner.AddComponent<Rigidbody>().IsKinematic = true;
        _host.Step(1);
        Assert.False(PhysicsQueries.Raycast(Runtime, new Vector3(5, 4, 0), -Vector3.UnitX, 10f));

        runner.Transform.LocalScale = new Vector3(3, 3, 3);
        _host.Step(1);

        // Centre at y = 3, radius 1.5, top at y = 6.
        Assert.True(PhysicsQueries.Raycast(Runtime, new Vector3(5, 4, 0), -Vector3.UnitX, out var hit, 10f));
        Assert.InRange(hit.Distance, 3.4f, 3.6f);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_upright_when_hit_off_centre()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var runner = Runtime.CreateObject("runner");
        runner.Transform.Position = new Vector3(0, 0.02f, 0);
        runner.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        var rb = runner.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        _host.Step(5);

        rb.AngularVelocity = Vector3.Zero;
        var ball = Ball("ball", new Vector3(-3, 1.8f, 0), radius: 0.3f, mass: 5f);
        var brb = ball.Get<Rigidbody>()!;
        brb.UseGravity = false;
        brb.Velocity = new Vector3(10, 0, 0);
        _host.Step(40);

        Assert.True(Quaternion.Dot(runner.Transform.Rotation, Quaternion.Identity) > 0.9999f);
        Assert.True(runner.Transform.Position.X > 0.1f, "the hit should still push it");
    }
    /// <summary>
    /// A fallen figure lies asleep under its unit while the unit, its own collider off, falls on: what is drawn of
    /// the figure stays where the physics has it.
    /// </summary>
    [Fact]
    public void A_body_asleep_below_a_moving_body_stays_where_it_lies()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var unit = Runtime.CreateObject("unit");
        var unitBody = unit.AddComponent<Rigidbody>();
        unitBody.IsKinematic = true;
        var crate = Runtime.CreateObject("crate", unit.Transform);
        crate.Transform.Position = new Vector3(0, 0.52f, 0);
        crate.AddComponent<BoxCollider>();
        var rb = crate.AddComponent<Rigidbody>();
        _host.StepSeconds(4f);
        Assert.True(rb.IsSleeping, "the crate should have fallen asleep");
        Vector3 lying = crate.Transform.Position;

        unitBody.IsKinematic = false;
        _host.StepSeconds(1f);

        Assert.True(unit.Transform.Position.Y < -2f, "the unit should fall on");
        Assert.True(rb.IsSleeping, "nothing touched the crate");
        Assert.True(Vector3.Distance(lying, crate.Transform.Position) < 1e-3f, $"the crate moved from {lying} to {crate.Transform.Position}");
    }

    /// <summary>A crate at rest on the ground, asleep.</summary>
    private Rigidbody SleepingCrate()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Runtime.CreateObject("crate");
        crate.Transform.Position = new Vector3(0, 0.52f, 0);
        crate.AddComponent<BoxCollider>();
        var rb = crate.AddComponent<Rigidbody>();
        _host.StepSeconds(4f);
        Assert.True(rb.IsSleeping, "the crate should have fallen asleep");
        return rb;
    }

    /// <summary>Saying again what a collider or a sleeper already has changes nothing, so it wakes nothing.</summary>
    [Theory]
    [InlineData("box size")]
    [InlineData("centre")]
    [InlineData("velocity")]
    [InlineData("angular velocity")]
    public void Restating_a_value_lets_a_sleeping_body_sleep_on_and_a_new_value_wakes_it(string what)
    {
        var rb = SleepingCrate();
        var box = rb.Object.Get<BoxCollider>()!;
        void Say(bool changed)
        {
            var d = changed ? 0.5f : 0f;
            switch (what)
            {
                case "box size": box.Size = Vector3.One + new Vector3(d); break;
                case "centre": box.Center = new Vector3(0, d, 0); break;
                case "velocity": rb.Velocity = rb.Velocity + new Vector3(d, 0, 0); break;
                default: rb.AngularVelocity = rb.AngularVelocity + new Vector3(0, d, 0); break;
            }
        }

        for (var i = 0; i < 30; i++)
        {
            Say(changed: false);
            _host.Step(1);
        }

        Assert.True(rb.IsSleeping, $"restating the {what} woke the crate");
        Say(changed: true);
        _host.Step(1);
        Assert.False(rb.IsSleeping, $"a new {what} should wake the crate");
    }

    /// <summary>Swings its child collider about the body every step, as an animated hand swings a baton.</summary>
    private sealed class Swinger : Component
    {
        public Transform? Arm;
        private float _angle;

        protected internal override void OnPhysicsStep()
        {
            _angle += 0.05f;
            Arm!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_collider_moving_every_step_keeps_its_contacts_and_is_found_where_it_is(bool trigger)
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var groundLog = ground.AddComponent<Recorder>();
        var unit = Runtime.CreateObject("unit");
        unit.Transform.Position = new Vector3(0, 0.02f, 0);
        unit.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        var rb = unit.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        var arm = Runtime.CreateObject("arm", unit.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        var stick = arm.AddComponent<BoxCollider>();
        stick.Center = new Vector3(0, 0, 1f);
        stick.Size = new Vector3(0.2f, 0.2f, 1.2f);
        stick.IsTrigger = trigger;
        unit.AddComponent<Swinger>().Arm = arm.Transform;
        _host.Step(10);
        var shape = stick.Handle!.Shape;
        groundLog.Log.Clear();

        _host.Step(40);

        // Reshaped in place: no exit and enter again with the ground, whichever collider touches it.
        Assert.Same(shape, stick.Handle!.Shape);
        Assert.DoesNotContain(groundLog.Log, l => l.StartsWith("exit", StringComparison.Ordinal) || l.StartsWith("texit", StringComparison.Ordinal));
        // A query between steps sees the stick where the arm holds it now.
        var tip = arm.Transform.TransformPoint(new Vector3(0, 0, 1.5f));
        var down = PhysicsQueries.Raycast(Runtime, tip + new Vector3(0, 2, 0), -Vector3.UnitY, out var hit, 3f, includeTriggers: true);
        Assert.True(down && hit.Collider == stick, $"the ray from above the tip hit {(down ? hit.Collider.Object.Name : "nothing")}");
    }

    [Fact]
    public void A_collider_reshaped_and_destroyed_while_no_step_runs_is_not_kept_alive()
    {
        var body = Runtime.CreateObject("body");
        body.AddComponent<BoxCollider>();
        body.AddComponent<Rigidbody>().UseGravity = false;
        _host.Step(1);
        WeakReference Reshaped()
        {
            var blade = Runtime.CreateObject("blade", body.Transform);
            blade.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 1f);
            blade.Get<BoxCollider>()!.Size = new Vector3(0.2f, 0.2f, 2f);
            Runtime.DestroyImmediate(blade);
            return new WeakReference(blade);
        }

        // A paused game runs no physics step to let go of what it reshaped.
        Runtime.Time.TimeScale = 0f;
        var gone = Reshaped();
        _host.Step(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// A unit's capsule sits 0.85 above its origin. However a move is asked for, and whatever happens to the collider
    /// before the step, the origin lands where it was last told to go.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_unit_moved_far_in_one_step_meets_what_stands_there_in_that_step_and_is_found_there(bool turnsToo)
    {
        // A unit put somewhere else by a physics move, turned or not, must be filed where it now is before the
        // step looks for contacts, or it walks through what it was put against.
        var block = Box("block", new Vector3(20, 1, 0), new Vector3(2, 2, 2));
        var recorder = block.AddComponent<Recorder>();
        var unit = Runtime.CreateObject("unit");
        unit.Transform.Position = new Vector3(0, 0.5f, 0);
        unit.AddComponent<CapsuleCollider>();
        var rb = unit.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        _host.Step(2);

        rb.MovePosition(new Vector3(18.8f, 1, 0));
        if (turnsToo)
        {
            rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        }

        _host.Step(1);
        Assert.Equal(1, recorder.Count("enter"));
        Assert.True(PhysicsQueries.Raycast(Runtime, new Vector3(18.8f, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(unit, hit.Collider.Object);
    }

    [Theory]
    [InlineData("move, then the collider stops being a trigger")]
    [InlineData("move, then teleport")]
    [InlineData("move, then a transform write")]
    [InlineData("turn, then a transform write")]
    [InlineData("turn, then teleport")]
    [InlineData("transform write, then move")]
    public void Origin_lands_where_last_asked_when_the_centre_of_mass_is_off_the_origin(string order)
    {
        var unit = Runtime.CreateObject("unit");
        unit.Transform.Position = new Vector3(0, 5, 0);
        var capsule = unit.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.85f, 0);
        capsule.IsTrigger = order.Contains("trigger", StringComparison.Ordinal);
        var rb = unit.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        _host.Step(2);

        var goal = new Vector3(1, 7, 2);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        switch (order)
        {
            case "move, then the collider stops being a trigger":
                rb.MovePosition(goal);
                capsule.IsTrigger = false;
                break;
            case "move, then teleport":
                rb.MovePosition(new Vector3(0, 3, 0));
                rb.Position = goal;
                break;
            case "move, then a transform write":
                rb.MovePosition(new Vector3(0, 3, 0));
                unit.Transform.Position = goal;
                break;
            case "turn, then a transform write":
                rb.MoveRotation(turn);
                unit.Transform.Position = goal;
                break;
            case "turn, then teleport":
                rb.MoveRotation(turn);
                rb.Position = goal;
                break;
            case "transform write, then move":
                unit.Transform.Position = new Vector3(0, 3, 0);
                rb.MovePosition(goal);
                break;
        }

        _host.Step(1);
        Assert.True(Vector3.Distance(goal, unit.Transform.Position) < 1e-3f, $"origin at {unit.Transform.Position}");
        Assert.True(Vector3.Distance(goal, rb.Position) < 1e-3f, $"body origin at {rb.Position}");
        if (order.StartsWith("turn", StringComparison.Ordinal))
        {
            Assert.True(MathF.Abs(Quaternion.Dot(turn, unit.Transform.Rotation)) > 0.9999f, "the turn still happens");
        }

        _host.Step(5);
        Assert.True(Vector3.Distance(goal, unit.Transform.Position) < 1e-3f, $"stays, at {unit.Transform.Position}");
    }
}
