using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Constraints;
using Vexmoor.Engine.Hosting;
using Vexmoor.Engine.Tweening;

namespace Vexmoor.Engine.Tests.Constraints;

public sealed class ConstraintTests
{
    private readonly HeadlessHost _host = new(frameTime: 0.25f);

    private Transform Point(string name, Vector3 at)
    {
        SceneObject o = _host.Runtime.CreateObject(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>Moves its object in the late frame, as a unit's own late placement would.</summary>
    private sealed class LateMover : Component
    {
        public Vector3 to;

        protected internal override void OnLateFrame() => Transform.Position = to;
    }

    [Fact]
    public void ARigFollowsTheWeightedBlendOfTwoSourcesPlusItsOffsetAndLooksAtIt()
    {
        Transform a = Point("a", new Vector3(0f, 0f, 0f));
        Transform b = Point("b", new Vector3(8f, 0f, 0f));
        b.Object.AddComponent<LateMover>().to = new Vector3(8f, 0f, 4f);
        SceneObject rig = _host.Runtime.CreateObject("rig");
        var follow = rig.AddComponent<PositionConstraint>();
        follow.AddSource(new ConstraintSource(a, 1f));
        follow.AddSource(new ConstraintSource(b, 3f));
        follow.TranslationOffset = new Vector3(0f, 5f, -10f);
        var aim = rig.AddComponent<LookAtConstraint>();
        aim.SetSource(0, new ConstraintSource(a, 1f));
        aim.SetSource(1, new ConstraintSource(b, 3f));

        _host.Step();

        // b has already made its late move when the constraints run: blend (6, 0, 3), plus the offset.
        Assert.Equal(new Vector3(6f, 5f, -7f), rig.Transform.Position);
        Vector3 toBlend = Vector3.Normalize(new Vector3(6f, 0f, 3f) - rig.Transform.Position);
        Assert.True(Vector3.Distance(toBlend, rig.Transform.Forward) < 1e-4f);
        Assert.True(rig.Transform.Up.Y > 0f);
    }

    /// <summary>Records where its object is during the late frame.</summary>
    private sealed class LateProbe : Component
    {
        public Vector3 seen;

        protected internal override void OnLateFrame() => seen = Transform.Position;
    }

    [Fact]
    public void ATweenStartedByATimerMovesThatFrameBeforeTheLateFrameAndTheRigFollowsTheOffsetInTheSameFrame()
    {
        Transform runner = Point("runner", new Vector3(1f, 0f, 0f));
        LateProbe probe = runner.Object.AddComponent<LateProbe>();
        SceneObject rig = _host.Runtime.CreateObject("rig");
        var follow = rig.AddComponent<PositionConstraint>();
        follow.SetSource(0, new ConstraintSource(runner, 1f));

        probe.After(0.25f, () =>
        {
            runner.TweenPositionX(3f, 0.5f).SetEase(Ease.Linear);
            // A zero-length offset change lands on this frame's tween step, before the constraints run.
            Tweens.To(follow, static c => c.TranslationOffset, static (c, v) => c.TranslationOffset = v, new Vector3(0f, 6f, -8f), 0f);
        });
        _host.Step();

        Assert.Equal(2f, probe.seen.X, 4);
        Assert.Equal(new Vector3(2f, 6f, -8f), rig.Transform.Position);
    }

    [Fact]
    public void EmptyOrWeightlessSourcesCountForNothingAndAnInactiveConstraintLeavesItsObjectAlone()
    {
        Transform a = Point("a", new Vector3(2f, 0f, 0f));
        SceneObject rig = _host.Runtime.CreateObject("rig");
        var follow = rig.AddComponent<PositionConstraint>();
        follow.SetSource(1, new ConstraintSource(a, 0.5f)); // source 0 is left empty
        _host.Step();
        Assert.Equal(new Vector3(2f, 0f, 0f), rig.Transform.Position);

        follow.SetSource(1, new ConstraintSource(a, 0f));
        a.Position = new Vector3(9f, 0f, 0f);
        _host.Step();
        Assert.Equal(new Vector3(2f, 0f, 0f), rig.Transform.Position);

        follow.SetSource(1, new ConstraintSource(a, 1f));
        follow.IsActive = false;
        _host.Step();
        Assert.Equal(new Vector3(2f, 0f, 0f), rig.Transform.Position);
    }

    [Fact]
    public void WeightTweensCrossFadeTheAimFromOneSourceToTheOther()
    {
        Transform oldAim = Point("old", new Vector3(-10f, 0f, 10f));
        Transform newAim = Point("new", new Vector3(10f, 0f, 10f));
        SceneObject barrel = _host.Runtime.CreateObject("barrel");
        var look = barrel.AddComponent<LookAtConstraint>();
        look.SetSource(0, new ConstraintSource(oldAim, 1f));
        look.SetSource(1, new ConstraintSource(newAim, 0f));

        for (int i = 0; i < 2; i++)
        {
            int index = i;
            Tweens.To(look, c => c.GetSource(index).Weight, (c, w) => c.SetSource(index, c.GetSource(index) with { Weight = w }), index == 0 ? 0f : 1f, 1f)
                .SetEase(Ease.Linear);
        }
        _host.Step(2);
        Assert.True(Vector3.Distance(Vector3.UnitZ, barrel.Transform.Forward) < 1e-4f); // halfway: straight between them
        _host.Step(2);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1f, 0f, 1f)), barrel.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void ClonedConstraintsPointAtTheClonesOwnSources()
    {
        var template = new SceneObject("unit");
        var head = new SceneObject("head", template.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var camera = new SceneObject("camera", template.Transform);
        camera.AddComponent<PositionConstraint>().AddSource(new ConstraintSource(head.Transform, 1f));

        SceneObject copy = _host.Runtime.Clone(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        _host.Step();

        Transform copiedHead = copy.Transform.Find("head")!;
        Assert.Same(copiedHead, copy.Transform.Find("camera")!.Object.Get<PositionConstraint>()!.GetSource(0).SourceTransform);
        Assert.Equal(new Vector3(5f, 2f, 0f), copy.Transform.Find("camera")!.Position);
    }
}
