using System.Numerics;

namespace Vexmoor.Engine.Animation;

/// <summary>
/// A frozen copy of a skeleton's pose: each bone's local rotation and its placement relative to the skeleton's
/// object. Later animation of the figure does not change it; it can be put back on any skeleton with the same bones.
/// </summary>
public sealed class PoseSnapshot
{
    private readonly Quaternion[] _localRotations;
    private readonly Vector3[] _localPositions;
    private readonly Matrix4x4[] _boneToFigure;

    private PoseSnapshot(string[] names, Quaternion[] rotations, Vector3[] positions, Matrix4x4[] boneToFigure, Matrix4x4 figureToWorld)
    {
        BoneNames = names;
        _localRotations = rotations;
        _localPositions = positions;
        _boneToFigure = boneToFigure;
        FigureToWorld = figureToWorld;
    }

    public IReadOnlyList<string> BoneNames { get; }

    public int BoneCount => _localRotations.Length;

    /// <summary>Where the figure stood when the snapshot was taken.</summary>
    public Matrix4x4 FigureToWorld { get; }

    public Quaternion LocalRotation(int bone) => _localRotations[bone];

    public Vector3 LocalPosition(int bone) => _localPositions[bone];

    /// <summary>Bone space to the figure object's space at the time of the snapshot.</summary>
    public Matrix4x4 BoneToFigure(int bone) => _boneToFigure[bone];

    public Vector3 BonePositionInWorld(int bone) => Vector3.Transform(_boneToFigure[bone].Translation, FigureToWorld);

    public static PoseSnapshot Capture(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        int n = skeleton.BoneCount;
        var names = new string[n];
        var rotations = new Quaternion[n];
        var positions = new Vector3[n];
        var matrices = new Matrix4x4[n];
        Matrix4x4 worldToFigure = skeleton.Transform.WorldToLocal;
        for (int i = 0; i < n; i++)
        {
            Transform b = skeleton.bones[i];
            names[i] = b.Object.Name;
            rotations[i] = b.LocalRotation;
            positions[i] = b.LocalPosition;
            matrices[i] = b.LocalToWorld * worldToFigure;
        }
        return new PoseSnapshot(names, rotations, positions, matrices, skeleton.Transform.LocalToWorld);
    }

    /// <summary>Puts the pose on a skeleton, bone by bone by name; bones it does not know keep their pose.</summary>
    public void ApplyTo(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        for (int i = 0; i < BoneNames.Count; i++)
        {
            Transform? b = i < skeleton.BoneCount && skeleton.bones[i].Object.Name == BoneNames[i] ? skeleton.bones[i] : skeleton.Find(BoneNames[i]);
            if (b is null) continue;
            b.LocalPosition = _localPositions[i];
            b.LocalRotation = _localRotations[i];
        }
    }
}
