using System.Numerics;
using static Vexmoor.Engine.Animation.HumanBone;

namespace Vexmoor.Engine.Animation;

/// <summary>
/// Procedural clips for humanoid skeletons in the rest layout of <see cref="Skeleton.BuildHumanoid"/>: limbs hang
/// along −Y, the figure faces +Z. Angle conventions (degrees, in the bone's frame): a negative X swings a hanging
/// limb forward, a positive X bends a knee back and tips the spine forward; a negative Z lifts the left arm out
/// sideways, a positive Z the right one. Looping clips run one full cycle per phase 0 → 1.
/// </summary>
public static class HumanoidClips
{
    /// <summary>Seconds of one run cycle (two steps) at speed 1.</summary>
    public const float RunCycle = 0.66f;

    /// <summary>Phases of the run cycle at which the left and the right foot strike the ground.</summary>
    public const float LeftFootStrike = 0.25f, RightFootStrike = 0.75f;

    public static readonly ProceduralClip Idle = new("Idle", 2.4f, true, (p, pose) =>
    {
        float s = Sin(p);
        pose.RootOffset = new Vector3(0f, -0.008f * (1f + s), 0f);
        pose.Set(Spine, 1f);
        pose.Set(Chest, 2f + 1.5f * s);
        pose.Set(Neck, -2f - 1f * s);
        pose.Set(Head, 2f, 3f * Sin(p * 0.5f));
        Arms(pose, 4f + 1f * s, 7f, -10f);
        pose.Set(LeftUpperLeg, -2f, 0f, -2f);
        pose.Set(RightUpperLeg, 2f, 0f, 3f);
        pose.Set(LeftLowerLeg, 4f);
        pose.Set(RightLowerLeg, 2f);
    });

    /// <summary>Weight on one leg, a hand on the hip, looking around.</summary>
    public static readonly ProceduralClip IdleLookAround = new("IdleLookAround", 3.2f, true, (p, pose) =>
    {
        float s = Sin(p);
        pose.RootOffset = new Vector3(0.03f, -0.02f, 0f);
        pose.Set(Hips, 0f, 0f, 4f + 1f * s);
        pose.Set(Spine, 2f, 0f, -3f);
        pose.Set(Chest, 1f + s, 0f, -2f);
        pose.Set(Head, -4f, 35f * Sin(p), 3f);
        pose.Set(LeftUpperArm, 8f, 0f, -35f);
        pose.Set(LeftLowerArm, -95f, 30f);
        pose.Set(RightUpperArm, 3f * s, 0f, 6f);
        pose.Set(RightLowerArm, -12f);
        pose.Set(LeftUpperLeg, -3f, 0f, -5f);
        pose.Set(RightUpperLeg, -8f, 10f, 6f);
        pose.Set(RightLowerLeg, 14f);
        pose.Set(RightFoot, -6f);
    });

    public static readonly ProceduralClip Run = new("Run", RunCycle, true, (p, pose) =>
    {
        RunLegs(p, pose, 42f);
        float s = Sin(p);
        pose.Set(Spine, 9f, -5f * s);
        pose.Set(Chest, 5f, 10f * s);
        pose.Set(Neck, -8f);
        pose.Set(Head, -4f, -5f * s);
        pose.Set(LeftUpperArm, 48f * s, 0f, -9f);
        pose.Set(RightUpperArm, -48f * s, 0f, 9f);
        pose.Set(LeftLowerArm, -82f - 12f * s);
        pose.Set(RightLowerArm, -82f + 12f * s);
        pose.Set(LeftHand, -10f);
        pose.Set(RightHand, -10f);
    });

    /// <summary>Arms up and flailing, looking back: a run in panic.</summary>
    public static readonly ProceduralClip RunPanic = new("RunPanic", 0.6f, true, (p, pose) =>
    {
        RunLegs(p, pose, 38f);
        float s = Sin(p), s2 = Sin(p * 2f);
        pose.Set(Spine, 2f, -4f * s);
        pose.Set(Chest, -4f, 6f * s);
        pose.Set(Head, -6f, 25f * s);
        pose.Set(LeftUpperArm, -150f + 25f * s, 0f, -28f - 8f * s2);
        pose.Set(RightUpperArm, -150f - 25f * s, 0f, 28f + 8f * s2);
        pose.Set(LeftLowerArm, -35f - 20f * s2);
        pose.Set(RightLowerArm, -35f + 20f * s2);
    });

