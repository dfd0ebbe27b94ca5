using System.Numerics;

namespace Vexmoor.Engine.Animation;

/// <summary>
/// The bones of a humanoid figure. The order is the skeleton's creation order, so each parent's children come
/// in this order too (ragdoll copies pair bones by child index).
/// </summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>Names, parents and the reference layout of the humanoid skeleton.</summary>
public static class HumanBones
{
    public const int Count = 17;

    /// <summary>Name of the root bone of every figure and ragdoll.</summary>
    public const string HipsName = "mixamorig:Hips";

    private static readonly string[] Names =
    [
        HipsName,
        "mixamorig:Spine",
        "mixamorig:Spine1",
        "mixamorig:Neck",
        "mixamorig:Head",
        "mixamorig:LeftArm",
        "mixamorig:LeftForeArm",
        "mixamorig:LeftHand",
        "mixamorig:RightArm",
        "mixamorig:RightForeArm",
        "mixamorig:RightHand",
        "mixamorig:LeftUpLeg",
        "mixamorig:LeftLeg",
        "mixamorig:LeftFoot",
        "mixamorig:RightUpLeg",
        "mixamorig:RightLeg",
        "mixamorig:RightFoot",
    ];

    private static readonly int[] Parents = [-1, 0, 1, 2, 3, 2, 5, 6, 2, 8, 9, 0, 11, 12, 0, 14, 15];

    public static string Name(HumanBone bone) => Names[(int)bone];

    public static IReadOnlyList<string> AllNames => Names;

    /// <summary>The parent bone, or null for the hips.</summary>
    public static HumanBone? Parent(HumanBone bone) => Parents[(int)bone] < 0 ? null : (HumanBone)Parents[(int)bone];

    public static bool IsLeft(HumanBone bone) => bone is HumanBone.LeftUpperArm or HumanBone.LeftLowerArm or HumanBone.LeftHand
        or HumanBone.LeftUpperLeg or HumanBone.LeftLowerLeg or HumanBone.LeftFoot;

    /// <summary>Bones above the hips (spine, head and arms): the part an upper-body overlay replaces.</summary>
    public static bool IsUpperBody(HumanBone bone) => bone is not (HumanBone.Hips or HumanBone.LeftUpperLeg or HumanBone.LeftLowerLeg
        or HumanBone.LeftFoot or HumanBone.RightUpperLeg or HumanBone.RightLowerLeg or HumanBone.RightFoot);

    public static HumanBone? FromName(string name)
    {
        int i = Array.IndexOf(Names, name);
        return i < 0 ? null : (HumanBone)i;
    }
}

/// <summary>
/// Sizes of a humanoid figure in its rest pose: standing on y = 0, facing +Z, arms hanging down. Limb lengths are
/// joint to joint; every rest rotation is the identity, so a pose's rotations are the bones' local rotations.
/// </summary>
public sealed record HumanProportions
{
    public static readonly HumanProportions Default = new();

    public float HipsHeight { get; init; } = 0.86f;
    public float SpineLength { get; init; } = 0.14f;
    public float ChestLength { get; init; } = 0.26f;
    public float NeckLength { get; init; } = 0.1f;
    public float HeadSize { get; init; } = 0.34f;
    public float ShoulderWidth { get; init; } = 0.46f;
    public float ShoulderDrop { get; init; } = 0.05f;
    public float UpperArmLength { get; init; } = 0.27f;
    public float LowerArmLength { get; init; } = 0.25f;
    public float HandLength { get; init; } = 0.1f;
    public float HipWidth { get; init; } = 0.2f;
    public float UpperLegLength { get; init; } = 0.37f;
    public float LowerLegLength { get; init; } = 0.37f;
    public float AnkleHeight { get; init; } = 0.08f;
    public float FootLength { get; init; } = 0.22f;

    /// <summary>Local position of a bone under its parent in the rest pose.</summary>
    public Vector3 RestOffset(HumanBone bone)
    {
        float side = HumanBones.IsLeft(bone) ? -1f : 1f;
        return bone switch
        {
            HumanBone.Hips => new Vector3(0f, HipsHeight, 0f),
            HumanBone.Spine => new Vector3(0f, 0.04f, 0f),
            HumanBone.Chest => new Vector3(0f, SpineLength, 0f),
            HumanBone.Neck => new Vector3(0f, ChestLength, 0f),
            HumanBone.Head => new Vector3(0f, NeckLength, 0f),
            HumanBone.LeftUpperArm or HumanBone.RightUpperArm => new Vector3(side * ShoulderWidth * 0.5f, ChestLength - ShoulderDrop, 0f),
            HumanBone.LeftLowerArm or HumanBone.RightLowerArm => new Vector3(0f, -UpperArmLength, 0f),
            HumanBone.LeftHand or HumanBone.RightHand => new Vector3(0f, -LowerArmLength, 0f),
            HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => new Vector3(side * HipWidth * 0.5f, -0.04f, 0f),
            HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg => new Vector3(0f, -UpperLegLength, 0f),
            HumanBone.LeftFoot or HumanBone.RightFoot => new Vector3(0f, -LowerLegLength, 0f),
            _ => throw new ArgumentOutOfRangeException(nameof(bone), bone, null),
        };
    }

    /// <summary>Height of the top of the head above the feet.</summary>
    public float Height => HipsHeight + 0.04f + SpineLength + ChestLength + NeckLength + HeadSize;
}
