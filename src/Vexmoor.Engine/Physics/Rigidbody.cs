using System.Numerics;
using Jitter2.Dynamics;
using Vexmoor.Engine.Physics.Internal;
using Vexmoor.Engine.Tweening;

namespace Vexmoor.Engine.Physics;

/// <summary>
/// Puts its object under physics. Colliders on the object and on its children (up to the next rigid body)
/// make up its shape. Dynamic bodies write their pose back to the transform after every physics step;
/// writing the transform from game code moves the body before the next step. Position tweens of a rigid body go
/// through <see cref="MovePosition"/>, so they push what they meet.
/// </summary>
public sealed class Rigidbody : Component, IPositionMover, IObjectWatcher
{
    [ConfigField] private float _mass = 1f;
    [ConfigField] private bool _useGravity = true;
    [ConfigField] private bool _isKinematic;
    [ConfigField] private float _drag;
    [ConfigField] private float _angularDrag = 0.05f;
    [ConfigField] private RigidbodyConstraints _constraints;

    internal BodyHandle? Handle;
    internal PhysicsSystem? System;
    // Sized with the object (a level's build), not when a ragdoll's colliders join it in play.
    internal readonly List<Collider> Colliders = new(4);

    /// <summary>Centre of mass in the body's frame (scaled, rotated with the body).</summary>
    internal Vector3 CenterOfMass;
    internal uint SyncedVersion;

    /// <summary>Place in the physics' body list (parents first), and the bodies nested below this one.</summary>
    internal long ListOrder;
    internal List<Rigidbody>? NestedBodies;

    /// <summary>As the last sort of the body list found them: the transform's depth and the nearest body above.</summary>
    internal int SortDepth;
    internal Rigidbody? BodyAbove;

    /// <summary>Among the bodies the step that just ran writes back.</summary>
    internal bool WrittenBack;

    /// <summary>Waiting in the physics' lists of changed bodies and of moves asked for.</summary>
    internal bool ChangePending;
    internal bool MovePending;

    void IObjectWatcher.ObjectChanged() => System?.BodyChanged(this);
    internal Vector3 SyncedScale;

    // A physics move waiting for the next step, kept as where the origin goes: the centre of mass it stands for is
    // worked out at the step, after any collider change (a trigger switched, a child moved) has shifted it.
    internal bool HasMoveOrigin;
    internal Vector3 MoveOrigin;

    // Transform versions when the pending move and turn were asked for: a transform write after them is newer and wins.
    internal uint MoveStamp;
    internal uint RotateStamp;

    // Kept while no simulated body exists (templates, inactive objects), applied when one is made.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            }

