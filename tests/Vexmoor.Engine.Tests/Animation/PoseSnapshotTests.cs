using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Animation;

namespace Vexmoor.Engine.Tests.Animation;

public sealed class PoseSnapshotTests
{
    [Fact]
    public void ASnapshotKeepsItsPoseWhileTheFigureRunsOn()
    {
        var f = new AnimationFixture();
        f.Controller.SetBool("Moving", true);
        f.Host.StepSeconds(0.5f);
        PoseSnapshot snap = PoseSnapshot.Capture(f.Skeleton);
        Vector3[] then = f.WorldPositions();
        Vector3[] kept = [.. Enumerable.Range(0, snap.BoneCount).Select(snap.BonePositionInWorld)];
        Assert.Equal(then, kept);

        f.Root.Transform.Position += new Vector3(0f, 0f, 3f);
        f.Host.StepSeconds(0.23f);
        Vector3[] now = f.WorldPositions();
        Assert.True(now.Zip(then, Vector3.Distance).Max() > 0.05f, "the figure moved on");
        Assert.Equal(kept, Enumerable.Range(0, snap.BoneCount).Select(snap.BonePositionInWorld));
    }

    [Fact]
    public void ASnapshotPutsThePoseBackOnAnotherFigure()
    {
        var f = new AnimationFixture();
        f.Controller.SetBool("Moving", true);
        f.Host.StepSeconds(0.4f);
        PoseSnapshot snap = PoseSnapshot.Capture(f.Skeleton);

        var other = new SceneObject("Other");
        Skeleton s = Skeleton.BuildHumanoid(other);
        snap.ApplyTo(s);
        for (int i = 0; i < HumanBones.Count; i++)
            Assert.True(Vector3.Distance(f.Skeleton.bones[i].Position, s.bones[i].Position) < 1e-4f, HumanBones.AllNames[i]);
    }
}