    /// <summary>A run holding a baton forward in the right hand.</summary>
    public static readonly ProceduralClip RunArmed = new("RunArmed", RunCycle, true, (p, pose) =>
    {
        RunLegs(p, pose, 42f);
        float s = Sin(p);
        pose.Set(Spine, 10f, -5f * s);
        pose.Set(Chest, 5f, 8f * s);
        pose.Set(Neck, -9f);
        pose.Set(Head, -4f);
        pose.Set(LeftUpperArm, 45f * s, 0f, -9f);
        pose.Set(LeftLowerArm, -85f - 10f * s);
        pose.Set(RightUpperArm, -35f - 8f * s, 0f, 14f);
        pose.Set(RightLowerArm, -60f);
        // The fist turned so that what it holds points forward, just above level.
        pose.Set(RightHand, 80f);
    });

    /// <summary>Knees tucked, arms thrown up.</summary>
    public static readonly ProceduralClip JumpTuck = new("JumpTuck", 0.7f, false, (p, pose) =>
    {
        float k = Bell(p, 0.22f, 0.75f);
        pose.RootOffset = new Vector3(0f, 0.05f * k, 0f);
        pose.Set(Spine, 6f + 10f * k);
        pose.Set(Chest, 4f);
        pose.Set(Head, -10f * k);
        pose.Set(LeftUpperArm, -40f - 100f * k, 0f, -15f - 10f * k);
        pose.Set(RightUpperArm, -40f - 100f * k, 0f, 15f + 10f * k);
        pose.Set(LeftLowerArm, -40f + 20f * k);
        pose.Set(RightLowerArm, -40f + 20f * k);
        pose.Set(LeftUpperLeg, -20f - 65f * k);
        pose.Set(RightUpperLeg, -5f - 55f * k);
        pose.Set(LeftLowerLeg, 30f + 90f * k);
        pose.Set(RightLowerLeg, 40f + 80f * k);
        pose.Set(LeftFoot, 20f * k);
        pose.Set(RightFoot, 20f * k);
    });

    /// <summary>A spread leap: arms out, one leg forward, one back.</summary>
    public static readonly ProceduralClip JumpSpread = new("JumpSpread", 0.7f, false, (p, pose) =>
    {
        float k = Bell(p, 0.2f, 0.8f);
        pose.Set(Spine, 4f - 8f * k);
        pose.Set(Chest, 2f, 0f, 0f);
        pose.Set(Head, -8f * k);
        pose.Set(LeftUpperArm, -20f * k, 0f, -20f - 85f * k);
        pose.Set(RightUpperArm, -20f * k, 0f, 20f + 85f * k);
        pose.Set(LeftLowerArm, -20f);
        pose.Set(RightLowerArm, -20f);
        pose.Set(LeftUpperLeg, -10f - 45f * k);
        pose.Set(RightUpperLeg, 10f + 30f * k);
        pose.Set(LeftLowerLeg, 20f + 20f * k);
        pose.Set(RightLowerLeg, 20f + 60f * k);
        pose.Set(RightFoot, 25f * k);
    });

    /// <summary>A backward jump off a wall: leaning back, arms flung forward.</summary>
    public static readonly ProceduralClip JumpBack = new("JumpBack", 0.6f, false, (p, pose) =>
    {
        float k = Bell(p, 0.15f, 0.7f);
        pose.Set(Spine, -18f * k);
        pose.Set(Chest, -8f * k);
        pose.Set(Head, 10f * k);
        pose.Set(LeftUpperArm, -110f * k, 0f, -20f);
        pose.Set(RightUpperArm, -110f * k, 0f, 20f);
        pose.Set(LeftLowerArm, -30f);
        pose.Set(RightLowerArm, -30f);
        pose.Set(LeftUpperLeg, -50f * k);
        pose.Set(RightUpperLeg, -35f * k);
        pose.Set(LeftLowerLeg, 70f * k);
        pose.Set(RightLowerLeg, 90f * k);
    });

    public static readonly ProceduralClip Fall = new("Fall", 0.8f, true, (p, pose) =>
    {
        float s = Sin(p), c = Cos(p);
        pose.Set(Spine, -8f);
        pose.Set(Chest, -4f);
        pose.Set(Head, 12f);
        pose.Set(LeftUpperArm, -25f, 0f, -120f - 18f * s);
        pose.Set(RightUpperArm, -25f, 0f, 120f + 18f * c);
        pose.Set(LeftLowerArm, -30f);
        pose.Set(RightLowerArm, -30f);
        pose.Set(LeftUpperLeg, -25f + 22f * s);
        pose.Set(RightUpperLeg, -25f - 22f * s);
        pose.Set(LeftLowerLeg, 45f + 15f * c);
        pose.Set(RightLowerLeg, 45f - 15f * c);
    });

