using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Vexmoor.Engine.Physics.Internal;

/// <summary>Our record of one simulated body; the body's Tag points back here.</summary>
internal sealed class BodyHandle
{
    internal BodyHandle(int id, RigidBody body, object? owner)
    {
        Id = id;
        Body = body;
        Owner = owner;
        body.Tag = this;
    }

    internal int Id { get; private set; }
    internal RigidBody Body { get; private set; }
    internal object? Owner;
    internal readonly List<ShapeHandle> Shapes = new();

    /// <summary>The topmost object with a rigid body that this body sits under (its own when none): a unit and its ragdoll's parts share one.</summary>
    internal object? Family;

    /// <summary>Whether <see cref="Family"/> is another object than the body's own.</summary>
    internal bool Nested;

    /// <summary>Velocity when the current step began, for the relative velocity of new contacts.</summary>
    internal Vector3 PreStepVelocity;

    /// <summary>Sets the velocity between steps; what the next step starts from is then known without a visit.</summary>
    internal void SetVelocity(Vector3 velocity)
    {
        Body.Velocity = velocity;
        PreStepVelocity = velocity;
    }

    /// <summary>Kinematic move target for this step, consumed by the world before stepping.</summary>
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal bool HasRotateTarget;
    internal Quaternion RotateTarget;
    internal bool MovedLastStep;

    /// <summary>The body pose last written to the transform.</summary>
    internal Vector3 WrittenPosition = new(float.NaN);
    internal Quaternion WrittenRotation;

    /// <summary>Pose at the last explicit trigger query (kinematic bodies only).</summary>
    internal Jitter2.LinearMath.JVector QueriedPosition = new(float.NaN);
    internal Jitter2.LinearMath.JQuaternion QueriedOrientation;

    internal int IndexInWorld = -1;
    internal int IndexInMoving = -1;
    internal int IndexInKinematic = -1;

    /// <summary>Waiting in the world's list of dynamic bodies to place before the next step.</summary>
    internal bool Targeted;
    internal bool Removed;

    /// <summary>A record the world took back serves a new body: as a new record would, with the given id, body and owner.</summary>
    internal void Reuse(int id, RigidBody body, object? owner)
    {
        Id = id;
        Body = body;
        Owner = owner;
        body.Tag = this;
        Shapes.Clear();
        Family = null;
        Nested = false;
        PreStepVelocity = default;
        HasMoveTarget = false;
        MoveTarget = default;
        HasRotateTarget = false;
        RotateTarget = default;
        MovedLastStep = false;
        WrittenPosition = new(float.NaN);
        WrittenRotation = default;
        QueriedPosition = new(float.NaN);
        QueriedOrientation = default;
        IndexInWorld = -1;
        IndexInMoving = -1;
        IndexInKinematic = -1;
        Targeted = false;
        Removed = false;
    }

    internal bool IsStatic => Body.MotionType == MotionType.Static;
    internal bool IsDynamic => Body.MotionType == MotionType.Dynamic;
    internal bool IsKinematic => Body.MotionType == MotionType.Kinematic;
}

/// <summary>Our record of one collider shape. It keeps its id when the Jitter shape is rebuilt.</summary>
internal sealed class ShapeHandle
{
    internal ShapeHandle(int id, object? owner)
    {
        Id = id;
        Owner = owner;
    }

    internal int Id { get; private set; }
    internal object? Owner;
    internal RigidBodyShape? Shape;

    /// <summary>What <see cref="Shape"/> was last built or reshaped from.</summary>
    internal ShapeDesc Desc;
    internal BodyHandle? Body;
    internal int Layer;
    internal bool IsTrigger;
    internal float Friction = 0.6f;
    internal float Bounciness;

    /// <summary>Set when someone wants events for this shape; pairs where neither side listens are tracked but not reported.</summary>
    internal bool WantsEvents = true;

    internal bool Attached => Body != null && Shape != null;

    /// <summary>A record the world took back serves a new collider: as a new record would, with the given id and owner.</summary>
    internal void Reuse(int id, object? owner)
    {
        Id = id;
        Owner = owner;
        Shape = null;
        Desc = default;
        Body = null;
        Layer = 0;
        IsTrigger = false;
        Friction = 0.6f;
        Bounciness = 0f;
        WantsEvents = true;
    }
}

/// <summary>Every shape we put into a body implements this so filters reach our record without a lookup.</summary>
internal interface IOwnedShape
{
    ShapeHandle Handle { get; }
}

internal sealed class OwnedBox(Jitter2.LinearMath.JVector size, ShapeHandle handle) : BoxShape(size), IOwnedShape
{
    public ShapeHandle Handle { get; } = handle;
}

internal sealed class OwnedSphere(float radius, ShapeHandle handle) : SphereShape(radius), IOwnedShape
{
    public ShapeHandle Handle { get; } = handle;
}

internal sealed class OwnedCapsule(float radius, float length, ShapeHandle handle) : CapsuleShape(radius, length), IOwnedShape
{
    public ShapeHandle Handle { get; } = handle;
}

internal sealed class OwnedTransformed(RigidBodyShape inner, Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix rotation, ShapeHandle handle)
    : TransformedShape(inner, translation, rotation), IOwnedShape
{
    public ShapeHandle Handle { get; } = handle;
}
