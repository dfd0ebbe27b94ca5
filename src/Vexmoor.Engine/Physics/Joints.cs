using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Vexmoor.Engine.Physics.Internal;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Vexmoor.Engine.Physics;

/// <summary>
/// Ties this object's rigid body to <see cref="ConnectedBody"/> (a ragdoll bone to its parent bone). The joint takes
/// hold once both bodies are simulated, with the pose it first meets as its rest pose. Jointed neighbours do not
/// collide with each other unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    [ConfigField] private Rigidbody? _connectedBody;
    [ConfigField] private Vector3 _anchor;
    [ConfigField] private Vector3 _axis = Vector3.UnitY;
    [ConfigField] private bool _enableCollision;

    private PhysicsSystem? _system;
    private BodyHandle? _self;
    private BodyHandle? _other;
    private bool _hasRest;
    private Vector3 _restPosition;
    private Quaternion _restRotation;

    /// <summary>The body this one hangs from.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            _hasRest = false;
            Reconnect();
        }
    }

    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Reconnect();
        }
    }

    /// <summary>The joint's main axis in this object's local space: the cone's centre, the twist axis, or the hinge axis.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = value;
            Reconnect();
        }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            Reconnect();
        }
    }

    /// <summary>Whether the constraint is in the simulation now.</summary>
    public bool IsConnected => _self is not null;

    private protected abstract void Build(PhysicsWorld world, BodyHandle self, BodyHandle other, Vector3 anchor, Vector3 axisSelf, Vector3 axisOther);

    private protected abstract void Tear(PhysicsWorld world);

    protected internal override void OnEnable() => PhysicsSystem.For(Runtime).AddJoint(this);

    protected internal override void OnDisable() => _system?.RemoveJoint(this);

    protected internal override void OnDestroyed() => _system?.RemoveJoint(this);

    internal void TryConnect(PhysicsSystem system)
    {
        _system = system;
        if (_self is not null || !IsActiveAndEnabled)
        {
            return;
        }

        var own = Object.Get<Rigidbody>();
        if (own?.Handle is not { } self || _connectedBody?.Handle is not { } other || self == other)
        {
            return;
        }

        // The first time both bodies meet fixes the rest pose: this object's frame in the connected object's frame.
        // Frames, not centres of mass, because a body's centre of mass moves whenever its colliders change. Later
        // connections (a ragdoll shown again after lying in a heap, or a collider joining a body) are built in that
        // rest pose, then the body is put back, so limits always count from the same place.
        var sb = self.Body;
        var ob = other.Body;
        Vector3 selfPos = sb.Position;
        Quaternion selfRot = sb.Orientation;
        Quaternion otherRot = ob.Orientation;
        Vector3 selfFrame = selfPos - Vector3.Transform(own.CenterOfMass, selfRot);
        Vector3 otherFrame = (Vector3)ob.Position - Vector3.Transform(_connectedBody.CenterOfMass, otherRot);
        var otherInv = Quaternion.Conjugate(otherRot);
        if (!_hasRest)
        {
            _restPosition = Vector3.Transform(selfFrame - otherFrame, otherInv);
            _restRotation = Quaternion.Normalize(otherInv * selfRot);
            _hasRest = true;
        }

        var t = Transform;
        var anchorInFrame = Vector3.Transform(t.TransformPoint(_anchor) - t.Position, Quaternion.Conjugate(t.Rotation));
        var axisInFrame = Vector3.Transform(SafeAxis(t.TransformDirection(_axis)), Quaternion.Conjugate(t.Rotation));
        var restRot = Quaternion.Normalize(otherRot * _restRotation);
        var restFrame = otherFrame + Vector3.Transform(_restPosition, otherRot);
        var restPos = restFrame + Vector3.Transform(own.CenterOfMass, restRot);
        var anchor = restFrame + Vector3.Transform(anchorInFrame, restRot);
        var axis = SafeAxis(Vector3.Transform(axisInFrame, restRot));
        var axisOther = axis;
        var moved = Vector3.DistanceSquared(restPos, selfPos) > 1e-10f || MathF.Abs(Quaternion.Dot(restRot, selfRot)) < 0.999999f;
        if (moved)
        {
            sb.Position = restPos;
            sb.Orientation = restRot;
        }

        Build(system.World, self, other, anchor, axis, axisOther);
        if (moved)
        {
            sb.Position = selfPos;
            sb.Orientation = selfRot;
        }

        _self = self;
        _other = other;
        if (!_enableCollision)
        {
            system.World.IgnoreCollision(self, other, true);
        }
    }

    internal void Disconnect(PhysicsSystem system)
    {
        if (_self is null)
        {
            return;
        }

        if (!_self.Removed && !_other!.Removed)
        {
            Tear(system.World);
            system.World.IgnoreCollision(_self, _other, false);
        }

        _self = null;
        _other = null;
    }

    /// <summary>The world is gone: drop the references without touching it.</summary>
    internal void Forget(PhysicsSystem system)
    {
        _ = system;
        Forget();
        _self = null;
        _other = null;
    }

    /// <summary>One of the bodies left the simulation, taking the constraints with it.</summary>
    internal void BodyRemoved(Rigidbody rb)
    {
        if (_self is null || (rb.Handle != _self && rb.Handle != _other))
        {
            return;
        }

        _system!.World.IgnoreCollision(_self, _other!, false);
        Forget();
        _self = null;
        _other = null;
    }

    private protected abstract void Forget();

    /// <summary>
    /// A body's colliders changed, moving its centre of mass: the constraint's anchors were held relative to the
    /// old centre, so it is built again (in the rest pose, as always).
    /// </summary>
    internal void BodyReshaped(PhysicsSystem system, Rigidbody rb)
    {
        if (_self is null || (rb.Handle != _self && rb.Handle != _other))
        {
            return;
        }

        Disconnect(system);
        TryConnect(system);
    }

    private protected void Reconnect()
    {
        if (_system is { } s && IsActiveAndEnabled)
        {
            Disconnect(s);
            TryConnect(s);
        }
    }

    private static Vector3 SafeAxis(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;
}

