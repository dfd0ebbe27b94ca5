using System.Numerics;

namespace Vexmoor.Engine.Physics.Internal;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>A collider reduced to what Jitter needs: a primitive placed in its body's frame, sizes already scaled.</summary>
internal struct ShapeDesc
{
    internal ShapeKind Kind;

    /// <summary>Full box size.</summary>
    internal Vector3 Size;
    internal float Radius;

    /// <summary>Capsule: the straight part only, along the shape's local Y.</summary>
    internal float Length;

    internal Vector3 Offset;
    internal Quaternion Rotation;

    internal static ShapeDesc Box(Vector3 size, Vector3 offset = default, Quaternion? rotation = null) =>
        new() { Kind = ShapeKind.Box, Size = size, Offset = offset, Rotation = rotation ?? Quaternion.Identity };

    internal static ShapeDesc Sphere(float radius, Vector3 offset = default) =>
        new() { Kind = ShapeKind.Sphere, Radius = radius, Offset = offset, Rotation = Quaternion.Identity };

    internal static ShapeDesc Capsule(float radius, float length, Vector3 offset = default, Quaternion? rotation = null) =>
        new() { Kind = ShapeKind.Capsule, Radius = radius, Length = length, Offset = offset, Rotation = rotation ?? Quaternion.Identity };

    /// <summary>Rough volume, used to place the centre of mass of a body with several colliders.</summary>
    internal readonly float Volume => Kind switch
    {
        ShapeKind.Box => MathF.Max(Size.X * Size.Y * Size.Z, 1e-6f),
        ShapeKind.Sphere => MathF.Max(4f / 3f * MathF.PI * Radius * Radius * Radius, 1e-6f),
        _ => MathF.Max(MathF.PI * Radius * Radius * (Length + 4f / 3f * Radius), 1e-6f),
    };
}
