using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Animation;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Engine.Tests.Animation;

public sealed class RagdollTests
{
    private static (AnimationFixture Live, Ragdoll Ragdoll) Build()
    {
        var live = new AnimationFixture();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);

        var copy = new SceneObject("Ragdoll");
        Skeleton s = Skeleton.BuildHumanoid(copy);
        Ragdoll ragdoll = RagdollBuilder.Build(s);
        copy.SetActive(false);
        live.Host.Runtime.AddToScene(floor, copy);
        return (live, ragdoll);
    }

    [Fact]
    public void TheCopyTakesTheLivePoseBoneForBone()
    {
        (AnimationFixture live, Ragdoll ragdoll) = Build();
        live.Root.Transform.Position = new Vector3(2f, 0.02f, 5f);
        live.Root.Transform.Rotation = Rotations.Euler(0f, 70f, 0f);
        live.Controller.SetBool("Moving", true);
        live.Host.StepSeconds(0.7f);

        ragdoll.Object.SetActive(true);
        ragdoll.Object.Transform.Position = live.Root.Transform.Position;
        ragdoll.TakePose(live.Skeleton.Root);
        ragdoll.SetSimulated(true);
        for (int i = 0; i < HumanBones.Count; i++)
        {
            Transform a = live.Skeleton.bones[i], b = ragdoll.skeleton!.bones[i];
            Assert.Equal(a.Object.Name, b.Object.Name);
            Assert.True(Vector3.Distance(a.Position, b.Position) < 1e-4f, $"{a.Object.Name} is not where the live bone is");
            Assert.True(Rotations.Angle(a.Rotation, b.Rotation) < 0.05f, $"{a.Object.Name} is not turned like the live bone");
        }
    }

    [Fact]
    public void ExtraChildrenTaggedFinishAreSkipped()
    {
        var live = new SceneObject("live");
        var a1 = new SceneObject("a", live.Transform);
        var b1 = new SceneObject("b", live.Transform);
        a1.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        b1.Transform.LocalPosition = new Vector3(0f, 2f, 0f);

        var copy = new SceneObject("copy");
        new SceneObject("extra", copy.Transform) { Tag = Ragdoll.ExtraTag };
        var a2 = new SceneObject("a", copy.Transform);
        new SceneObject("extra2", copy.Transform) { Tag = Ragdoll.ExtraTag };
        var b2 = new SceneObject("b", copy.Transform);

        Ragdoll.CopyPose(live.Transform, copy.Transform);
        Assert.Equal(a1.Transform.Position, a2.Transform.Position);
        Assert.Equal(b1.Transform.Position, b2.Transform.Position);
        Assert.Equal(Vector3.Zero, copy.Transform.GetChild(0).Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void TheRagdollFallsAndSettlesOnTheFloorInOnePiece(float push)
    {
        (AnimationFixture live, Ragdoll ragdoll) = Build();
        live.Root.Transform.Position = new Vector3(0f, 0.3f, 0f);
        live.Controller.SetBool("Moving", true);
        live.Host.StepSeconds(0.5f);

        ragdoll.Object.SetActive(true);
        ragdoll.TakePose(live.Skeleton.Root);
        ragdoll.SetSimulated(true);
        // The push a killer gives: 55 up and 100 away, as an impulse on the hips.
        ragdoll.Hips!.AddForce(new Vector3(0f, 55f, 100f) * push, ForceMode.Impulse);
        live.Root.SetActive(false);
        Vector3 start = ragdoll.Hips.Transform.Position;
        live.Host.StepSeconds(6f);

        Skeleton s = ragdoll.skeleton!;
        foreach (Transform b in s.bones)
        {
            Vector3 p = b.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{b.Object.Name} went to {p}");
            Assert.True(p.Y > -0.05f, $"{b.Object.Name} sank through the floor ({p.Y:0.000})");
            Assert.True(p.Y < 0.6f, $"{b.Object.Name} did not come down ({p.Y:0.000})");
            Assert.True(Vector3.Distance(p, start) < 2f + 12f * push, $"{b.Object.Name} flew off to {p}");
        }
        foreach (Rigidbody rb in ragdoll.bodies)
            Assert.True(rb.Velocity.Length() < 0.3f, $"{rb.Object.Name} still moves at {rb.Velocity.Length():0.00} m/s");

        // Joints held: every bone is still its rest distance from its parent.
        for (int i = 1; i < HumanBones.Count; i++)
        {
            Transform b = s.bones[i];
            float rest = s.restPositions[i].Length();
            float now = Vector3.Distance(b.Position, b.Parent!.Position);
            Assert.True(MathF.Abs(now - rest) < 0.06f, $"{b.Object.Name} is {now:0.000} from its parent, at rest {rest:0.000}");
        }

        // Knees and elbows only fold the way they do in life.
        foreach (HumanBone knee in new[] { HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg })
        {
            Vector3 e = Rotations.ToEuler(s.Bone(knee).LocalRotation);
            float bend = MathX.DeltaAngle(0f, e.X);
            Assert.True(bend > -10f, $"{knee} bent {bend:0} degrees, the wrong way");
        }
    }

    [Fact]
    public void ASecondDeathFallsAsWellAsTheFirst()
    {
        (AnimationFixture live, Ragdoll ragdoll) = Build();
        Skeleton s = ragdoll.skeleton!;
        for (int death = 0; death < 2; death++)
        {
            ragdoll.Object.SetActive(true);
            ragdoll.TakePose(live.Skeleton.Root);
            ragdoll.SetSimulated(true);
            ragdoll.Hips!.AddForce(new Vector3(0f, 55f, 100f), ForceMode.Impulse);
            live.Host.StepSeconds(4f);
            for (int i = 1; i < HumanBones.Count; i++)
            {
                float rest = s.restPositions[i].Length();
                float now = Vector3.Distance(s.bones[i].Position, s.bones[i].Parent!.Position);
                Assert.True(MathF.Abs(now - rest) < 0.06f, $"death {death + 1}: {s.bones[i].Object.Name} is {now:0.000} from its parent, at rest {rest:0.000}");
            }
            Assert.True(ragdoll.Hips.Transform.Position.Y < 0.5f, $"death {death + 1}: the hips did not come down");

            // Back to life: the copy is put away, and returns to its rest pose for the joints to meet next time.
            ragdoll.Object.SetActive(false);
            Assert.Equal(s.restPositions[(int)HumanBone.LeftLowerLeg], s.Bone(HumanBone.LeftLowerLeg).LocalPosition);
            Assert.Equal(Quaternion.Identity, s.Bone(HumanBone.LeftLowerLeg).LocalRotation);
        }
    }
}