    /// <summary>Hand over hand up a wall in front of the figure.</summary>
    public static readonly ProceduralClip Climb = new("Climb", 0.9f, true, (p, pose) =>
    {
        float s = Sin(p), c = Cos(p);
        pose.RootOffset = new Vector3(0f, 0.03f * s, 0f);
        pose.Set(Spine, 8f);
        pose.Set(Chest, 6f, 6f * s);
        pose.Set(Neck, -15f);
        pose.Set(Head, -20f);
        pose.Set(LeftUpperArm, -150f + 28f * s, 0f, -12f);
        pose.Set(RightUpperArm, -150f - 28f * s, 0f, 12f);
        pose.Set(LeftLowerArm, -35f - 30f * Math.Max(0f, -s));
        pose.Set(RightLowerArm, -35f - 30f * Math.Max(0f, s));
        pose.Set(LeftUpperLeg, -55f - 30f * c, 0f, -6f);
        pose.Set(RightUpperLeg, -55f + 30f * c, 0f, 6f);
        pose.Set(LeftLowerLeg, 95f + 20f * c);
        pose.Set(RightLowerLeg, 95f - 20f * c);
        pose.Set(LeftFoot, -30f);
        pose.Set(RightFoot, -30f);
    });

    /// <summary>Hanging under a glider: body tipped forward, arms spread on the bar, legs trailing.</summary>
    public static readonly ProceduralClip Glide = new("Glide", 1.6f, true, (p, pose) =>
    {
        float s = Sin(p);
        pose.Set(Hips, 35f, 0f, 4f * s);
        pose.Set(Spine, 8f);
        pose.Set(Chest, 4f);
        pose.Set(Neck, -25f);
        pose.Set(Head, -20f);
        pose.Set(LeftUpperArm, -55f, 0f, -115f + 4f * s);
        pose.Set(RightUpperArm, -55f, 0f, 115f + 4f * s);
        pose.Set(LeftLowerArm, -25f);
        pose.Set(RightLowerArm, -25f);
        pose.Set(LeftUpperLeg, -10f + 8f * s);
        pose.Set(RightUpperLeg, -4f - 8f * s);
        pose.Set(LeftLowerLeg, 25f);
        pose.Set(RightLowerLeg, 35f);
        pose.Set(LeftFoot, 30f);
        pose.Set(RightFoot, 30f);
    });

    /// <summary>Jumping on the spot with both fists up.</summary>
    public static readonly ProceduralClip Win = new("Win", 0.8f, true, (p, pose) =>
    {
        float hop = MathF.Abs(Sin(p * 0.5f));
        pose.RootOffset = new Vector3(0f, -0.06f + 0.16f * hop, 0f);
        pose.Set(Spine, -6f);
        pose.Set(Chest, -4f);
        pose.Set(Head, -12f);
        pose.Set(LeftUpperArm, 0f, 0f, -150f - 15f * hop);
        pose.Set(RightUpperArm, 0f, 0f, 150f + 15f * hop);
        pose.Set(LeftLowerArm, -25f);
        pose.Set(RightLowerArm, -25f);
        float knee = 40f * (1f - hop);
        pose.Set(LeftUpperLeg, -knee * 0.6f);
        pose.Set(RightUpperLeg, -knee * 0.6f);
        pose.Set(LeftLowerLeg, knee);
        pose.Set(RightLowerLeg, knee);
        pose.Set(LeftFoot, -knee * 0.4f + 20f * hop);
        pose.Set(RightFoot, -knee * 0.4f + 20f * hop);
    });

    /// <summary>Shoulders slumped, head down, shaking it slowly.</summary>
    public static readonly ProceduralClip LoseSlump = new("LoseSlump", 2.2f, true, (p, pose) =>
    {
        float s = Sin(p);
        pose.RootOffset = new Vector3(0f, -0.06f, 0f);
        pose.Set(Spine, 18f);
        pose.Set(Chest, 14f);
        pose.Set(Neck, 15f);
        pose.Set(Head, 25f, 18f * Sin(p * 2f));
        pose.Set(LeftUpperArm, -12f, 0f, -4f);
        pose.Set(RightUpperArm, -12f, 0f, 4f);
        pose.Set(LeftLowerArm, -10f);
        pose.Set(RightLowerArm, -10f);
        pose.Set(LeftUpperLeg, -12f);
        pose.Set(RightUpperLeg, -12f);
        pose.Set(LeftLowerLeg, 20f + 2f * s);
        pose.Set(RightLowerLeg, 20f + 2f * s);
        pose.Set(LeftFoot, -8f);
        pose.Set(RightFoot, -8f);
    });