/// <summary>A ball-and-socket joint with a swing cone and a twist range (shoulders, hips, neck, spine).</summary>
public sealed class BallSocketJoint : Joint
{
    [ConfigField] private float _swingLimit = 45f;
    [ConfigField] private float _twistMin = -30f;
    [ConfigField] private float _twistMax = 30f;

    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    /// <summary>Largest angle, in degrees, between the axis and its rest direction in the connected body.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            _swingLimit = Math.Clamp(value, 0f, 180f);
            Reconnect();
        }
    }

    /// <summary>Twist range about the axis, in degrees, from the rest pose.</summary>
    public float TwistMin
    {
        get => _twistMin;
        set
        {
            _twistMin = value;
            Reconnect();
        }
    }

    public float TwistMax
    {
        get => _twistMax;
        set
        {
            _twistMax = value;
            Reconnect();
        }
    }

    private protected override void Build(PhysicsWorld world, BodyHandle self, BodyHandle other, Vector3 anchor, Vector3 axisSelf, Vector3 axisOther)
    {
        var w = world.World;
        _socket = w.CreateConstraint<BallSocket>(other.Body, self.Body);
        _socket.Initialize(anchor);
        _cone = w.CreateConstraint<ConeLimit>(other.Body, self.Body);
        _cone.Initialize(axisOther, axisSelf, AngularLimit.FromDegree(0f, Math.Clamp(_swingLimit, 0f, 179f)));
        _twist = w.CreateConstraint<TwistAngle>(other.Body, self.Body);
        var lo = MathF.Min(_twistMin, _twistMax);
        var hi = MathF.Max(_twistMin, _twistMax);
        _twist.Initialize(axisOther, axisSelf, AngularLimit.FromDegree(lo, hi));
    }

    private protected override void Tear(PhysicsWorld world)
    {
        if (_socket is not null)
        {
            world.World.Remove(_socket);
        }

        if (_cone is not null)
        {
            world.World.Remove(_cone);
        }

        if (_twist is not null)
        {
            world.World.Remove(_twist);
        }

        Forget();
    }

    private protected override void Forget()
    {
        _socket = null;
        _cone = null;
        _twist = null;
    }
}

/// <summary>A hinge about <see cref="Joint.Axis"/> with an angle range (knees, elbows).</summary>
public sealed class HingeJoint : Joint
{
    [ConfigField] private float _minAngle = -140f;
    [ConfigField] private float _maxAngle;

    private JHingeJoint? _hinge;

    /// <summary>Degrees from the rest pose.</summary>
    public float MinAngle
    {
        get => _minAngle;
        set
        {
            _minAngle = value;
            Reconnect();
        }
    }

    public float MaxAngle
    {
        get => _maxAngle;
        set
        {
            _maxAngle = value;
            Reconnect();
        }
    }

    private protected override void Build(PhysicsWorld world, BodyHandle self, BodyHandle other, Vector3 anchor, Vector3 axisSelf, Vector3 axisOther)
    {
        var lo = MathF.Min(_minAngle, _maxAngle);
        var hi = MathF.Max(_minAngle, _maxAngle);
        _hinge = new JHingeJoint(world.World, other.Body, self.Body, anchor, axisSelf, AngularLimit.FromDegree(lo, hi), JointDrive.None);
    }

    private protected override void Tear(PhysicsWorld world)
    {
        _hinge?.Remove();
        Forget();
    }

    private protected override void Forget() => _hinge = null;
}
