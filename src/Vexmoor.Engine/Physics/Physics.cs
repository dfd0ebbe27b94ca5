using System.Numerics;

namespace Vexmoor.Engine.Physics;

/// <summary>Scene queries against a runtime's physics: ray casts and sphere overlaps with layer masks.</summary>
public static class Physics
{
    /// <summary>
    /// The nearest collider hit within <paramref name="maxDistance"/> along <paramref name="direction"/> (which need
    /// not be normalised). A collider that contains the origin is hit at distance 0. Triggers count only when asked.
    /// </summary>
    public static bool Raycast(Runtime runtime, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = false) =>
        PhysicsSystem.For(runtime).Raycast(origin, direction, maxDistance, layerMask, includeTriggers, out hit);

    /// <summary>Whether anything is hit; see the other overload.</summary>
    public static bool Raycast(Runtime runtime, Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = false) =>
        PhysicsSystem.For(runtime).Raycast(origin, direction, maxDistance, layerMask, includeTriggers, out _);

    /// <summary>Every collider hit, nearest first, appended to <paramref name="into"/>; returns how many were added.</summary>
    public static int RaycastAll(Runtime runtime, Vector3 origin, Vector3 direction, List<RaycastHit> into, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(into);
        return PhysicsSystem.For(runtime).RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers, into);
    }

    /// <summary>Colliders touching or inside the sphere, appended to <paramref name="into"/>; returns how many were added.</summary>
    public static int OverlapSphere(Runtime runtime, Vector3 center, float radius, List<Collider> into, int layerMask = Layers.AllMask,
        bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(into);
        return PhysicsSystem.For(runtime).OverlapSphere(center, radius, layerMask, includeTriggers, into);
    }
}
