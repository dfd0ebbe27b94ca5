using System.Numerics;

namespace Vexmoor.Engine.Navigation;

/// <summary>
/// Blocks the mesh under its box while enabled; disabling it (or its object) frees the area again.
/// Moving it re-carves once it has moved more than <see cref="MoveThreshold"/>.
/// </summary>
public sealed class NavObstacle : Component
{
    [ConfigField] private Vector3 _center;
    [ConfigField] private Vector3 _size = Vector3.One;
    [ConfigField] private float _moveThreshold = 0.1f;

    private NavSystem? _system;
    private NavBox _carved;
    private uint _seenVersion;

    /// <summary>Box centre in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>Box size in the object's local space.</summary>
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    public float MoveThreshold { get => _moveThreshold; set => _moveThreshold = value; }

    public NavBox WorldBox()
    {
        var t = Transform;
        var s = t.LossyScale;
        var half = new Vector3(MathF.Abs(_size.X * s.X), MathF.Abs(_size.Y * s.Y), MathF.Abs(_size.Z * s.Z)) * 0.5f;
        return new NavBox(t.TransformPoint(_center), half, t.Rotation);
    }

    private void Changed()
    {
        if (_system is null || !IsActiveAndEnabled) return;
        _carved = WorldBox();
        _system.UpdateObstacle(this, true);
    }

    protected internal override void OnEnable()
    {
        _system = NavSystem.For(Runtime);
        _system.AddObstacle(this);
        _carved = WorldBox();
        _system.UpdateObstacle(this, true);
    }

    protected internal override void OnDisable() => _system?.UpdateObstacle(this, false);

    protected internal override void OnDestroyed()
    {
        _system?.RemoveObstacle(this);
        _system = null;
    }

    protected internal override void OnLateFrame()
    {
        if (_system is null || Transform.Version == _seenVersion) return;
        _seenVersion = Transform.Version;
        var box = WorldBox();
        if (Vector3.DistanceSquared(box.Center, _carved.Center) > _moveThreshold * _moveThreshold
            || box.HalfExtents != _carved.HalfExtents
            || MathF.Abs(Quaternion.Dot(box.Rotation, _carved.Rotation)) < 0.9999f)
        {
            _carved = box;
            _system.UpdateObstacle(this, true);
        }
    }
}
