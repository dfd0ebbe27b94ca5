using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Physics;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>
/// Swaps a dying unit's animated body for its jointed ragdoll copy, posed like the body was, and throws it away
/// from whatever killed it.
/// </summary>
public sealed class RagdollBehaviour : VxBehaviour
{
    public const float FORCE = 100f;
    public const float FORCE_UP = 55f;
    public const string FINISH_TAG = "Finish";

    /// <summary>Lighten the unit's renderers when the ragdoll takes over.</summary>
    public bool changeColor;

    public string hipsName = "mixamorig:Hips";

    /// <summary>The ragdoll copy, inactive while the unit lives.</summary>
    public SceneObject? ragdoll;

    /// <summary>The live body, hidden when the ragdoll takes over.</summary>
    public SceneObject? toDeactivate;

    /// <summary>
    /// How far below the level's lowest spot a thrown ragdoll falls before it is put away: nobody sees it down there,
    /// and left alone it would fall, simulated, for the rest of the level.
    /// </summary>
    public const float PUT_AWAY_DEPTH = 50f;

    // The hips of the ragdoll while it falls free, watched for the drop out of the level.
    private Transform? _falling;

    // Lent to one switch at a time (taken out while in use); per thread, as levels are also played off the game's thread.
    [ThreadStatic] private static List<Rigidbody>? _spareBodies;
    [ThreadStatic] private static List<Collider>? _spareColliders;

    public void Reset()
    {
        _falling = null;
        ragdoll?.SetActive(false);
    }

    protected override void OnPhysicsStep()
    {
        if (_falling is null) return;
        if (ragdoll is not { ActiveInHierarchy: true }) _falling = null;
        else if (GAME?.map is { Spots.Count: > 0 } map && _falling.Position.Y < LowestSpot(map) - PUT_AWAY_DEPTH) Reset();
    }

    private static float LowestSpot(Map map)
    {
        float lowest = float.MaxValue;
        IReadOnlyList<Vector3> spots = map.Spots;
        for (int i = 0; i < spots.Count; i++) lowest = MathF.Min(lowest, spots[i].Y);
        return lowest;
    }

    public void EnableRagdoll(bool enable, Transform? target, bool applyForce)
    {
        if (ragdoll is null) return;
        SceneObject? hips = ragdoll.GetChildObjectByNameRec(hipsName, assert: true);
        if (hips is null) return;

        ragdoll.SetActive(true);
        ragdoll.Transform.Position = Transform.Position;
        if (!RotateRagdollBones()) return;

        // Every unit dies once: lists of its own would be made once per death.
        List<Rigidbody> bodies = _spareBodies ?? new();
        List<Collider> colliders = _spareColliders ?? new();
        _spareBodies = null;
        _spareColliders = null;
        ragdoll.FindAllInChildren(bodies);
        foreach (Rigidbody body in bodies)
        {
            body.Velocity = Vector3.Zero;
            body.IsKinematic = !enable;
            body.UseGravity = enable;
        }
        ragdoll.FindAllInChildren(colliders);
        foreach (Collider col in colliders) col.Enabled = enable;
        bodies.Clear();
        colliders.Clear();
        _spareBodies = bodies;
        _spareColliders = colliders;

        if (applyForce && target is not null && hips.Get<Rigidbody>() is { } hipsBody)
        {
            Vector3 away = Transform.Position - target.Position;
            away = away.LengthSquared() > 0f ? Vector3.Normalize(away) : Vector3.Zero;
            hipsBody.AddForce((Vector3.UnitY * FORCE_UP) + (away * FORCE), ForceMode.Impulse);
        }

        toDeactivate?.SetActive(false);
        _falling = enable ? hips.Transform : null;

        if (changeColor)
        {
            foreach (Renderer r in Object.FindAllInChildren<Renderer>())
            {
                Color c = r.Material.Color;
                Color lighter = new(c.R + 0.3f, c.G + 0.3f, c.B + 0.3f, c.A + 1f);
                foreach (Material m in r.Materials) m.Color = lighter;
            }
        }
    }

    /// <summary>Gives the ragdoll the live body's current pose; false when either skeleton lacks its root bone.</summary>
    public bool RotateRagdollBones()
    {
        if (ragdoll is null) return false;
        SceneObject? body = Object.GetChildObjectByNameRec(hipsName, assert: true);
        SceneObject? copy = ragdoll.GetChildObjectByNameRec(hipsName, assert: true);
        if (body is null || copy is null) return false;
        SetBone(body.Transform, copy.Transform);
        return true;
    }

    /// <summary>Walks both skeletons side by side; ragdoll-only children tagged "Finish" have no live partner.</summary>
    public void SetBone(Transform body, Transform copyBone)
    {
        copyBone.SetPositionAndRotation(body.Position, body.Rotation);
        if (body.ChildCount == 0 || copyBone.ChildCount == 0) return;
        int index = 0;
        for (int i = 0; i < body.ChildCount; i++)
        {
            while (index < copyBone.ChildCount && copyBone.GetChild(index).Object.CompareTag(FINISH_TAG)) index++;
            if (index >= copyBone.ChildCount) return;
            SetBone(body.GetChild(i), copyBone.GetChild(index));
            index++;
        }
    }
}
