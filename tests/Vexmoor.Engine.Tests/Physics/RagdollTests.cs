using System.Numerics;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Engine.Tests.Physics;

public sealed class RagdollTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// A ten-body figure: pelvis, chest (with the head as a second, child collider), upper and lower arms,
    /// thighs and shins, each bone jointed to its parent bone.
    /// </summary>
    private static (SceneObject Root, List<Rigidbody> Bones) BuildRagdoll(Vector3 hipsPosition)
    {
        var bones = new List<Rigidbody>();
        var pelvis = new SceneObject("mixamorig:Hips");
        pelvis.Transform.Position = hipsPosition;
        Bone(pelvis, 10f, b => b.AddComponent<BoxCollider>().Size = new Vector3(0.35f, 0.2f, 0.2f), bones);

        var chest = Child(pelvis, "chest", new Vector3(0, 0.12f, 0));
        Bone(chest, 10f, b =>
        {
            var box = b.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.4f, 0.45f, 0.22f);
            box.Center = new Vector3(0, 0.25f, 0);
        }, bones);
        Socket(chest, pelvis, Vector3.UnitY, swing: 30f, twist: 20f);
        var head = Child(chest, "head", new Vector3(0, 0.62f, 0));
        head.AddComponent<SphereCollider>().Radius = 0.12f;

        foreach (var side in new[] { -1f, 1f })
        {
            var upperArm = Child(chest, side < 0 ? "arm.L" : "arm.R", new Vector3(0.26f * side, 0.42f, 0));
            Bone(upperArm, 2f, b => Capsule(b, CapsuleDirection.X, 0.06f, 0.3f, new Vector3(0.17f * side, 0, 0)), bones);
            Socket(upperArm, chest, new Vector3(side, 0, 0), swing: 80f, twist: 45f);
            var forearm = Child(upperArm, side < 0 ? "forearm.L" : "forearm.R", new Vector3(0.34f * side, 0, 0));
            Bone(forearm, 1.5f, b => Capsule(b, CapsuleDirection.X, 0.05f, 0.28f, new Vector3(0.15f * side, 0, 0)), bones);
            Hinge(forearm, upperArm, Vector3.UnitY);

            var thigh = Child(pelvis, side < 0 ? "thigh.L" : "thigh.R", new Vector3(0.1f * side, -0.1f, 0));
            Bone(thigh, 7f, b => Capsule(b, CapsuleDirection.Y, 0.08f, 0.44f, new Vector3(0, -0.23f, 0)), bones);
            Socket(thigh, pelvis, -Vector3.UnitY, swing: 60f, twist: 20f);
            var shin = Child(thigh, side < 0 ? "shin.L" : "shin.R", new Vector3(0, -0.48f, 0));
            Bone(shin, 4f, b => Capsule(b, CapsuleDirection.Y, 0.06f, 0.44f, new Vector3(0, -0.23f, 0)), bones);
            Hinge(shin, thigh, Vector3.UnitX);
        }

        return (pelvis, bones);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = local;
        o.Tag = "Ragdoll";
        return o;
    }

    private static void Bone(SceneObject o, float mass, Action<SceneObject> collider, List<Rigidbody> bones)
    {
        collider(o);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        bones.Add(rb);
    }

    private static void Capsule(SceneObject o, CapsuleDirection dir, float radius, float height, Vector3 center)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Direction = dir;
        c.Radius = radius;
        c.Height = height;
        c.Center = center;
    }

    private static void Socket(SceneObject o, SceneObject parent, Vector3 axis, float swing, float twist)
    {
        var j = o.AddComponent<BallSocketJoint>();
        j.ConnectedBody = parent.Get<Rigidbody>();
        j.Axis = axis;
        j.SwingLimit = swing;
        j.TwistMin = -twist;
        j.TwistMax = twist;
    }

    private static void Hinge(SceneObject o, SceneObject parent, Vector3 axis)
    {
        var j = o.AddComponent<HingeJoint>();
        j.ConnectedBody = parent.Get<Rigidbody>();
        j.Axis = axis;
        j.MinAngle = -140f;
        j.MaxAngle = 0f;
    }

    [Fact]
    public void Ten_body_ragdoll_dropped_from_two_metres_settles_within_three_seconds_without_exploding()
    {
        var host = new HeadlessHost(frameTime: Dt);
        var ground = host.Runtime.CreateObject("ground");
        ground.Layer = Layers.Ground;
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);

        // The hips start 2 m above the ground, the feet about 1 m.
        var (root, bones) = BuildRagdoll(new Vector3(0, 2f, 0));
        host.Runtime.AddToScene(root);
        Assert.Equal(10, bones.Count);
        Assert.All(root.FindAllInChildren<Joint>(), j => Assert.True(j.IsConnected));
        Assert.Same(root.Transform.Find("chest")!.Object.Get<Rigidbody>(), root.Transform.Find("chest")!.Find("head")!.Object.Get<SphereCollider>()!.AttachedRigidbody);
        var start = bones.Select(b => b.Transform.Position).ToArray();
        // A slight nudge: dropped dead upright, the figure lands on its straight legs and balances a while first.
        bones[0].AngularVelocity = new Vector3(0.5f, 0, 0);

        var maxDrift = 0f;
        for (var i = 0; i < 150; i++)
        {
            host.Step(1);
            for (var b = 0; b < bones.Count; b++)
            {
                var p = bones[b].Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{bones[b].Name} went to NaN at step {i}");
                maxDrift = MathF.Max(maxDrift, Vector3.Distance(p, start[b]));
            }
        }

        Assert.True(maxDrift < 3f, $"a bone strayed {maxDrift:F2} m: " + string.Join("; ", bones.Select((b, k) => $"{b.Name} {start[k]} -> {b.Transform.Position} v={b.Velocity.Length():F2}")));
        foreach (var b in bones)
        {
            Assert.True(b.Velocity.Length() < 0.25f, $"{b.Name} still moves at {b.Velocity.Length():F2} m/s");
            Assert.InRange(b.Transform.Position.Y, -0.05f, 1.0f);
        }

        // Joints held: every bone is still near its parent bone.
        foreach (var j in root.FindAllInChildren<Joint>())
        {
            var anchor = j.Transform.TransformPoint(j.Anchor);
            var parent = j.ConnectedBody!.Transform;
            Assert.True(Vector3.Distance(anchor, parent.Position) < 0.8f, $"{j.Name} came apart");
        }
    }

    [Fact]
    public void A_joint_switched_on_again_counts_its_limits_from_the_first_rest_pose()
    {
        var host = new HeadlessHost(frameTime: Dt);
        var post = host.Runtime.CreateObject("post");
        post.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        post.AddComponent<Rigidbody>().IsKinematic = true;

        // A bar sticking out along +X, hinged about Z at the post, allowed 10 degrees either way.
        var bar = host.Runtime.CreateObject("bar");
        var capsule = bar.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.X;
        capsule.Radius = 0.05f;
        capsule.Height = 1f;
        capsule.Center = new Vector3(0.6f, 0, 0);
        bar.AddComponent<Rigidbody>();
        var hinge = bar.AddComponent<HingeJoint>();
        hinge.ConnectedBody = post.Get<Rigidbody>();
        hinge.Axis = Vector3.UnitZ;
        hinge.MinAngle = -10f;
        hinge.MaxAngle = 10f;

        float Droop()
        {
            var along = Vector3.Transform(Vector3.UnitX, bar.Transform.Rotation);
            return -MathF.Asin(Math.Clamp(along.Y, -1f, 1f)) * 180f / MathF.PI;
        }

        host.StepSeconds(2f);
        Assert.InRange(Droop(), 5f, 15f);

        // Hidden, left hanging 60 degrees down, shown again: the limit pulls it back up.
        bar.SetActive(false);
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -60f * MathF.PI / 180f);
        bar.SetActive(true);
        Assert.True(hinge.IsConnected);
        host.StepSeconds(2f);

        Assert.InRange(Droop(), 5f, 15f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_added_to_a_jointed_body_keeps_the_joint_at_its_rest_distance(bool onParent)
    {
        var host = new HeadlessHost(frameTime: Dt);
        var post = host.Runtime.CreateObject("post");
        post.Transform.Position = new Vector3(0, 2f, 0);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        post.AddComponent<Rigidbody>().IsKinematic = true;

        // A weight hanging 0.5 m under the post, socketed at its own origin.
        var weight = host.Runtime.CreateObject("weight");
        weight.Transform.Position = new Vector3(0, 1.5f, 0);
        weight.AddComponent<SphereCollider>().Radius = 0.1f;
        weight.AddComponent<Rigidbody>().Mass = 2f;
        var socket = weight.AddComponent<BallSocketJoint>();
        socket.ConnectedBody = post.Get<Rigidbody>();
        socket.Axis = -Vector3.UnitY;
        host.Step(1);
        Assert.True(socket.IsConnected);

        // A second collider well off the first moves that body's centre of mass, not where the joint is.
        var extra = new SceneObject("extra", (onParent ? post : weight).Transform);
        extra.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        extra.AddComponent<SphereCollider>().Radius = 0.1f;
        host.StepSeconds(2f);

        Assert.True(socket.IsConnected);
        var gap = Vector3.Distance(weight.Transform.Position, post.Transform.Position);
        Assert.InRange(gap, 0.48f, 0.52f);
    }

    /// <summary>
    /// Two overlapping boxes, weightless: where they collide they are pushed apart. A ragdoll's parts never meet
    /// each other, their own unit's body or another ragdoll's parts; they do meet other units' bodies, and a unit's
    /// ordinary child bodies meet each other.
    /// </summary>
    [Theory]
    [InlineData(Layers.Ragdoll, Layers.Ragdoll, true, false)]
    [InlineData(Layers.Ragdoll, Layers.Ragdoll, false, false)]
    [InlineData(Layers.Ragdoll, Layers.Default, true, false)]
    [InlineData(Layers.Ragdoll, Layers.Default, false, true)]
    [InlineData(Layers.Default, Layers.Default, true, true)]
    public void Ragdoll_parts_pass_through_each_other_and_their_own_unit(int layerA, int layerB, bool sameUnit, bool pushedApart)
    {
        var (host, a, b) = OverlappingParts(layerA, layerB, sameUnit);
        host.Step(25);

        Assert.Equal(pushedApart, Gap(a, b) > 0.6f);
    }

    /// <summary>Parts kept apart as ragdolls meet as soon as one of them leaves the ragdoll layer.</summary>
    [Fact]
    public void A_part_leaving_the_ragdoll_layer_meets_the_other_again()
    {
        var (host, a, b) = OverlappingParts(Layers.Ragdoll, Layers.Ragdoll, sameUnit: false);
        host.Step(10);
        Assert.True(Gap(a, b) < 0.5f);

        b.Object.Layer = Layers.Default;
        host.Step(25);

        Assert.True(Gap(a, b) > 0.6f);
    }

    private static float Gap(Rigidbody a, Rigidbody b) => Vector3.Distance(a.Transform.Position, b.Transform.Position);

    private static (HeadlessHost Host, Rigidbody A, Rigidbody B) OverlappingParts(int layerA, int layerB, bool sameUnit)
    {
        var host = new HeadlessHost(frameTime: Dt);
        SceneObject Unit(string name)
        {
            var unit = host.Runtime.CreateObject(name);
            unit.AddComponent<Rigidbody>().IsKinematic = true;
            return unit;
        }

        var first = Unit("first");
        var second = sameUnit ? first : Unit("second");
        Rigidbody Part(SceneObject unit, int layer, float x)
        {
            var part = new SceneObject("part", unit.Transform) { Layer = layer };
            part.Transform.Position = new Vector3(x, 0f, 0f);
            part.AddComponent<BoxCollider>().Size = Vector3.One;
            var rb = part.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            return rb;
        }

        return (host, Part(first, layerA, -0.2f), Part(second, layerB, 0.2f));
    }
}
