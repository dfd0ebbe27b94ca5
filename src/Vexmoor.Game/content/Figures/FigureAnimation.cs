/*
 * Describes in code which animation a figure plays and when it changes to another. Build declares
 * the parameters, then the states with their motions, then the transitions, and freezes the
 * result. That order matters, because the transitions look up states by name. Game code steers a
 * figure by setting the parameters named here, and the transitions turn those values into state
 * changes. UnitGraph and CopGraph each build their graph on first use and then hand out that same
 * instance.
 */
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
    public const string MOVING = "Moving";
    public const string FALLING = "Falling";
    public const string IS_COP = "IsCop";
    public const string FLYING = "Flying";
    public const string CLIMBING = "Climbing";

    // Floats.
    public const string IDLE_ANIM = "IdleAnim";
    public const string RUN_ANIM = "RunAnim";
    public const string JUMP_ANIM = "JumpAnim";
    public const string FEAR_ANIM = "FearAnim";
    public const string ATTACK_ANIM = "AttackAnim";
    public const string DASHING = "Dashing";

    // Triggers.
    public const string JUMP = "Jump";
    public const string WIN = "Win";
    public const string LOSE = "Lose";
    public const string FEAR = "Fear";
    public const string ATTACK = "Attack";

    // States.
    public const string IDLE_STATE = "Idle";
    public const string RUN_STATE = "Run";
    public const string JUMP_STATE = "Jump";
    public const string FALLING_STATE = "Falling";
    public const string CLIMBING_STATE = "Climbing";
    public const string FLYING_STATE = "Flying";
    public const string WIN_STATE = "Win";
    public const string LOSE_STATE = "Lose";
    public const string FEAR_STATE = "Fear";
    public const string ATTACK_STATE = "Attack";
    /// <summary>
    /// Nothing in Build leads into DodgeLeft, DodgeRight or Jumps, so setting parameters does not
    /// enter them; Build gives them just their ways out.
    /// </summary>
    public const string DODGE_LEFT = "DodgeLeft";
    public const string DODGE_RIGHT = "DodgeRight";
    public const string JUMPS = "Jumps";

    /// <summary>Animation event of the run cycle; its int is the foot: 0 left, 1 right.</summary>
    public const string STEP_EFFECT = "StepEffect";

    /// <summary>Run playback speeds up by this share of "Dashing" (a full dash: 1.5 times).</summary>
    public const float DASH_SPEED_UP = 0.5f;

    private static readonly Lazy<AnimationGraph> Civil = new(() => Build("Unit", copByDefault: false));
    private static readonly Lazy<AnimationGraph> Police = new(() => Build("Cop", copByDefault: true));

    /// <summary>The graph of the runner and the civilians.</summary>
    public static AnimationGraph UnitGraph => Civil.Value;

    /// <summary>The same graph with "IsCop" true by default.</summary>
    public static AnimationGraph CopGraph => Police.Value;

    public static AnimationGraph Build(string name, bool copByDefault)
    {
        var g = new AnimationGraph(name);
        g.Bool(MOVING).Bool(FALLING).Bool(IS_COP, copByDefault).Bool(FLYING).Bool(CLIMBING);
        g.Float(IDLE_ANIM).Float(RUN_ANIM).Float(JUMP_ANIM).Float(FEAR_ANIM).Float(ATTACK_ANIM).Float(DASHING);
        g.Trigger(JUMP).Trigger(WIN).Trigger(LOSE).Trigger(FEAR).Trigger(ATTACK);

        var idle = new BlendMotion("IdleBlend", IDLE_ANIM, (0f, HumanoidClips.Idle), (1f, IdleLookAround));
        // IsCop true plays RunArmed and leaves RunAnim without effect; false blends from Run at 0
        // to RunPanic at 1.
        var run = new SwitchMotion("RunSide", IS_COP, RunArmed, new BlendMotion("RunBlend", RUN_ANIM, (0f, Run), (1f, RunPanic)));
        // Kept apart from the states so that Attack can reuse it: the legs run or stand by Moving
        // while the arms swing.
        var feet = new SwitchMotion("Legs", MOVING, run, idle);

        g.State(IDLE_STATE, idle);
        // Dashing 0.5 gives 1 + 0.5 × 0.5 = 1.25 times the speed. The event ints match the order
        // of UnitFigure.StepDust.
        g.State(RUN_STATE, run)
            .WithSpeedParameter(DASHING, DASH_SPEED_UP)
            .WithEvent(LeftFootStrike, STEP_EFFECT, 0)
            .WithEvent(RightFootStrike, STEP_EFFECT, 1);
        // "JumpAnim" is 0 or 1 (rarely 1.5, which stays on the second jump).
        g.State(JUMP_STATE, new BlendMotion("JumpBlend", JUMP_ANIM, (0f, JumpTuck), (1f, JumpSpread)));
        g.State(FALLING_STATE, Fall);
        g.State(CLIMBING_STATE, Climb);
        g.State(FLYING_STATE, Glide);
        g.State(WIN_STATE, HumanoidClips.Win);
        // FearAnim serves two states: 0 gives LoseSlump or FearCower, 1 gives LoseKneel or
        // FearHandsUp.
        g.State(LOSE_STATE, new BlendMotion("LoseBlend", FEAR_ANIM, (0f, LoseSlump), (1f, LoseKneel)));
        g.State(FEAR_STATE, new BlendMotion("FearBlend", FEAR_ANIM, (0f, FearCower), (1f, FearHandsUp)));
        // The mask gives the swing the upper-body bones but leaves Hips to the legs layer, so the
        // run's hip motion goes on during an attack.
        g.State(ATTACK_STATE, new LayeredMotion("AttackOverLegs", feet,
            new BlendMotion("SwingBlend", ATTACK_ANIM, (0f, SwingOverhead), (1f, SwingSide)),
            static bone => HumanBones.IsUpperBody((HumanBone)bone) && bone != (int)HumanBone.Hips));
        g.State(DODGE_LEFT, HumanoidClips.DodgeLeft);
        g.State(DODGE_RIGHT, HumanoidClips.DodgeRight);
        g.State(JUMPS, JumpBack);
        g.DefaultState = IDLE_STATE;

        // Endings that climbing, flying, jumping and attacking may not interrupt; one ending can
        // still replace another, as their own transitions have no NotFrom.
        string[] endings = [WIN_STATE, LOSE_STATE, FEAR_STATE];
        g.FromAnyState(WIN_STATE, 0.2f).WhenTriggered(WIN);
        g.FromAnyState(LOSE_STATE, 0.2f).WhenTriggered(LOSE);
        g.FromAnyState(FEAR_STATE, 0.2f).WhenTriggered(FEAR);
        g.FromAnyState(CLIMBING_STATE, 0.12f).When(CLIMBING, true).NotFrom(endings);
        // Climbing is excluded here, but Flying is not excluded above, so with both bools true a
        // glide yields to a climb and not the reverse.
        g.FromAnyState(FLYING_STATE, 0.2f).When(FLYING, true).NotFrom([.. endings, CLIMBING_STATE]);
        g.FromAnyState(JUMP_STATE, 0.08f).WhenTriggered(JUMP).NotFrom(endings);
        g.FromAnyState(ATTACK_STATE, 0.08f).WhenTriggered(ATTACK).NotFrom(endings);

        g.FindState(IDLE_STATE)!.To(RUN_STATE, 0.15f).When(MOVING, true);
        g.FindState(IDLE_STATE)!.To(FALLING_STATE, 0.2f).When(FALLING, true);
        g.FindState(RUN_STATE)!.To(FALLING_STATE, 0.2f).When(FALLING, true);
        g.FindState(RUN_STATE)!.To(IDLE_STATE, 0.2f).When(MOVING, false);

        // A jump still in the air plays to its end before Falling; one that has landed may leave
        // from 0.4. Landing at 0.3 therefore waits until 0.4.
        g.FindState(JUMP_STATE)!.To(FALLING_STATE, 0.2f).AfterExitTime(1f).When(FALLING, true);
        Land(g.FindState(JUMP_STATE)!, exitTime: 0.4f);
        Land(g.FindState(FALLING_STATE)!, exitTime: null);
        foreach (string s in new[] { CLIMBING_STATE })
        {
            // These conditions overlap: Climbing false with Falling true also meets the Idle case,
            // so the narrower cases stand first and the catch-all last.
            g.FindState(s)!.To(FALLING_STATE, 0.2f).When(CLIMBING, false).When(FALLING, true);
            g.FindState(s)!.To(RUN_STATE, 0.2f).When(CLIMBING, false).When(MOVING, true);
            g.FindState(s)!.To(IDLE_STATE, 0.2f).When(CLIMBING, false);
        }
        g.FindState(FLYING_STATE)!.To(FALLING_STATE, 0.2f).When(FLYING, false).When(FALLING, true);
        g.FindState(FLYING_STATE)!.To(RUN_STATE, 0.15f).When(FLYING, false).When(MOVING, true);
        g.FindState(FLYING_STATE)!.To(IDLE_STATE, 0.2f).When(FLYING, false);

        // One-shot moves: each plays to its end, then goes to Falling, Run or, with no condition
        // left, Idle.
        foreach (string s in new[] { ATTACK_STATE, DODGE_LEFT, DODGE_RIGHT, JUMPS })
        {
            g.FindState(s)!.To(FALLING_STATE, 0.2f).AfterExitTime(1f).When(FALLING, true);
            g.FindState(s)!.To(RUN_STATE, 0.15f).AfterExitTime(1f).When(MOVING, true);
            g.FindState(s)!.To(IDLE_STATE, 0.2f).AfterExitTime(1f);
        }
        // An ending holds while Moving is false; if Moving is still true when the trigger fires,
        // the figure can go straight back to Run.
        foreach (string s in endings) g.FindState(s)!.To(RUN_STATE, 0.2f).When(MOVING, true);
        return g.Freeze();
    }

    /// <summary>
    /// Adds the two ways back to the ground. They differ in Moving, so at most one applies; a null
    /// exitTime lets the figure leave as soon as Falling turns false.
    /// </summary>
    private static void Land(AnimationStateDefinition from, float? exitTime)
    {
        StateTransition run = from.To(RUN_STATE, 0.12f).When(FALLING, false).When(MOVING, true);
        StateTransition idle = from.To(IDLE_STATE, 0.2f).When(FALLING, false).When(MOVING, false);
        if (exitTime is { } e)
        {
            run.AfterExitTime(e);
            idle.AfterExitTime(e);
        }
    }
}