    /// <summary>Down on the knees, hands on the head.</summary>
    public static readonly ProceduralClip LoseKneel = new("LoseKneel", 1.6f, true, (p, pose) =>
    {
        float s = Sin(p);
        float hipsY = HumanProportions.Default.UpperLegLength * 0.85f;
        pose.RootOffset = new Vector3(0f, -hipsY, 0f);
        pose.Set(Spine, 10f + 3f * s);
        pose.Set(Chest, 8f);
        pose.Set(Head, 20f, 10f * s);
        pose.Set(LeftUpperArm, -120f, 0f, -55f);
        pose.Set(RightUpperArm, -120f, 0f, 55f);
        pose.Set(LeftLowerArm, -120f);
        pose.Set(RightLowerArm, -120f);
        pose.Set(LeftUpperLeg, -10f);
        pose.Set(RightUpperLeg, -10f);
        pose.Set(LeftLowerLeg, 100f);
        pose.Set(RightLowerLeg, 100f);
        pose.Set(LeftFoot, 40f);
        pose.Set(RightFoot, 40f);
    });

    /// <summary>Crouched, arms over the head, trembling.</summary>
    public static readonly ProceduralClip FearCower = new("FearCower", 1.2f, true, (p, pose) =>
    {
        float shake = 2.5f * Sin(p * 8f);
        pose.RootOffset = new Vector3(0f, -0.3f, 0f);
        pose.Set(Spine, 30f + shake);
        pose.Set(Chest, 20f);
        pose.Set(Head, 25f);
        pose.Set(LeftUpperArm, -150f, 0f, -35f + shake);
        pose.Set(RightUpperArm, -150f, 0f, 35f - shake);
        pose.Set(LeftLowerArm, -115f);
        pose.Set(RightLowerArm, -115f);
        pose.Set(LeftUpperLeg, -80f, 0f, -8f);
        pose.Set(RightUpperLeg, -80f, 0f, 8f);
        pose.Set(LeftLowerLeg, 120f);
        pose.Set(RightLowerLeg, 120f);
        pose.Set(LeftFoot, -40f);
        pose.Set(RightFoot, -40f);
    });

    /// <summary>Hands up, leaning away, shaking.</summary>
    public static readonly ProceduralClip FearHandsUp = new("FearHandsUp", 1f, true, (p, pose) =>
    {
        float shake = 3f * Sin(p * 6f);
        pose.Set(Spine, -8f);
        pose.Set(Chest, -6f, shake);
        pose.Set(Head, 8f, 15f * Sin(p));
        pose.Set(LeftUpperArm, 0f, 0f, -150f + shake);
        pose.Set(RightUpperArm, 0f, 0f, 150f - shake);
        pose.Set(LeftLowerArm, -45f);
        pose.Set(RightLowerArm, -45f);
        pose.Set(LeftUpperLeg, -14f, 0f, -5f);
        pose.Set(RightUpperLeg, 8f, 0f, 5f);
        pose.Set(LeftLowerLeg, 18f);
        pose.Set(RightLowerLeg, 10f);
    });

    /// <summary>Right arm: wind up overhead and strike down in front.</summary>
    public static readonly ProceduralClip SwingOverhead = new("SwingOverhead", 0.6f, false, (p, pose) =>
    {
        float up = Smooth(0f, 0.35f, p), down = Smooth(0.35f, 0.55f, p), back = Smooth(0.7f, 1f, p);
        float arm = MathX.LerpUnclamped(MathX.LerpUnclamped(-20f, -175f, up), -35f, down);
        arm = MathX.LerpUnclamped(arm, -20f, back);
        float lean = MathX.LerpUnclamped(MathX.LerpUnclamped(0f, -10f, up), 22f, down);
        lean = MathX.LerpUnclamped(lean, 6f, back);
        pose.Set(Spine, 6f + lean * 0.5f, -10f * up + 15f * down);
        pose.Set(Chest, lean * 0.6f, -15f * up + 20f * down - 5f * back);
        pose.Set(Head, -lean * 0.4f);
        pose.Set(RightUpperArm, arm, 0f, 18f);
        pose.Set(RightLowerArm, MathX.LerpUnclamped(-60f, -15f, down));
        // The fist cocked back so a held baton points up and back at the top, forward at the strike.
        pose.Set(RightHand, MathX.LerpUnclamped(90f, 50f, down));
        pose.Set(LeftUpperArm, 30f * down - 20f * up, 0f, -15f);
        pose.Set(LeftLowerArm, -70f);
    });

