using System.Numerics;
using Vexmoor.Engine.Physics.Internal;

namespace Vexmoor.Engine.Physics;

/// <summary>
/// Base of the box, sphere and capsule colliders. A collider belongs to the nearest <see cref="Rigidbody"/> on its
/// object or above it; without one it is static, and moving its transform moves it. Switching the component off
/// (or deactivating its object, or destroying it) ends its contacts and trigger overlaps with exit events.
/// </summary>
public abstract class Collider : Component, IObjectWatcher
{
    [ConfigField] private Vector3 _center;
    [ConfigField] private bool _isTrigger;
    [ConfigField] private PhysicsMaterial _material = PhysicsMaterial.Default;

    internal ShapeHandle? Handle;
    internal Rigidbody? Body;
    internal PhysicsSystem? System;
    internal BodyHandle? StaticBody;
    internal uint SyncedVersion;
    internal Vector3 SyncedScale;
    internal int ComponentCountSeen = -1;

    /// <summary>For a static collider: its place in the order statics came, and whether a change of its object waits for the next step.</summary>
    internal long StaticSerial;
    internal bool StaticChangePending;

    internal bool Watching;

    void IObjectWatcher.ObjectChanged() => System?.ColliderChanged(this);

    /// <summary>Centre of the shape in its object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value)
            {
                return;
            }

            _center = value;
            Changed();
        }
    }

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            System?.ColliderTriggerChanged(this);
        }
    }

    public PhysicsMaterial Material
    {
        get => _material;
        set
        {
            _material = value;
            System?.ColliderMaterialChanged(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>The shape in its own object's frame with the object's scale applied.</summary>
    internal abstract ShapeDesc Describe(Vector3 lossyScale);

    /// <summary>Rebuilds the shape; setters call it only for a new value, since a rebuild costs the whole body's shapes.</summary>
    protected void Changed() => System?.ColliderShapeChanged(this);

    protected internal override void OnEnable() => PhysicsSystem.For(Runtime).AddCollider(this);

    protected internal override void OnDisable() => System?.RemoveCollider(this);

    protected internal override void OnDestroyed() => System?.DestroyCollider(this);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

public sealed class BoxCollider : Collider
{
    [ConfigField] private Vector3 _size = Vector3.One;

    /// <summary>Full size along the object's local axes.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value)
            {
                return;
            }

            _size = value;
            Changed();
        }
    }

    internal override ShapeDesc Describe(Vector3 lossyScale) =>
        ShapeDesc.Box(Vector3.Abs(_size * lossyScale), Center * lossyScale);
}

public sealed class SphereCollider : Collider
{
    [ConfigField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value)
            {
                return;
            }

            _radius = value;
            Changed();
        }
    }

    internal override ShapeDesc Describe(Vector3 lossyScale)
    {
        var s = MaxAbs(MaxAbs(lossyScale.X, lossyScale.Y), lossyScale.Z);
        return ShapeDesc.Sphere(MathF.Abs(_radius) * s, Center * lossyScale);
    }
}

public sealed class CapsuleCollider : Collider
{
    [ConfigField] private float _radius = 0.5f;
    [ConfigField] private float _height = 2f;
    [ConfigField] private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value)
            {
                return;
            }

            _radius = value;
            Changed();
        }
    }

    /// <summary>Total height, caps included; never less than the diameter.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (_height == value)
            {
                return;
            }

            _height = value;
            Changed();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (_direction == value)
            {
                return;
            }

            _direction = value;
            Changed();
        }
    }

    internal override ShapeDesc Describe(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        float axisScale, radiusScale;
        Quaternion rotation;
        switch (_direction)
        {
            case CapsuleDirection.X:
                axisScale = s.X;
                radiusScale = MathF.Max(s.Y, s.Z);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case CapsuleDirection.Z:
                axisScale = s.Z;
                radiusScale = MathF.Max(s.X, s.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = s.Y;
                radiusScale = MathF.Max(s.X, s.Z);
                rotation = Quaternion.Identity;
                break;
        }

        var radius = MathF.Abs(_radius) * radiusScale;
        var height = MathF.Abs(_height) * axisScale;
        return ShapeDesc.Capsule(radius, MathF.Max(0f, height - 2f * radius), Center * lossyScale, rotation);
    }
}
