using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Animation;

namespace Vexmoor.Engine.Tests.Animation;

public sealed class AnimationControllerTests
{
    private static float MaxAngle(Quaternion[] a, Quaternion[] b) => a.Zip(b, Rotations.Angle).Max();

    [Fact]
    public void MovingCrossFadesFromIdleToRunWithinTheFade()
    {
        var f = new AnimationFixture();
        f.Host.Step(10);
        Assert.Equal("Idle", f.Controller.CurrentState);

        f.Controller.SetBool("Moving", true);
        f.Host.Step();
        Assert.Equal("Run", f.Controller.CurrentState);
        Assert.True(f.Controller.IsInTransition);

        // Halfway through the fade the legs are neither standing nor fully in stride.
        f.Host.StepSeconds(AnimationFixture.Fade * 0.5f);
        Assert.InRange(f.Controller.CurrentWeight, 0.3f, 0.8f);

        f.Host.StepSeconds(AnimationFixture.Fade * 0.5f + 1f / 60f);
        Assert.False(f.Controller.IsInTransition);
        var expected = new Pose(HumanBones.Count);
        HumanoidClips.Run.Sample(f.Controller.NormalizedTime, null!, expected);
        Quaternion[] actual = f.LocalRotations();
        Assert.True(MaxAngle(actual, expected.Rotations) < 0.01f, "after the fade the skeleton shows the run clip alone");
    }

    [Fact]
    public void ATriggerStartsItsStateOnceAndIsUsedUp()
    {
        var f = new AnimationFixture();
        f.Host.Step(5);
        f.Controller.SetTrigger("Jump");
        Assert.True(f.Controller.IsTriggerSet("Jump"));

        int entries = 0;
        string? last = f.Controller.CurrentState;
        for (int i = 0; i < 180; i++)
        {
            f.Host.Step();
            if (f.Controller.CurrentState == "Jump" && last != "Jump") entries++;
            last = f.Controller.CurrentState;
        }
        Assert.Equal(1, entries);
        Assert.False(f.Controller.IsTriggerSet("Jump"));
        Assert.Equal("Idle", f.Controller.CurrentState);
    }

    [Fact]
    public void ADisabledControllerFreezesThePoseAndRestartsWhenEnabledAgain()
    {
        var f = new AnimationFixture();
        f.Controller.SetBool("Moving", true);
        f.Host.StepSeconds(0.5f);
        Quaternion[] frozen = f.LocalRotations();

        f.Controller.Enabled = false;
        f.Controller.SetTrigger("Jump");
        f.Host.StepSeconds(0.4f);
        Assert.Equal(frozen, f.LocalRotations());
        Assert.Equal("Run", f.Controller.CurrentState);

        // What was asked while it lay still is not replayed: back to the default state and parameters.
        f.Controller.Enabled = true;
        f.Host.Step();
        Assert.Equal("Idle", f.Controller.CurrentState);
        Assert.False(f.Controller.GetBool("Moving"));
        Assert.False(f.Controller.IsTriggerSet("Jump"));
        Assert.NotEqual(frozen, f.LocalRotations());
    }

