using System.Numerics;

namespace Vexmoor.Engine.Animation;

/// <summary>
/// A skeleton pose: one rotation per bone, relative to the rest pose, and an offset of the root bone from its rest
/// position. Mutable scratch storage for sampling; see <see cref="PoseSnapshot"/> for a frozen copy.
/// </summary>
public sealed class Pose
{
    public Pose(int boneCount)
    {
        Rotations = new Quaternion[boneCount];
        Clear();
    }

    public Quaternion[] Rotations { get; }

    public Vector3 RootOffset { get; set; }

    public int Count => Rotations.Length;

    public Quaternion this[HumanBone bone]
    {
        get => Rotations[(int)bone];
        set => Rotations[(int)bone] = value;
    }

    /// <summary>Back to the rest pose.</summary>
    public void Clear()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        RootOffset = Vector3.Zero;
    }

    /// <summary>Sets a bone's rotation from Euler angles in degrees (Z, then X, then Y).</summary>
    public void Set(HumanBone bone, float x, float y = 0f, float z = 0f) => Rotations[(int)bone] = Rotations3(x, y, z);

    /// <summary>Adds a rotation in the bone's own frame after what is already there.</summary>
    public void Add(HumanBone bone, float x, float y = 0f, float z = 0f) =>
        Rotations[(int)bone] = Rotations[(int)bone] * Rotations3(x, y, z);

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Math.Min(Count, other.Count));
        RootOffset = other.RootOffset;
    }

    /// <summary>This pose := lerp(a, b, t), rotations interpolated spherically.</summary>
    public void Blend(Pose a, Pose b, float t)
    {
        int n = Math.Min(Count, Math.Min(a.Count, b.Count));
        if (t <= 0f) { CopyFrom(a); return; }
        if (t >= 1f) { CopyFrom(b); return; }
        for (int i = 0; i < n; i++) Rotations[i] = Quaternion.Slerp(a.Rotations[i], b.Rotations[i], t);
        RootOffset = Vector3.Lerp(a.RootOffset, b.RootOffset, t);
    }

    private static Quaternion Rotations3(float x, float y, float z) => Engine.Rotations.Euler(x, y, z);
}
