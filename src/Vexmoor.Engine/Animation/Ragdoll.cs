using System.Numerics;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Engine.Animation;

/// <summary>
/// The physics copy of a figure: the same bone names, bones as jointed rigid bodies. Kept inactive while the live
/// figure plays; <see cref="TakePose"/> copies a live pose onto it and <see cref="SetSimulated"/> lets it fall.
/// When its object is switched off it returns to the rest pose, so a hidden copy never holds a dead pose (the joints
/// keep their limits from the first rest pose themselves).
/// </summary>
public sealed class Ragdoll : Component
{
    /// <summary>Children with this tag exist only in the ragdoll and have no partner in the live skeleton.</summary>
    public const string ExtraTag = "Finish";

    public Skeleton? skeleton;

    /// <summary>The simulated bodies, hips first.</summary>
    public Rigidbody[] bodies = [];

    public Rigidbody? Hips => bodies.Length > 0 ? bodies[0] : null;

    /// <summary>Gives the ragdoll the live figure's pose, bone by bone (see <see cref="CopyPose"/>).</summary>
    public void TakePose(Transform liveRoot)
    {
        ArgumentNullException.ThrowIfNull(liveRoot);
        Skeleton s = skeleton ?? throw new InvalidOperationException($"ragdoll '{Object.Name}' has no skeleton");
        CopyPose(liveRoot, s.Root);
    }

    /// <summary>
    /// Walks two skeletons side by side in child order from <paramref name="body"/> and <paramref name="copy"/>,
    /// giving each copy bone its partner's world position and rotation. Copy children tagged
    /// <see cref="ExtraTag"/> are skipped; live children beyond the copy's last partner are ignored.
    /// </summary>
    public static void CopyPose(Transform body, Transform copy)
    {
        copy.SetPositionAndRotation(body.Position, body.Rotation);
        if (body.ChildCount == 0 || copy.ChildCount == 0) return;
        int index = 0;
        for (int i = 0; i < body.ChildCount; i++)
        {
            while (index < copy.ChildCount && copy.GetChild(index).Object.CompareTag(ExtraTag)) index++;
            if (index >= copy.ChildCount) return;
            CopyPose(body.GetChild(i), copy.GetChild(index));
            index++;
        }
    }

    /// <summary>Switches the bodies between simulated (falling) and held (kinematic, no gravity), at rest either way.</summary>
    public void SetSimulated(bool simulated)
    {
        foreach (Rigidbody rb in Object.FindAllInChildren<Rigidbody>())
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.IsKinematic = !simulated;
            rb.UseGravity = simulated;
        }
        foreach (Collider c in Object.FindAllInChildren<Collider>()) c.Enabled = simulated;
    }

    protected internal override void OnDisable() => skeleton?.ResetToRest();
}

/// <summary>Sizes and masses of a humanoid ragdoll.</summary>
public sealed record RagdollSettings
{
    public static readonly RagdollSettings Default = new();

    public float HipsMass { get; init; } = 3f;
    public float ChestMass { get; init; } = 3f;
    public float HeadMass { get; init; } = 1.5f;
    public float UpperArmMass { get; init; } = 1f;
    public float LowerArmMass { get; init; } = 0.8f;
    public float UpperLegMass { get; init; } = 2f;
    public float LowerLegMass { get; init; } = 1.5f;
    public float AngularDrag { get; init; } = 0.6f;
    public int Layer { get; init; } = Layers.Ragdoll;
    public string Tag { get; init; } = "Ragdoll";
}

