using System.Numerics;

namespace Vexmoor.Engine.Animation;

/// <summary>
/// The bones of one figure, by index, with their rest placement. Sits on the figure's root object; the
/// animation controller on the same object writes poses into it.
/// </summary>
public sealed class Skeleton : Component
{
    /// <summary>Bone transforms by index (for a humanoid, by <see cref="HumanBone"/>).</summary>
    public Transform[] bones = [];

    public Vector3[] restPositions = [];

    public Quaternion[] restRotations = [];

    // Scratch for the rotations a pose is written with.
    private Quaternion[] _rotations = [];

    public int BoneCount => bones.Length;

    public Transform Root => bones[0];

    public Transform Bone(HumanBone bone) => bones[(int)bone];

    public Transform Bone(int index) => bones[index];

    /// <summary>The bone with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (Transform b in bones)
            if (b.Object.Name == name) return b;
        return null;
    }

    /// <summary>Writes a pose: rest rotation times the pose's rotation for each bone, and the root's offset.</summary>
    public void Apply(Pose pose)
    {
        int n = Math.Min(pose.Count, bones.Length);
        if (n == 0)
        {
            if (bones.Length > 0) bones[0].LocalPosition = restPositions[0] + pose.RootOffset;
            return;
        }
        if (_rotations.Length < n) _rotations = new Quaternion[bones.Length];
        for (int i = 0; i < n; i++) _rotations[i] = restRotations[i] * pose.Rotations[i];
        Transform.SetLocalPose(bones.AsSpan(0, n), _rotations.AsSpan(0, n), restPositions[0] + pose.RootOffset);
    }

    /// <summary>Reads the current local rotations back into a pose (relative to the rest pose).</summary>
    public void Read(Pose into)
    {
        int n = Math.Min(into.Count, bones.Length);
        for (int i = 0; i < n; i++) into.Rotations[i] = Quaternion.Inverse(restRotations[i]) * bones[i].LocalRotation;
        if (bones.Length > 0) into.RootOffset = bones[0].LocalPosition - restPositions[0];
    }

    /// <summary>Puts every bone back in its rest placement.</summary>
    public void ResetToRest()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i].LocalPosition = restPositions[i];
            bones[i].LocalRotation = restRotations[i];
        }
    }

    /// <summary>
    /// Builds a humanoid bone tree under <paramref name="figureRoot"/> (bones named "mixamorig:Hips" and so on) and
    /// adds the skeleton component to it. Children of each bone come in <see cref="HumanBone"/> order.
    /// </summary>
    public static Skeleton BuildHumanoid(SceneObject figureRoot, HumanProportions? proportions = null)
    {
        ArgumentNullException.ThrowIfNull(figureRoot);
        HumanProportions p = proportions ?? HumanProportions.Default;
        var bones = new Transform[HumanBones.Count];
        var positions = new Vector3[HumanBones.Count];
        var rotations = new Quaternion[HumanBones.Count];
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = (HumanBone)i;
            Transform parent = HumanBones.Parent(bone) is { } pb ? bones[(int)pb] : figureRoot.Transform;
            var obj = new SceneObject(HumanBones.Name(bone), parent);
            obj.Layer = figureRoot.Layer;
            obj.Transform.LocalPosition = p.RestOffset(bone);
            bones[i] = obj.Transform;
            positions[i] = obj.Transform.LocalPosition;
            rotations[i] = Quaternion.Identity;
        }
        Skeleton skeleton = figureRoot.AddComponent<Skeleton>();
        skeleton.bones = bones;
        skeleton.restPositions = positions;
        skeleton.restRotations = rotations;
        return skeleton;
    }
}
