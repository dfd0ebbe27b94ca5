using System.Numerics;

namespace Vexmoor.Engine.Tweening;

/// <summary>How a tween with several loops plays each one after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value again.</summary>
    Restart,

    /// <summary>Odd loops play backwards, from the end value to the start value.</summary>
    Yoyo,

    /// <summary>Every loop starts where the last one ended and moves on by the same change.</summary>
    Incremental,
}

internal enum TweenStatus : byte
{
    Free,
    Active,
    Finished,
}

/// <summary>
/// The state of one running tween. Instances are pooled by their system; a <see cref="Tween"/> handle knows the
/// version it was given, so a handle kept after its tween ended can never touch the tween that reuses the object.
/// </summary>
internal abstract class TweenCore
{
    internal int Version;
    internal TweenStatus Status;
    internal TweenSystem? System;
    internal object? Target;
    internal object? Owner;
    internal float Duration;
    internal float Delay;
    internal float DelayLeft;
    internal float LoopTime;
    internal Ease Ease;
    internal int Loops;
    internal LoopType LoopType;
    internal int CompletedLoops;
    internal bool Relative;
    internal bool RealTime;
    internal bool Paused;
    internal bool Started;
    internal Action? Completed;
    internal Action? Updated;

    internal void Begin(TweenSystem system, float duration, object? owner)
    {
        Status = TweenStatus.Active;
        System = system;
        Owner = owner;
        Target = owner;
        Duration = duration;
        Delay = DelayLeft = LoopTime = 0f;
        Ease = Ease.OutQuad;
        Loops = 1;
        LoopType = LoopType.Restart;
        CompletedLoops = 0;
        Relative = RealTime = Paused = Started = false;
        Completed = Updated = null;
    }

    /// <summary>Drops every reference before the object goes back to the pool.</summary>
    internal void Release()
    {
        Version++;
        Status = TweenStatus.Free;
        Target = Owner = null;
        Completed = Updated = null;
        ClearValues();
    }

    internal bool TargetGone => IsGone(Owner) || (!ReferenceEquals(Target, Owner) && IsGone(Target));

    internal static bool IsGone(object? o) => o switch
    {
        Component c => c.IsDestroyed,
        Transform t => t.Object.IsDestroyed,
        SceneObject s => s.IsDestroyed,
        _ => false,
    };

    /// <summary>One update by <paramref name="dt"/> seconds of the tween's own time.</summary>
    internal void Advance(float dt)
    {
        if (Paused) return;
        if (TargetGone)
        {
            Status = TweenStatus.Finished;
            return;
        }
        if (DelayLeft > 0f)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0f) return;
            dt = -DelayLeft;
            DelayLeft = 0f;
        }
        if (!Started)
        {
            // The start value is whatever the target holds now, after the delay, not at creation.
            Started = true;
            Capture();
        }
        LoopTime += dt;
        while (true)
        {
            if (Duration > 0f && LoopTime < Duration)
            {
                Apply(LoopTime / Duration, CompletedLoops);
                break;
            }
            CompletedLoops++;
            if (Loops > 0 && CompletedLoops >= Loops)
            {
                Apply(1f, Loops - 1);
                Finish();
                return;
            }
            if (LoopType == LoopType.Incremental) Shift();
            if (Duration <= 0f)
            {
                // An endless zero-length tween runs one loop per update rather than spinning here forever.
                LoopTime = 0f;
                Apply(1f, CompletedLoops - 1);
                break;
            }
            LoopTime -= Duration;
        }
        if (Status == TweenStatus.Active) Updated?.Invoke();
    }

    /// <summary>Jumps to the final value and runs the completion action, once.</summary>
    internal void Complete()
    {
        if (Status != TweenStatus.Active) return;
        if (TargetGone)
        {
            Status = TweenStatus.Finished;
            return;
        }
        if (!Started)
        {
            Started = true;
            Capture();
        }
        // An endless tween has no last loop: it stops on the end value of the loop it is in (a forward one for yoyo).
        int last = Loops > 0 ? Loops - 1 : LoopType == LoopType.Yoyo ? 0 : CompletedLoops;
        if (LoopType == LoopType.Incremental)
            for (; CompletedLoops < last; CompletedLoops++) Shift();
        Apply(1f, last);
        CompletedLoops = Math.Max(CompletedLoops, last + 1);
        Finish();
    }

    internal void Kill()
    {
        if (Status == TweenStatus.Active) Status = TweenStatus.Finished;
    }

    private void Finish()
    {
        // A setter that killed its own tween, or completed it re-entrantly, has already settled how it ends.
        if (Status != TweenStatus.Active) return;
        Status = TweenStatus.Finished;
        Updated?.Invoke();
        Completed?.Invoke();
    }

    private void Apply(float progress, int loopIndex)
    {
        if (LoopType == LoopType.Yoyo && (loopIndex & 1) == 1) progress = 1f - progress;
        ApplyEased(Easing.Evaluate(Ease, progress));
    }

    protected abstract void Capture();

    protected abstract void ApplyEased(float eased);

    /// <summary>Moves start and end on by one loop's change (incremental loops).</summary>
    protected abstract void Shift();

    protected abstract void ClearValues();
}