    /// <summary>Right arm: a flat swing from the right side across the front.</summary>
    public static readonly ProceduralClip SwingSide = new("SwingSide", 0.55f, false, (p, pose) =>
    {
        float wind = Smooth(0f, 0.35f, p), hit = Smooth(0.35f, 0.55f, p), back = Smooth(0.7f, 1f, p);
        float twist = MathX.LerpUnclamped(MathX.LerpUnclamped(0f, 45f, wind), -55f, hit);
        twist = MathX.LerpUnclamped(twist, 0f, back);
        pose.Set(Spine, 8f, twist * 0.4f);
        pose.Set(Chest, 4f, twist * 0.6f);
        pose.Set(Head, 0f, -twist * 0.5f);
        float swing = MathX.LerpUnclamped(MathX.LerpUnclamped(-20f, 0f, wind), -80f, hit);
        pose.Set(RightUpperArm, MathX.LerpUnclamped(swing, -20f, back), 0f, MathX.LerpUnclamped(75f, 70f - 50f * back, hit));
        pose.Set(RightLowerArm, MathX.LerpUnclamped(-70f, -15f, hit), 0f, 0f);
        pose.Set(LeftUpperArm, -30f, 0f, -20f);
        pose.Set(LeftLowerArm, -80f);
    });

    public static readonly ProceduralClip DodgeLeft = Dodge("DodgeLeft", 1f);

    public static readonly ProceduralClip DodgeRight = Dodge("DodgeRight", -1f);

    /// <summary>The legs of a run: thighs swing ±<paramref name="stride"/>, knees fold in the swing, the body bobs.</summary>
    public static void RunLegs(float p, Pose pose, float stride)
    {
        float s = Sin(p), c = Cos(p);
        pose.RootOffset = new Vector3(0f, -0.035f - 0.03f * Cos(2f * (p - LeftFootStrike)), 0f);
        pose.Set(Hips, 0f, -6f * s);
        float thighL = -stride * s, thighR = stride * s;
        float kneeL = 18f + 80f * MathF.Max(0f, c), kneeR = 18f + 80f * MathF.Max(0f, -c);
        pose.Set(LeftUpperLeg, thighL - 8f);
        pose.Set(RightUpperLeg, thighR - 8f);
        pose.Set(LeftLowerLeg, kneeL);
        pose.Set(RightLowerLeg, kneeR);
        pose.Set(LeftFoot, -0.45f * (thighL + kneeL) + 6f);
        pose.Set(RightFoot, -0.45f * (thighR + kneeR) + 6f);
    }

    private static ProceduralClip Dodge(string name, float side) => new(name, 0.45f, false, (p, pose) =>
    {
        float k = Bell(p, 0.3f, 0.65f);
        RunLegs(p * 0.68f, pose, 36f);
        pose.RootOffset += new Vector3(0f, -0.08f * k, 0f);
        pose.Set(Hips, 0f, 0f, -8f * side * k);
        pose.Set(Spine, 10f, 15f * side * k, 24f * side * k);
        pose.Set(Chest, 6f, 10f * side * k, 14f * side * k);
        pose.Set(Head, 0f, 0f, -16f * side * k);
        pose.Set(LeftUpperArm, -20f * k, 0f, -25f - 45f * k * MathF.Max(0f, -side));
        pose.Set(RightUpperArm, -20f * k, 0f, 25f + 45f * k * MathF.Max(0f, side));
        pose.Set(LeftLowerArm, -60f);
        pose.Set(RightLowerArm, -60f);
    });

    private static void Arms(Pose pose, float x, float outward, float elbow)
    {
        pose.Set(LeftUpperArm, x, 0f, -outward);
        pose.Set(RightUpperArm, x, 0f, outward);
        pose.Set(LeftLowerArm, elbow);
        pose.Set(RightLowerArm, elbow);
    }

    private static float Sin(float phase) => MathF.Sin(phase * MathF.Tau);

    private static float Cos(float phase) => MathF.Cos(phase * MathF.Tau);

    private static float Smooth(float a, float b, float x)
    {
        float t = MathX.Clamp01((x - a) / (b - a));
        return t * t * (3f - 2f * t);
    }

    /// <summary>0 at the start, 1 from <paramref name="rise"/> to <paramref name="fall"/>, back towards 0 at the end.</summary>
    private static float Bell(float p, float rise, float fall) => Smooth(0f, rise, p) * (1f - Smooth(fall, 1f, p));
}
