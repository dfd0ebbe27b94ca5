using System.Numerics;

namespace Vexmoor.Engine.Constraints;

/// <summary>Turns its object's forward axis toward the weighted average of its sources' positions.</summary>
public sealed class LookAtConstraint : TransformConstraint
{
    [ConfigField] private Vector3 _rotationOffset;
    [ConfigField] private Vector3 _rotationAtRest;
    [ConfigField] private Vector3 _worldUp = Vector3.UnitY;
    [ConfigField] private Transform? _worldUpObject;

    /// <summary>Euler angles in degrees applied after aiming, about the object's own axes.</summary>
    public Vector3 RotationOffset
    {
        get => _rotationOffset;
        set => _rotationOffset = value;
    }

    /// <summary>World rotation (Euler degrees) at weight 0; weights in between blend from it.</summary>
    public Vector3 RotationAtRest
    {
        get => _rotationAtRest;
        set => _rotationAtRest = value;
    }

    /// <summary>The up direction the aim keeps as close as it can; ignored while <see cref="WorldUpObject"/> is set.</summary>
    public Vector3 WorldUp
    {
        get => _worldUp;
        set => _worldUp = value;
    }

    /// <summary>When set, its up axis is the up direction.</summary>
    public Transform? WorldUpObject
    {
        get => _worldUpObject;
        set => _worldUpObject = value;
    }

    internal override int Pass => 1;

    internal override void Evaluate()
    {
        if (!IsActive || !(Weight > 0f) || !ConstraintSource.TryBlend(Sources, out Vector3 point)) return;
        Vector3 direction = point - Transform.Position;
        // Standing on the point gives no direction: keep the last aim rather than snapping somewhere arbitrary.
        if (direction.LengthSquared() < 1e-10f) return;
        Vector3 up = _worldUpObject is { } u && !u.Object.IsDestroyed ? u.Up : _worldUp;
        Quaternion aim = Rotations.LookRotation(direction, up);
        if (_rotationOffset != Vector3.Zero) aim *= Rotations.Euler(_rotationOffset);
        Transform.Rotation = Weight >= 1f ? aim : Quaternion.Slerp(Rotations.Euler(_rotationAtRest), aim, Weight);
    }
}