            _mass = value;
            if (Handle is { } h && h.IsDynamic)
            {
                h.Body.SetMassInertia(value);
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Handle is { } h)
            {
                h.Body.AffectedByGravity = value;
                Wake(h);
            }
        }
    }

    /// <summary>A kinematic body is moved only by <see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform, and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            System?.BodyMotionChanged(this);
        }
    }

    /// <summary>Linear drag: each step the velocity loses Drag·dt of itself.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            System?.ApplyDamping(this);
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            System?.ApplyDamping(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Handle is { } h)
            {
                h.Body.AllowedMotion = ToMotionAxes(value);
            }
        }
    }

    /// <summary>Shorthand for locking all three rotation axes.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 Velocity
    {
        get => Handle is { } h ? h.Body.Velocity : _velocity;
        set
        {
            if (!IsFinite(value))
            {
                return;
            }

            if (Handle is { } h)
            {
                // Saying again what a sleeper has (a unit standing still is told "no speed" every step) lets it sleep on.
                if (!h.IsStatic && (h.Body.IsActive || value != (Vector3)h.Body.Velocity))
                {
                    h.SetVelocity(value);
                    Wake(h);
                }
            }
            else
            {
                _velocity = value;
            }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Handle is { } h ? h.Body.AngularVelocity : _angularVelocity;
        set
        {
            if (!IsFinite(value))
            {
                return;
            }

            if (Handle is { } h)
            {
                // Saying again what a sleeper has (a unit standing still is told "no speed" every step) lets it sleep on.
                if (!h.IsStatic && (h.Body.IsActive || value != (Vector3)h.Body.AngularVelocity))
                {
                    h.Body.AngularVelocity = value;
                    Wake(h);
                }
            }
            else
            {
                _angularVelocity = value;
            }
        }
    }

    /// <summary>Where the body's object is (its transform origin) in the simulation. Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get
        {
            if (Handle is not { } h)
            {
                return InScene ? Transform.Position : Vector3.Zero;
            }

            Quaternion rot = h.Body.Orientation;
            return (Vector3)h.Body.Position - Vector3.Transform(CenterOfMass, rot);
        }
        set
        {
            if (!IsFinite(value))
            {
                return;
            }

            if (Handle is { } h)
            {
                Quaternion rot = h.Body.Orientation;
                PhysicsWorld.Teleport(h, value + Vector3.Transform(CenterOfMass, rot), rot);
                HasMoveOrigin = false;
                System!.WriteBack(this);
            }
            else if (InScene)
            {
                Transform.Position = value;
            }
        }
    }

    public Quaternion Rotation
    {
        get => Handle is { } h ? h.Body.Orientation : InScene ? Transform.Rotation : Quaternion.Identity;
        set
        {
            value = Quaternion.Normalize(value);
            if (Handle is { } h)
            {
                var origin = Position;
                PhysicsWorld.Teleport(h, origin + Vector3.Transform(CenterOfMass, value), value);
                h.HasRotateTarget = false;
                System!.WriteBack(this);
            }
            else if (InScene)
            {
                Transform.Rotation = value;
            }
        }
    }

    public bool IsSleeping => Handle is { } h && !h.IsStatic && !h.Body.IsActive;

    public void WakeUp()
    {
        if (Handle is { } h)
        {
            Wake(h);
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step. A kinematic body travels there
    /// and pushes what is in its way; a dynamic body is put there and keeps its velocity.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position))
        {
            return;
        }

        if (Handle is not { } h)
        {
            if (InScene)
            {
                Transform.Position = position;
            }

            return;
        }

        MoveOrigin = position;
        HasMoveOrigin = true;
        System?.MoveAsked(this);
        MoveStamp = Transform.Version;
        Wake(h);
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next physics step (kinematic bodies sweep, dynamic ones are set).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W))
        {
            return;
        }

        if (Handle is not { } h)
        {
            if (InScene)
            {
                Transform.Rotation = rotation;
            }

            return;
        }

        // The turn is about the origin; where that puts the centre of mass is worked out at the step.
        h.RotateTarget = rotation;
        h.HasRotateTarget = true;
        System?.World.Target(h);
        System?.MoveAsked(this);
        RotateStamp = Transform.Version;
        Wake(h);
    }

    /// <summary>Adds a force in world space. Force and acceleration act over one physics step; impulse and velocity change at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force))
        {
            return;
        }

        var dt = System?.StepLength ?? Engine.GameClock.DefaultFixedDeltaTime;
        var dv = mode switch
        {
            ForceMode.Force => force * (dt / _mass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };

        // Straight onto the velocity: the step that follows sees it (Jitter's own force lags a step).
        if (Handle is { } h)
        {
            h.SetVelocity((Vector3)h.Body.Velocity + dv);
            Wake(h);
        }
        else
        {
            _velocity += dv;
        }
    }

    /// <summary>Adds a force given in the body's own frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a torque (world space), with the same modes; inertia is taken as that of the body's shapes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque) || Handle is not { } h || !h.IsDynamic)
        {
            return;
        }

        var dt = System?.StepLength ?? Engine.GameClock.DefaultFixedDeltaTime;
        Vector3 change = mode switch
        {
            ForceMode.Force => ApplyInverseInertia(h, torque * dt),
            ForceMode.Impulse => ApplyInverseInertia(h, torque),
            ForceMode.Acceleration => torque * dt,
            _ => torque,
        };
        h.Body.AngularVelocity = (Vector3)h.Body.AngularVelocity + change;
        Wake(h);
    }

    private static Vector3 ApplyInverseInertia(BodyHandle h, Vector3 angularImpulse)
    {
        // World inverse inertia = R · I⁻¹ · Rᵀ.
        var inv = h.Body.InverseInertia;
        Quaternion rot = h.Body.Orientation;
        var local = Vector3.Transform(angularImpulse, Quaternion.Conjugate(rot));
        var scaled = new Vector3(
            inv.M11 * local.X + inv.M12 * local.Y + inv.M13 * local.Z,
            inv.M12 * local.X + inv.M22 * local.Y + inv.M23 * local.Z,
            inv.M13 * local.X + inv.M23 * local.Y + inv.M33 * local.Z);
        return Vector3.Transform(scaled, rot);
    }

    /// <summary>Velocity of the body at a world point (linear plus the spin's share).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Handle is not { } h)
        {
            return _velocity;
        }

        return (Vector3)h.Body.Velocity + Vector3.Cross(h.Body.AngularVelocity, worldPoint - (Vector3)h.Body.Position);
    }

    protected internal override void OnEnable() => PhysicsSystem.For(Runtime).AddBody(this);

    protected internal override void OnDisable() => System?.RemoveBody(this);

    protected internal override void OnDestroyed() => System?.RemoveBody(this);

    internal void TakePendingVelocity(out Vector3 velocity, out Vector3 angular)
    {
        velocity = _velocity;
        angular = _angularVelocity;
    }

    internal void KeepVelocity(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }

    private static void Wake(BodyHandle h)
    {
        if (!h.IsStatic && !h.Body.IsActive)
        {
            h.Body.SetActivationState(true);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