    [Fact]
    public void AnInactiveFigureKeepsItsPoseToo()
    {
        var f = new AnimationFixture();
        f.Controller.SetBool("Moving", true);
        f.Host.StepSeconds(0.3f);
        Quaternion[] frozen = f.LocalRotations();
        f.Root.SetActive(false);
        f.Host.StepSeconds(0.3f);
        Assert.Equal(frozen, f.LocalRotations());
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1.5f)]
    [InlineData(0.5f, 1.25f)]
    public void TheRunRaisesAlternatingFootstepsAtASteadyRate(float dashing, float speedUp)
    {
        var f = new AnimationFixture();
        f.Controller.SetBool("Moving", true);
        f.Controller.SetFloat("Dashing", dashing);
        f.Host.StepSeconds(1f);
        f.Steps.steps.Clear();
        f.Host.StepSeconds(4f);

        List<(int Foot, double Time)> steps = f.Steps.steps;
        float interval = HumanoidClips.RunCycle * 0.5f / speedUp;
        Assert.InRange(steps.Count, (int)(4f / interval) - 1, (int)(4f / interval) + 1);
        for (int i = 1; i < steps.Count; i++)
        {
            Assert.NotEqual(steps[i - 1].Foot, steps[i].Foot);
            Assert.InRange(steps[i].Time - steps[i - 1].Time, interval - 1.01 / 60, interval + 1.01 / 60);
        }
    }

    [Fact]
    public void SpeedScalesPlaybackAndZeroStopsIt()
    {
        var normal = new AnimationFixture();
        var slow = new AnimationFixture();
        slow.Controller.Speed = 0.6f;
        foreach (AnimationFixture f in new[] { normal, slow })
        {
            f.Controller.SetBool("Moving", true);
            f.Host.StepSeconds(3f);
        }
        Assert.InRange(slow.Steps.steps.Count, normal.Steps.steps.Count * 0.6 - 1.5, normal.Steps.steps.Count * 0.6 + 1.5);

        slow.Controller.Speed = 0f;
        Quaternion[] still = slow.LocalRotations();
        slow.Host.StepSeconds(0.5f);
        Assert.Equal(still, slow.LocalRotations());
    }

    [Fact]
    public void PlayJumpsToAStateByNameAndUnknownNamesOnlyWarn()
    {
        var warnings = new List<string>();
        Action<string> sink = AnimationController.WarningSink;
        AnimationController.WarningSink = warnings.Add;
        try
        {
            var f = new AnimationFixture();
            f.Host.Step();
            f.Controller.Play("Jump");
            Assert.Equal("Jump", f.Controller.CurrentState);
            Assert.False(f.Controller.IsInTransition);

            f.Controller.Play("Somersault");
            f.Controller.SetFloat("Speedy", 1f);
            f.Controller.SetFloat("Speedy", 2f);
            f.Controller.SetFloat("Moving", 1f);
            Assert.Equal("Jump", f.Controller.CurrentState);
            Assert.Equal(3, warnings.Count);
            Assert.Contains(warnings, w => w.Contains("Somersault", StringComparison.Ordinal));
        }
        finally
        {
            AnimationController.WarningSink = sink;
        }
    }

    public static TheoryData<string, Action<AnimationGraph>> BrokenGraphs => new()
    {
        { "Nowhere", g => g.FindState("Idle")!.To("Nowhere", 0.1f) },
        { "Flying", g => g.FindState("Idle")!.To("Run", 0.1f).When("Flying", true) },
        { "Moving", g => g.State("Blend", new BlendMotion("Blend", "Moving", (0f, HumanoidClips.Idle))) },
        { "Dashing", g => g.FindState("Idle")!.To("Run", 0.1f).When("Dashing", true) },
    };

    [Theory]
    [MemberData(nameof(BrokenGraphs))]
    public void AGraphWithAWrongNameIsRefusedWithThatName(string name, Action<AnimationGraph> breakIt)
    {
        AnimationGraph g = AnimationFixture.SmallGraph();
        breakIt(g);
        var ex = Assert.Throws<InvalidOperationException>(() => g.Freeze());
        Assert.Contains($"'{name}'", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ClonesShareTheGraphButNotTheParameters()
    {
        var f = new AnimationFixture();
        f.Host.Step();
        SceneObject copy = f.Host.Runtime.Clone(f.Root);
        var c = copy.Get<AnimationController>()!;
        f.Controller.SetBool("Moving", true);
        f.Host.StepSeconds(0.5f);
        Assert.Same(f.Controller.graph, c.graph);
        Assert.Equal("Run", f.Controller.CurrentState);
        Assert.Equal("Idle", c.CurrentState);
        Assert.Same(copy.Get<Skeleton>(), c.skeleton ?? copy.Get<Skeleton>());
        Assert.Equal(HumanBones.HipsName, copy.Get<Skeleton>()!.Root.Object.Name);
        Assert.NotSame(f.Skeleton.Root, copy.Get<Skeleton>()!.Root);
    }
}
