using Vexmoor.Engine.Animation;
using static Vexmoor.Engine.Animation.HumanoidClips;

namespace Vexmoor;

/// <summary>
/// The animation graph every unit wears: the runner, the cops and the civilians share its states and parameters,
/// so any unit body can drive any figure. Cops get a copy whose "IsCop" starts true (they run holding the baton).
/// </summary>
public static class FigureAnimation
{
    // Bools.
    public const string Moving = "Moving";
    public const string Falling = "Falling";
    public const string IsCop = "IsCop";
    public const string Flying = "Flying";
    public const string Climbing = "Climbing";

    // Floats.
    public const string IdleAnim = "IdleAnim";
    public const string RunAnim = "RunAnim";
    public const string JumpAnim = "JumpAnim";
    public const string FearAnim = "FearAnim";
    public const string AttackAnim = "AttackAnim";
    public const string Dashing = "Dashing";

    // Triggers.
    public const string Jump = "Jump";
    public const string Win = "Win";
    public const string Lose = "Lose";
    public const string Fear = "Fear";
    public const string Attack = "Attack";

    // States.
    public const string IdleState = "Idle";
    public const string RunState = "Run";
    public const string JumpState = "Jump";
    public const string FallingState = "Falling";
    public const string ClimbingState = "Climbing";
    public const string FlyingState = "Flying";
    public const string WinState = "Win";
    public const string LoseState = "Lose";
    public const string FearState = "Fear";
    public const string AttackState = "Attack";
    public const string DodgeLeft = "DodgeLeft";
    public const string DodgeRight = "DodgeRight";
    public const string Jumps = "Jumps";

    /// <summary>Animation event of the run cycle; its int is the foot: 0 left, 1 right.</summary>
    public const string StepEffect = "StepEffect";

    /// <summary>Run playback speeds up by this share of "Dashing" (a full dash: 1.5 times).</summary>
    public const float DashSpeedUp = 0.5f;

    private static readonly Lazy<AnimationGraph> Civil = new(() => Build("Unit", copByDefault: false));
    private static readonly Lazy<AnimationGraph> Police = new(() => Build("Cop", copByDefault: true));

    /// <summary>The graph of the runner and the civilians.</summary>
    public static AnimationGraph UnitGraph => Civil.Value;

    /// <summary>The same graph with "IsCop" true by default.</summary>
    public static AnimationGraph CopGraph => Police.Value;

