using System.Numerics;

namespace Vexmoor.Engine.Tweening;

/// <summary>
/// Tween shortcuts. Scene targets (components, transforms, objects) find their runtime's <see cref="TweenSystem"/>
/// themselves; a plain target goes through <see cref="TweenSystem.Of"/>. Defaults for every tween:
/// out-quad easing, one run, game time.
/// </summary>
public static class Tweens
{
    // ---- Values through a getter and a setter ---------------------------------------------------------------

    /// <summary>Tweens a float owned by a scene target (a component, transform or object), which also becomes its target.</summary>
    public static Tween To(object owner, Func<float> getter, Action<float> setter, float end, float duration) =>
        SystemFor(owner).To(owner, getter, setter, end, duration);

    public static Tween To(object owner, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        SystemFor(owner).To(owner, getter, setter, end, duration);

    public static Tween To(object owner, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        SystemFor(owner).To(owner, getter, setter, end, duration);

    public static Tween To(object owner, Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        SystemFor(owner).To(owner, getter, setter, end, duration);

    /// <summary>Tweens through static accessors of a scene target; allocates nothing once the pool is warm.</summary>
    public static Tween To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float end, float duration)
        where TTarget : class => SystemFor(target).To(target, getter, setter, end, duration);

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 end, float duration)
        where TTarget : class => SystemFor(target).To(target, getter, setter, end, duration);

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Quaternion> getter, Action<TTarget, Quaternion> setter, Quaternion end, float duration)
        where TTarget : class => SystemFor(target).To(target, getter, setter, end, duration);

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, Color end, float duration)
        where TTarget : class => SystemFor(target).To(target, getter, setter, end, duration);

    /// <summary>Tweens the alpha of a scene target's colour, keeping its red, green and blue.</summary>
    public static Tween ToAlpha<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, float endAlpha, float duration)
        where TTarget : class => SystemFor(target).ToAlpha(target, getter, setter, endAlpha, duration);

    // ---- By target ------------------------------------------------------------------------------------------

    /// <summary>Kills every tween of <paramref name="target"/>, completing each first when asked; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenSystem.Find(target)?.Kill(target, complete) ?? 0;
    }

    /// <summary>Completes every tween of <paramref name="target"/>: each jumps to its end and runs its completion action once.</summary>
    public static int Complete(object target) => Kill(target, complete: true);

    public static bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenSystem.Find(target)?.IsTweening(target) ?? false;
    }

    // ---- Transforms -----------------------------------------------------------------------------------------

    public static Tween TweenPosition(this Transform t, Vector3 end, float duration) =>
        Vec(t, static x => x.Position, static (x, v) => x.Position = v, end, duration);

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Vec(t, static x => x.LocalPosition, static (x, v) => x.LocalPosition = v, end, duration);

    public static Tween TweenPositionX(this Transform t, float end, float duration) =>
        Num(t, static x => x.Position.X, static (x, v) => x.Position = x.Position with { X = v }, end, duration);

    public static Tween TweenPositionY(this Transform t, float end, float duration) =>
        Num(t, static x => x.Position.Y, static (x, v) => x.Position = x.Position with { Y = v }, end, duration);

    public static Tween TweenPositionZ(this Transform t, float end, float duration) =>
        Num(t, static x => x.Position.Z, static (x, v) => x.Position = x.Position with { Z = v }, end, duration);

    public static Tween TweenLocalPositionX(this Transform t, float end, float duration) =>
        Num(t, static x => x.LocalPosition.X, static (x, v) => x.LocalPosition = x.LocalPosition with { X = v }, end, duration);

    public static Tween TweenLocalPositionY(this Transform t, float end, float duration) =>
        Num(t, static x => x.LocalPosition.Y, static (x, v) => x.LocalPosition = x.LocalPosition with { Y = v }, end, duration);

    public static Tween TweenLocalPositionZ(this Transform t, float end, float duration) =>
        Num(t, static x => x.LocalPosition.Z, static (x, v) => x.LocalPosition = x.LocalPosition with { Z = v }, end, duration);

    /// <summary>Turns to a world rotation given as Euler angles in degrees, by the shortest way.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 endEuler, float duration) => TweenRotation(t, Rotations.Euler(endEuler), duration);

    public static Tween TweenRotation(this Transform t, Quaternion end, float duration) =>
        Rot(t, static x => x.Rotation, static (x, v) => x.Rotation = v, end, duration);

    /// <summary>Turns to a local rotation given as Euler angles in degrees, by the shortest way.</summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 endEuler, float duration) => TweenLocalRotation(t, Rotations.Euler(endEuler), duration);

    public static Tween TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Rot(t, static x => x.LocalRotation, static (x, v) => x.LocalRotation = v, end, duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Vec(t, static x => x.LocalScale, static (x, v) => x.LocalScale = v, end, duration);

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static Tween TweenScale(this Transform t, float end, float duration) => TweenScale(t, new Vector3(end), duration);

    /// <summary>
    /// Moves to <paramref name="end"/> (world) in a straight line while making <paramref name="jumps"/> hops of
    /// <paramref name="height"/> above that line; lands exactly on the end.
    /// </summary>
    public static Tween TweenJump(this Transform t, Vector3 end, float height, int jumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return SystemFor(t).Jump(t, static x => x.Position, static (x, v) => x.Position = v, end, height, jumps, duration);
    }

    // ---- Bodies moved through physics -----------------------------------------------------------------------

    /// <summary>Moves a body's position through its mover (a physics move), so it pushes what it meets.</summary>
    public static Tween TweenPosition(this IPositionMover body, Vector3 end, float duration) =>
        SystemFor(body).Start<IPositionMover, Vector3, Vector3Math>(body, static b => b.Position, static (b, v) => b.MovePosition(v), end, duration);

    public static Tween TweenPositionX(this IPositionMover body, float end, float duration) =>
        SystemFor(body).Start<IPositionMover, float, FloatMath>(body, static b => b.Position.X, static (b, v) => b.MovePosition(b.Position with { X = v }), end, duration);

    public static Tween TweenPositionY(this IPositionMover body, float end, float duration) =>
        SystemFor(body).Start<IPositionMover, float, FloatMath>(body, static b => b.Position.Y, static (b, v) => b.MovePosition(b.Position with { Y = v }), end, duration);

    public static Tween TweenPositionZ(this IPositionMover body, float end, float duration) =>
        SystemFor(body).Start<IPositionMover, float, FloatMath>(body, static b => b.Position.Z, static (b, v) => b.MovePosition(b.Position with { Z = v }), end, duration);

    public static Tween TweenJump(this IPositionMover body, Vector3 end, float height, int jumps, float duration) =>
        SystemFor(body).Jump(body, static b => b.Position, static (b, v) => b.MovePosition(v), end, height, jumps, duration);

    // ---- Helpers --------------------------------------------------------------------------------------------

    /// <summary>The tween system of the runtime a scene target lives in.</summary>
    public static TweenSystem SystemFor(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Runtime? runtime = target switch
        {
            Component c => c.InScene ? c.Runtime : null,
            Transform t => t.Object.Runtime,
            SceneObject o => o.Runtime,
            _ => throw new ArgumentException($"{target.GetType().Name} is not a component, transform or scene object; tween it through TweenSystem.Of(runtime)", nameof(target)),
        };
        return runtime is null
            ? throw new InvalidOperationException($"{target} is not in a scene: a template's tweens would never run")
            : TweenSystem.Of(runtime);
    }

    private static Tween Vec(Transform t, Func<Transform, Vector3> get, Action<Transform, Vector3> set, Vector3 end, float duration) =>
        SystemFor(t).Start<Transform, Vector3, Vector3Math>(t, get, set, end, duration);

    private static Tween Num(Transform t, Func<Transform, float> get, Action<Transform, float> set, float end, float duration) =>
        SystemFor(t).Start<Transform, float, FloatMath>(t, get, set, end, duration);

    private static Tween Rot(Transform t, Func<Transform, Quaternion> get, Action<Transform, Quaternion> set, Quaternion end, float duration) =>
        SystemFor(t).Start<Transform, Quaternion, QuaternionMath>(t, get, set, end, duration);
}
