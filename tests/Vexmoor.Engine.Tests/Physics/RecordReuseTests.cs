using System.Numerics;
using System.Reflection;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Physics.Internal;

namespace Vexmoor.Engine.Tests.Physics;

/// <summary>
/// The records of removed bodies and destroyed colliders serve new ones: a record taken again must be, field by
/// field, what a new one is (a field added later and left out of the reset fails here).
/// </summary>
public sealed class RecordReuseTests : IDisposable
{
    private readonly PhysicsWorld _world = new(new LayerCollisionMatrix());

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_body_record_taken_again_is_a_new_one_with_its_new_body_and_owner()
    {
        RigidBody body = _world.World.CreateRigidBody();
        var owner = new object();
        var used = new BodyHandle(1, _world.World.CreateRigidBody(), new object());
        used.Shapes.Add(new ShapeHandle(9, null));
        Dirty(used);

        used.Reuse(2, body, owner);

        Assert.Same(used, body.Tag);
        AssertAsNew(used, new BodyHandle(2, body, owner));
    }

    [Fact]
    public void A_shape_record_taken_again_is_a_new_one_with_its_new_owner()
    {
        var owner = new object();
        var used = new ShapeHandle(1, new object());
        Dirty(used);

        used.Reuse(2, owner);

        AssertAsNew(used, new ShapeHandle(2, owner));
    }

    [Fact]
    public void A_removed_body_serves_a_new_one_only_after_the_next_step()
    {
        BodyHandle first = _world.CreateBody(MotionType.Dynamic, Vector3.Zero, Quaternion.Identity);
        _world.RemoveBody(first);

        BodyHandle before = _world.CreateBody(MotionType.Dynamic, Vector3.Zero, Quaternion.Identity);
        _world.Step(0.02f);
        _world.RecycleRetired();
        BodyHandle after = _world.CreateBody(MotionType.Dynamic, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(first, before);
        Assert.Same(first, after);
        Assert.False(after.Removed);
    }

    // Every field of the record set to something a new record does not have.
    private void Dirty(object record)
    {
        foreach (FieldInfo f in Fields(record))
        {
            if (f.IsInitOnly) continue;
            object? value = f.FieldType switch
            {
                var t when t == typeof(bool) => !(bool)f.GetValue(record)!,
                var t when t == typeof(int) => 77,
                var t when t == typeof(float) => 3.5f,
                var t when t == typeof(Vector3) => new Vector3(1, 2, 3),
                var t when t == typeof(Quaternion) => new Quaternion(0.5f, 0.5f, 0.5f, 0.5f),
                var t when t == typeof(JVector) => new JVector(1, 2, 3),
                var t when t == typeof(JQuaternion) => new JQuaternion(0.5f, 0.5f, 0.5f, 0.5f),
                var t when t == typeof(ShapeDesc) => ShapeDesc.Box(Vector3.One, Vector3.One),
                var t when t == typeof(RigidBody) => _world.World.CreateRigidBody(),
                var t when t == typeof(RigidBodyShape) => new BoxShape(1f),
                var t when t == typeof(BodyHandle) => new BodyHandle(5, _world.World.CreateRigidBody(), null),
                var t when t == typeof(object) => new object(),
                _ => throw new InvalidOperationException($"{record.GetType().Name}.{f.Name}: no test value for {f.FieldType.Name}"),
            };
            f.SetValue(record, value);
        }
    }

    private static void AssertAsNew(object reused, object fresh)
    {
        foreach (FieldInfo f in Fields(fresh))
        {
            object? want = f.GetValue(fresh), got = f.GetValue(reused);
            if (want is System.Collections.ICollection list) Assert.True(((System.Collections.ICollection)got!).Count == list.Count, $"{f.Name} not emptied");
            else if (f.FieldType.IsValueType) Assert.True(Equals(want, got), $"{f.Name}: {got}, a new record has {want}");
            else Assert.True(ReferenceEquals(want, got), $"{f.Name} not reset");
        }
    }

    private static IEnumerable<FieldInfo> Fields(object record) =>
        record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
}
