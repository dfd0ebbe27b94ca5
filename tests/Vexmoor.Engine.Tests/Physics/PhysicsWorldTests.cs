using System.Numerics;
using Jitter2.Dynamics;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Physics.Internal;

namespace Vexmoor.Engine.Tests.Physics;

/// <summary>The world wrapper on its own, with raw bodies and shapes (no scene graph).</summary>
public sealed class PhysicsWorldTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly PhysicsWorld _world = new(new LayerCollisionMatrix());

    public void Dispose() => _world.Dispose();

    private (BodyHandle Body, ShapeHandle Shape) Add(MotionType motion, Vector3 position, ShapeDesc desc, int layer = Layers.Default, bool trigger = false)
    {
        var body = _world.CreateBody(motion, position, Quaternion.Identity);
        var shape = _world.CreateShape();
        shape.Layer = layer;
        shape.IsTrigger = trigger;
        _world.AttachShape(shape, body, desc, mass: 1f);
        return (body, shape);
    }

    private (BodyHandle Body, ShapeHandle Shape) Ground(int layer = Layers.Ground) =>
        Add(MotionType.Static, new Vector3(0, -0.5f, 0), ShapeDesc.Box(new Vector3(20, 1, 20)), layer);

    /// <summary>Steps and returns the phases reported for pairs that include <paramref name="shape"/>.</summary>
    private List<(PairPhase Phase, bool Trigger)> StepAndCollect(ShapeHandle shape)
    {
        _world.Step(Dt);
        var seen = new List<(PairPhase, bool)>();
        foreach (var e in _world.Events)
        {
            if (e.A == shape || e.B == shape)
            {
                seen.Add((e.Phase, e.Trigger));
            }
        }

        _world.ClearEvents();
        return seen;
    }

    [Fact]
    public void Ball_dropped_on_a_box_comes_to_rest_on_its_top()
    {
        Ground();
        var (ball, _) = Add(MotionType.Dynamic, new Vector3(0, 2, 0), ShapeDesc.Sphere(0.5f));
        for (var i = 0; i < 150; i++)
        {
            _world.Step(Dt);
            _world.ClearEvents();
        }

        Assert.InRange(ball.Body.Position.Y, 0.47f, 0.51f);
        Assert.True(((Vector3)ball.Body.Velocity).Length() < 0.05f);
    }

    [Fact]
    public void Contact_enters_once_stays_every_step_and_exits_once()
    {
        Ground();
        var (box, shape) = Add(MotionType.Dynamic, new Vector3(0, 0.6f, 0), ShapeDesc.Box(Vector3.One));
        var phases = new List<PairPhase>();
        for (var i = 0; i < 60; i++)
        {
            phases.AddRange(StepAndCollect(shape).Select(p => p.Phase));
        }

        Assert.Equal(PairPhase.Enter, phases[0]);
        Assert.Single(phases, p => p == PairPhase.Enter);
        var staysWhileTouching = phases.Count - 1;
        Assert.True(staysWhileTouching > 40, $"only {staysWhileTouching} stays");
        Assert.All(phases.Skip(1), p => Assert.Equal(PairPhase.Stay, p));

        // Lift it well clear: one exit, then nothing.
        PhysicsWorld.Teleport(box, new Vector3(0, 5, 0), Quaternion.Identity);
        var after = new List<PairPhase>();
        for (var i = 0; i < 5; i++)
        {
            after.AddRange(StepAndCollect(shape).Select(p => p.Phase));
        }

        Assert.Equal([PairPhase.Exit], after);
    }

    [Fact]
    public void Contact_normal_points_from_A_to_B_and_the_relative_velocity_is_the_impact_speed()
    {
        var (_, groundShape) = Ground();
        Add(MotionType.Dynamic, new Vector3(0, 1.5f, 0), ShapeDesc.Sphere(0.5f));
        for (var i = 0; i < 100; i++)
        {
            _world.Step(Dt);
            foreach (var e in _world.Events)
            {
                if (e.Phase != PairPhase.Enter)
                {
                    continue;
                }

                Assert.True(e.SampleCount >= 1);
                var n = _world.Samples[e.SampleStart].Normal;
                var fromGroundToBall = e.A == groundShape ? n : -n;
                Assert.True(Vector3.Dot(fromGroundToBall, Vector3.UnitY) > 0.99f);
                var relBallMinusGround = e.A == groundShape ? e.RelativeVelocity : -e.RelativeVelocity;
                // Falling from 1 m: about 4.4 m/s downwards when it lands.
                Assert.InRange(relBallMinusGround.Y, -4.8f, -3.8f);
                return;
            }

            _world.ClearEvents();
        }

        Assert.Fail("the ball never touched the ground");
    }

    [Fact]
    public void Detaching_a_shape_mid_contact_queues_one_exit()
    {
        var (_, groundShape) = Ground();
        var (_, shape) = Add(MotionType.Dynamic, new Vector3(0, 0.51f, 0), ShapeDesc.Box(Vector3.One));
        for (var i = 0; i < 10; i++)
        {
            StepAndCollect(shape);
        }

        _world.DetachShape(groundShape);
        Assert.Single(_world.Events, e => e.Phase == PairPhase.Exit && (e.A == shape || e.B == shape));
        _world.ClearEvents();
        Assert.Empty(StepAndCollect(shape));
    }

    [Theory]
    [InlineData(MotionType.Dynamic)]
    [InlineData(MotionType.Kinematic)]
    public void Body_passing_through_a_static_trigger_enters_once_stays_and_exits_once_untouched(MotionType motion)
    {
        Add(MotionType.Static, new Vector3(0, 0, 0), ShapeDesc.Box(new Vector3(2, 2, 2)), trigger: true);
        var (body, shape) = Add(motion, new Vector3(-3, 0, 0), ShapeDesc.Sphere(0.25f));
        _world.Gravity = Vector3.Zero;
        body.Body.Damping = (0f, 0f);
        body.Body.Velocity = new Vector3(5, 0, 0);
        var phases = new List<PairPhase>();
        for (var i = 0; i < 60; i++)
        {
            phases.AddRange(StepAndCollect(shape).Select(p => p.Phase));
        }

        Assert.Equal(PairPhase.Enter, phases[0]);
        Assert.Equal(PairPhase.Exit, phases[^1]);
        Assert.Single(phases, p => p == PairPhase.Enter);
        Assert.Single(phases, p => p == PairPhase.Exit);
        // 2.5 m at 5 m/s: about 25 steps inside.
        Assert.InRange(phases.Count(p => p == PairPhase.Stay), 20, 28);
        Assert.Equal(5f, body.Body.Velocity.X, 3);
    }

    [Fact]
    public void Sleeping_body_inside_a_static_trigger_keeps_staying()
    {
        Ground();
        Add(MotionType.Static, new Vector3(0, 0.5f, 0), ShapeDesc.Box(new Vector3(3, 1, 3)), trigger: true);
        var (box, shape) = Add(MotionType.Dynamic, new Vector3(0, 0.55f, 0), ShapeDesc.Box(Vector3.One));
        var exits = 0;
        for (var i = 0; i < 400; i++)
        {
            exits += StepAndCollect(shape).Count(p => p.Trigger && p.Phase == PairPhase.Exit);
        }

        Assert.False(box.Body.IsActive, "the box should have fallen asleep");
        Assert.Equal(0, exits);
        Assert.Equal(1, _world.TrackedTriggerPairs);
    }

    [Fact]
    public void Resting_kinematic_body_keeps_its_static_trigger_and_sees_one_moved_onto_it()
    {
        Add(MotionType.Static, new Vector3(0, 0, 0), ShapeDesc.Box(new Vector3(2, 2, 2)), trigger: true);
        var (other, _) = Add(MotionType.Static, new Vector3(10, 0, 0), ShapeDesc.Sphere(0.5f), trigger: true);
        var (_, shape) = Add(MotionType.Kinematic, Vector3.Zero, ShapeDesc.Sphere(0.25f));
        var phases = new List<PairPhase>();
        for (var i = 0; i < 20; i++)
        {
            phases.AddRange(StepAndCollect(shape).Select(p => p.Phase));
        }

        Assert.Equal(PairPhase.Enter, phases[0]);
        Assert.Equal(19, phases.Count(p => p == PairPhase.Stay));

        PhysicsWorld.Teleport(other, new Vector3(0.5f, 0, 0), Quaternion.Identity);
        _world.WakeAround(other);
        var after = StepAndCollect(shape).Select(p => p.Phase).ToList();
        Assert.Contains(PairPhase.Enter, after);
    }

    [Fact]
    public void Layers_switched_off_in_the_matrix_pass_through_each_other()
    {
        _world.Matrix.Ignore(Layers.Ground, Layers.Player);
        Ground();
        var (ball, shape) = Add(MotionType.Dynamic, new Vector3(0, 0.6f, 0), ShapeDesc.Sphere(0.5f), Layers.Player);
        var events = 0;
        for (var i = 0; i < 50; i++)
        {
            events += StepAndCollect(shape).Count;
        }

        Assert.True(ball.Body.Position.Y < -1f);
        Assert.Equal(0, events);
    }

    [Fact]
    public void Ignored_body_pairs_do_not_collide()
    {
        var (ground, _) = Ground();
        var (ball, _) = Add(MotionType.Dynamic, new Vector3(0, 0.6f, 0), ShapeDesc.Sphere(0.5f));
        _world.IgnoreCollision(ground, ball, true);
        for (var i = 0; i < 50; i++)
        {
            _world.Step(Dt);
            _world.ClearEvents();
        }

        Assert.True(ball.Body.Position.Y < -1f);
    }

    [Fact]
    public void Ray_cast_honours_the_layer_mask()
    {
        Ground();
        var (_, coin) = Add(MotionType.Static, new Vector3(0, 1, 0), ShapeDesc.Box(new Vector3(1, 0.2f, 1)), Layers.Coin);

        Assert.True(_world.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 10f, Layers.AllMask, false, out var first));
        Assert.Same(coin, first.Shape);
        Assert.Equal(1.9f, first.Distance, 3);

        Assert.True(_world.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 10f, ~Layers.MaskOf(Layers.Coin), false, out var ground));
        Assert.Equal(Layers.Ground, ground.Shape.Layer);
        Assert.Equal(3f, ground.Distance, 3);
        Assert.Equal(Vector3.UnitY, ground.Normal);

        Assert.False(_world.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 2.5f, Layers.MaskOf(Layers.Ground), false, out _));
    }

    [Fact]
    public void Ray_from_inside_a_trigger_ignores_it_unless_triggers_are_asked_for()
    {
        Ground();
        var (_, trigger) = Add(MotionType.Static, new Vector3(0, 1, 0), ShapeDesc.Sphere(1.5f), trigger: true);
        var origin = new Vector3(0, 1, 0);

        Assert.True(_world.Raycast(origin, -Vector3.UnitY, 5f, Layers.AllMask, false, out var solid));
        Assert.Equal(Layers.Ground, solid.Shape.Layer);
        Assert.Equal(1f, solid.Distance, 3);

        Assert.True(_world.Raycast(origin, -Vector3.UnitY, 5f, Layers.AllMask, true, out var withTriggers));
        Assert.Same(trigger, withTriggers.Shape);
        Assert.Equal(0f, withTriggers.Distance);
        Assert.Equal(Vector3.UnitY, withTriggers.Normal);

        var all = new List<RayHitData>();
        Assert.Equal(2, _world.RaycastAll(origin, -Vector3.UnitY, 5f, Layers.AllMask, true, all));
        Assert.Same(trigger, all[0].Shape);
        Assert.Equal(Layers.Ground, all[1].Shape.Layer);
    }

    [Fact]
    public void Sphere_overlap_finds_touching_shapes_by_mask()
    {
        Ground();
        var (_, near) = Add(MotionType.Static, new Vector3(1.2f, 1, 0), ShapeDesc.Box(Vector3.One), Layers.Coin, trigger: true);
        Add(MotionType.Static, new Vector3(4, 1, 0), ShapeDesc.Box(Vector3.One), Layers.Coin, trigger: true);
        var found = new List<ShapeHandle>();

        Assert.Equal(1, _world.OverlapSphere(new Vector3(0, 1, 0), 1f, Layers.MaskOf(Layers.Coin), true, found));
        Assert.Same(near, found[0]);
        found.Clear();
        Assert.Equal(0, _world.OverlapSphere(new Vector3(0, 1, 0), 1f, Layers.MaskOf(Layers.Coin), false, found));
        Assert.Equal(2, _world.OverlapSphere(new Vector3(0, 1, 0), 1.2f, Layers.AllMask, true, found));
    }

    [Fact]
    public void Kinematic_move_by_target_pushes_a_resting_box()
    {
        Ground();
        var (plate, _) = Add(MotionType.Kinematic, new Vector3(-1.5f, 0.5f, 0), ShapeDesc.Box(new Vector3(0.2f, 1, 2)));
        var (box, _) = Add(MotionType.Dynamic, new Vector3(0, 0.51f, 0), ShapeDesc.Box(Vector3.One));
        for (var i = 0; i < 20; i++)
        {
            _world.Step(Dt);
            _world.ClearEvents();
        }

        var target = plate.Body.Position;
        for (var i = 0; i < 50; i++)
        {
            target += new Jitter2.LinearMath.JVector(0.04f, 0, 0);
            plate.MoveTarget = target;
            plate.HasMoveTarget = true;
            _world.Step(Dt);
            _world.ClearEvents();
        }

        Assert.Equal(0.5f, plate.Body.Position.X, 3);
        Assert.True(box.Body.Position.X > 1.0f, $"box at {box.Body.Position.X}");
        for (var i = 0; i < 3; i++)
        {
            _world.Step(Dt);
            _world.ClearEvents();
        }

        Assert.Equal(0.5f, plate.Body.Position.X, 3);
    }
}
