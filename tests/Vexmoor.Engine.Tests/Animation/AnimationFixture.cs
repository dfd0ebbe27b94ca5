using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Animation;
using Vexmoor.Engine.Hosting;

namespace Vexmoor.Engine.Tests.Animation;

/// <summary>Records the footstep events its controller sends.</summary>
internal sealed class StepRecorder : Component
{
    public readonly List<(int Foot, double Time)> steps = [];

    public void StepEffect(int foot) => steps.Add((foot, Time.GameTime));
}

/// <summary>A humanoid in a headless scene with a small graph: idle, run with footsteps, a jump on a trigger.</summary>
internal sealed class AnimationFixture
{
    public const float Fade = 0.15f;

    public AnimationFixture(AnimationGraph? graph = null)
    {
        Host = new HeadlessHost(frameTime: 1f / 60f);
        Root = new SceneObject("Figure");
        Skeleton = Skeleton.BuildHumanoid(Root);
        Controller = Root.AddComponent<AnimationController>();
        Controller.graph = graph ?? SmallGraph();
        Steps = Root.AddComponent<StepRecorder>();
        Host.Runtime.AddToScene(Root);
    }

    public HeadlessHost Host { get; }
    public SceneObject Root { get; }
    public Skeleton Skeleton { get; }
    public AnimationController Controller { get; }
    public StepRecorder Steps { get; }

    public static AnimationGraph SmallGraph()
    {
        var g = new AnimationGraph("test");
        g.Bool("Moving").Float("Dashing").Trigger("Jump");
        g.State("Idle", HumanoidClips.Idle);
        g.State("Run", HumanoidClips.Run)
            .WithSpeedParameter("Dashing", 0.5f)
            .WithEvent(HumanoidClips.LeftFootStrike, "StepEffect", 0)
            .WithEvent(HumanoidClips.RightFootStrike, "StepEffect", 1);
        g.State("Jump", HumanoidClips.JumpTuck);
        g.FromAnyState("Jump", 0.05f).WhenTriggered("Jump");
        g.FindState("Idle")!.To("Run", Fade).When("Moving", true);
        g.FindState("Run")!.To("Idle", 0.2f).When("Moving", false);
        g.FindState("Jump")!.To("Run", 0.1f).AfterExitTime().When("Moving", true);
        g.FindState("Jump")!.To("Idle", 0.1f).AfterExitTime();
        return g;
    }

    public Quaternion[] LocalRotations() => [.. Skeleton.bones.Select(b => b.LocalRotation)];

    public Vector3[] WorldPositions() => [.. Skeleton.bones.Select(b => b.Position)];
}