    public static AnimationGraph Build(string name, bool copByDefault)
    {
        var g = new AnimationGraph(name);
        g.Bool(Moving).Bool(Falling).Bool(IsCop, copByDefault).Bool(Flying).Bool(Climbing);
        g.Float(IdleAnim).Float(RunAnim).Float(JumpAnim).Float(FearAnim).Float(AttackAnim).Float(Dashing);
        g.Trigger(Jump).Trigger(Win).Trigger(Lose).Trigger(Fear).Trigger(Attack);

        var idle = new BlendMotion("IdleBlend", IdleAnim, (0f, HumanoidClips.Idle), (1f, IdleLookAround));
        var run = new SwitchMotion("RunSide", IsCop, RunArmed, new BlendMotion("RunBlend", RunAnim, (0f, Run), (1f, RunPanic)));
        var feet = new SwitchMotion("Legs", Moving, run, idle);

        g.State(IdleState, idle);
        g.State(RunState, run)
            .WithSpeedParameter(Dashing, DashSpeedUp)
            .WithEvent(LeftFootStrike, StepEffect, 0)
            .WithEvent(RightFootStrike, StepEffect, 1);
        // "JumpAnim" is 0 or 1 (rarely 1.5, which stays on the second jump).
        g.State(JumpState, new BlendMotion("JumpBlend", JumpAnim, (0f, JumpTuck), (1f, JumpSpread)));
        g.State(FallingState, Fall);
        g.State(ClimbingState, Climb);
        g.State(FlyingState, Glide);
        g.State(WinState, HumanoidClips.Win);
        g.State(LoseState, new BlendMotion("LoseBlend", FearAnim, (0f, LoseSlump), (1f, LoseKneel)));
        g.State(FearState, new BlendMotion("FearBlend", FearAnim, (0f, FearCower), (1f, FearHandsUp)));
        g.State(AttackState, new LayeredMotion("AttackOverLegs", feet,
            new BlendMotion("SwingBlend", AttackAnim, (0f, SwingOverhead), (1f, SwingSide)),
            static bone => HumanBones.IsUpperBody((HumanBone)bone) && bone != (int)HumanBone.Hips));
        g.State(DodgeLeft, HumanoidClips.DodgeLeft);
        g.State(DodgeRight, HumanoidClips.DodgeRight);
        g.State(Jumps, JumpBack);
        g.DefaultState = IdleState;

        string[] endings = [WinState, LoseState, FearState];
        g.FromAnyState(WinState, 0.2f).WhenTriggered(Win);
        g.FromAnyState(LoseState, 0.2f).WhenTriggered(Lose);
        g.FromAnyState(FearState, 0.2f).WhenTriggered(Fear);
        g.FromAnyState(ClimbingState, 0.12f).When(Climbing, true).NotFrom(endings);
        g.FromAnyState(FlyingState, 0.2f).When(Flying, true).NotFrom([.. endings, ClimbingState]);
        g.FromAnyState(JumpState, 0.08f).WhenTriggered(Jump).NotFrom(endings);
        g.FromAnyState(AttackState, 0.08f).WhenTriggered(Attack).NotFrom(endings);

        g.FindState(IdleState)!.To(RunState, 0.15f).When(Moving, true);
        g.FindState(IdleState)!.To(FallingState, 0.2f).When(Falling, true);
        g.FindState(RunState)!.To(FallingState, 0.2f).When(Falling, true);
        g.FindState(RunState)!.To(IdleState, 0.2f).When(Moving, false);

        g.FindState(JumpState)!.To(FallingState, 0.2f).AfterExitTime(1f).When(Falling, true);
        Land(g.FindState(JumpState)!, exitTime: 0.4f);
        Land(g.FindState(FallingState)!, exitTime: null);
        foreach (string s in new[] { ClimbingState })
        {
            g.FindState(s)!.To(FallingState, 0.2f).When(Climbing, false).When(Falling, true);
            g.FindState(s)!.To(RunState, 0.2f).When(Climbing, false).When(Moving, true);
            g.FindState(s)!.To(IdleState, 0.2f).When(Climbing, false);
        }
        g.FindState(FlyingState)!.To(FallingState, 0.2f).When(Flying, false).When(Falling, true);
        g.FindState(FlyingState)!.To(RunState, 0.15f).When(Flying, false).When(Moving, true);
        g.FindState(FlyingState)!.To(IdleState, 0.2f).When(Flying, false);

        foreach (string s in new[] { AttackState, DodgeLeft, DodgeRight, Jumps })
        {
            g.FindState(s)!.To(FallingState, 0.2f).AfterExitTime(1f).When(Falling, true);
            g.FindState(s)!.To(RunState, 0.15f).AfterExitTime(1f).When(Moving, true);
            g.FindState(s)!.To(IdleState, 0.2f).AfterExitTime(1f);
        }
        foreach (string s in endings) g.FindState(s)!.To(RunState, 0.2f).When(Moving, true);
        return g.Freeze();
    }

    private static void Land(AnimationStateDefinition from, float? exitTime)
    {
        StateTransition run = from.To(RunState, 0.12f).When(Falling, false).When(Moving, true);
        StateTransition idle = from.To(IdleState, 0.2f).When(Falling, false).When(Moving, false);
        if (exitTime is { } e)
        {
            run.AfterExitTime(e);
            idle.AfterExitTime(e);
        }
    }
}