internal interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float t);

    static abstract T Add(T value, T change);

    static abstract T Change(T from, T to);
}

internal readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float Add(float value, float change) => value + change;

    public static float Change(float from, float to) => to - from;
}

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector3 Add(Vector3 value, Vector3 change) => value + change;

    public static Vector3 Change(Vector3 from, Vector3 to) => to - from;
}

/// <summary>Rotations blend by the shortest way; a relative change is applied about the value's own axes.</summary>
internal readonly struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));

    public static Quaternion Add(Quaternion value, Quaternion change) => Quaternion.Normalize(value * change);

    public static Quaternion Change(Quaternion from, Quaternion to) => Quaternion.Inverse(from) * to;
}

internal readonly struct ColorMath : ITweenMath<Color>
{
    // Unclamped, so that overshooting curves stay continuous; the renderer clamps what it draws.
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color Add(Color value, Color change) =>
        new(value.R + change.R, value.G + change.G, value.B + change.B, value.A + change.A);

    public static Color Change(Color from, Color to) => new(to.R - from.R, to.G - from.G, to.B - from.B, to.A - from.A);
}

/// <summary>A tween of one value read and written through a state object and two (usually static) delegates.</summary>
internal class ValueTween<TState, T, TMath> : TweenCore
    where T : struct
    where TMath : ITweenMath<T>
{
    internal TState State = default!;
    internal Func<TState, T>? Getter;
    internal Action<TState, T>? Setter;
    internal T EndSetting;
    internal T Start;
    internal T End;

    protected override void Capture()
    {
        Start = Getter!(State);
        End = Relative ? TMath.Add(Start, EndSetting) : EndSetting;
    }

    protected override void ApplyEased(float eased) =>
        Setter!(State, eased == 1f ? End : eased == 0f ? Start : Evaluate(eased));

    protected virtual T Evaluate(float eased) => TMath.Lerp(Start, End, eased);

    protected override void Shift()
    {
        T change = TMath.Change(Start, End);
        Start = End;
        End = TMath.Add(End, change);
    }

    protected override void ClearValues()
    {
        State = default!;
        Getter = null;
        Setter = null;
    }
}

/// <summary>Moves a position to its end along a straight line while hopping a number of arcs of a given height.</summary>
internal sealed class JumpTween<TState> : ValueTween<TState, Vector3, Vector3Math>
{
    internal float Height;
    internal int Jumps;

    protected override Vector3 Evaluate(float eased)
    {
        float hop = eased * Jumps;
        hop -= MathF.Floor(hop);
        Vector3 p = Vector3Math.Lerp(Start, End, eased);
        p.Y += 4f * Height * hop * (1f - hop);
        return p;
    }
}
