using System.Numerics;
using Vexmoor.Engine.Animation;

namespace Vexmoor.Engine.Tests.Animation;

public sealed class SkeletonTests
{
    /// <summary>A pose written at once lands every bone, and what a bone carries, where bone-by-bone writes put them.</summary>
    [Fact]
    public void A_pose_places_bones_and_carried_pieces_as_bone_by_bone_writes_do()
    {
        (Skeleton applied, Transform appliedPiece) = Figure();
        (Skeleton byHand, Transform byHandPiece) = Figure();
        var pose = new Pose(applied.BoneCount);
        pose.Set(HumanBone.Hips, 0f, 25f);
        pose.Set(HumanBone.Spine, 10f);
        pose.Set(HumanBone.RightUpperArm, -40f, 0f, 15f);
        pose.Set(HumanBone.RightLowerArm, 60f);
        pose.RootOffset = new Vector3(0f, -0.1f, 0.2f);
        uint before = appliedPiece.Version;

        applied.Apply(pose);
        for (int i = 0; i < byHand.BoneCount; i++) byHand.bones[i].LocalRotation = byHand.restRotations[i] * pose.Rotations[i];
        byHand.bones[0].LocalPosition = byHand.restPositions[0] + pose.RootOffset;

        Assert.NotEqual(before, appliedPiece.Version);
        for (int i = 0; i < applied.BoneCount; i++)
        {
            Assert.True(Vector3.Distance(byHand.bones[i].Position, applied.bones[i].Position) < 1e-5f, applied.bones[i].Object.Name);
        }
        Assert.True(Vector3.Distance(byHandPiece.Position, appliedPiece.Position) < 1e-5f);
        Assert.True(Rotations.Angle(byHandPiece.Rotation, appliedPiece.Rotation) < 0.01f);
    }

    private static (Skeleton, Transform) Figure()
    {
        var root = new SceneObject("Figure");
        root.Transform.Position = new Vector3(2f, 0f, 5f);
        Skeleton skeleton = Skeleton.BuildHumanoid(root);
        var piece = new SceneObject("Baton", skeleton.Bone(HumanBone.RightHand));
        piece.Transform.LocalPosition = new Vector3(0f, -0.05f, 0.2f);
        return (skeleton, piece.Transform);
    }
}