/// <summary>Turns a humanoid skeleton into a ragdoll: rigid bodies, colliders and joints with human limits.</summary>
public static class RagdollBuilder
{
    /// <summary>
    /// Adds bodies to hips, chest, head, upper and lower arms and legs (spine, neck, hands and feet ride on their
    /// parent's body), each with a box, sphere or capsule, joined by ball-and-socket joints (hips, shoulders,
    /// waist, neck) and hinges (elbows, knees). The chest's box sits on a child tagged "Finish" in front of its
    /// bones. Adds a <see cref="Ragdoll"/> to the skeleton's object.
    /// </summary>
    public static Ragdoll Build(Skeleton skeleton, HumanProportions? proportions = null, BodyShape? shape = null, RagdollSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        HumanProportions p = proportions ?? HumanProportions.Default;
        BodyShape s = shape ?? BodyShape.Default;
        RagdollSettings k = settings ?? RagdollSettings.Default;
        foreach (Transform bone in skeleton.bones)
        {
            bone.Object.Layer = k.Layer;
            bone.Object.Tag = k.Tag;
        }

        Rigidbody hips = Body(skeleton, HumanBone.Hips, k.HipsMass, k);
        Box(skeleton.Bone(HumanBone.Hips).Object, new Vector3(0f, -0.02f, 0f), new Vector3(s.HipsWidth, 0.18f, s.HipsDepth));
        Box(skeleton.Bone(HumanBone.Spine).Object, new Vector3(0f, p.SpineLength * 0.5f, 0f), new Vector3(s.WaistWidth, p.SpineLength, s.WaistDepth));

        Rigidbody chest = Body(skeleton, HumanBone.Chest, k.ChestMass, k);
        var chestShape = new SceneObject("ChestShape", skeleton.Bone(HumanBone.Chest)) { Tag = Ragdoll.ExtraTag, Layer = k.Layer };
        chestShape.Transform.SetAsFirstSibling();
        Box(chestShape, new Vector3(0f, p.ChestLength * 0.5f, 0f), new Vector3(s.ChestWidth, p.ChestLength, s.ChestDepth));
        Socket(skeleton, HumanBone.Chest, hips, Vector3.UnitY, 20f, -15f, 15f);

        Rigidbody head = Body(skeleton, HumanBone.Head, k.HeadMass, k);
        SphereCollider skull = skeleton.Bone(HumanBone.Head).Object.AddComponent<SphereCollider>();
        skull.Radius = s.HeadWidth * 0.5f;
        skull.Center = new Vector3(0f, p.HeadSize * 0.5f, 0f);
        Socket(skeleton, HumanBone.Head, chest, Vector3.UnitY, 35f, -40f, 40f);

        foreach (bool left in new[] { true, false })
        {
            HumanBone upperArm = left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
            HumanBone lowerArm = left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm;
            HumanBone upperLeg = left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
            HumanBone lowerLeg = left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg;
            HumanBone foot = left ? HumanBone.LeftFoot : HumanBone.RightFoot;

            Rigidbody ua = Body(skeleton, upperArm, k.UpperArmMass, k);
            Capsule(skeleton.Bone(upperArm).Object, s.UpperArm * 0.5f, p.UpperArmLength);
            Socket(skeleton, upperArm, chest, -Vector3.UnitY, 80f, -60f, 60f);

            Body(skeleton, lowerArm, k.LowerArmMass, k);
            Capsule(skeleton.Bone(lowerArm).Object, s.LowerArm * 0.5f, p.LowerArmLength + p.HandLength);
            Hinge(skeleton, lowerArm, ua, -130f, 0f);

            Rigidbody ul = Body(skeleton, upperLeg, k.UpperLegMass, k);
            Capsule(skeleton.Bone(upperLeg).Object, s.UpperLeg * 0.5f, p.UpperLegLength);
            Socket(skeleton, upperLeg, hips, -Vector3.UnitY, 60f, -20f, 20f);

            Body(skeleton, lowerLeg, k.LowerLegMass, k);
            Capsule(skeleton.Bone(lowerLeg).Object, s.LowerLeg * 0.5f, p.LowerLegLength);
            float h = p.AnkleHeight + 0.02f;
            Box(skeleton.Bone(foot).Object, new Vector3(0f, 0.01f - h * 0.5f, p.FootLength * 0.32f), new Vector3(s.FootWidth, h, p.FootLength));
            Hinge(skeleton, lowerLeg, ul, 0f, 130f);
        }

        Ragdoll ragdoll = skeleton.Object.AddComponent<Ragdoll>();
        ragdoll.skeleton = skeleton;
        ragdoll.bodies = [.. skeleton.bones.Select(b => b.Object.Get<Rigidbody>()).OfType<Rigidbody>()];
        return ragdoll;
    }

    private static Rigidbody Body(Skeleton skeleton, HumanBone bone, float mass, RagdollSettings k)
    {
        Rigidbody rb = skeleton.Bone(bone).Object.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = k.AngularDrag;
        rb.IsKinematic = true;
        rb.UseGravity = false;
        return rb;
    }

    private static void Box(SceneObject on, Vector3 centre, Vector3 size)
    {
        BoxCollider c = on.AddComponent<BoxCollider>();
        c.Center = centre;
        c.Size = size;
    }

    private static void Capsule(SceneObject on, float radius, float length)
    {
        CapsuleCollider c = on.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = length + radius * 2f;
        c.Center = new Vector3(0f, -length * 0.5f, 0f);
        c.Direction = CapsuleDirection.Y;
    }

    private static void Socket(Skeleton skeleton, HumanBone bone, Rigidbody parent, Vector3 axis, float swing, float twistMin, float twistMax)
    {
        BallSocketJoint j = skeleton.Bone(bone).Object.AddComponent<BallSocketJoint>();
        j.ConnectedBody = parent;
        j.Axis = axis;
        j.SwingLimit = swing;
        j.TwistMin = twistMin;
        j.TwistMax = twistMax;
    }

    private static void Hinge(Skeleton skeleton, HumanBone bone, Rigidbody parent, float min, float max)
    {
        HingeJoint j = skeleton.Bone(bone).Object.AddComponent<HingeJoint>();
        j.ConnectedBody = parent;
        j.Axis = Vector3.UnitX;
        j.MinAngle = min;
        j.MaxAngle = max;
    }
}
