using System.Numerics;

namespace Vexmoor.Engine.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle, in canvas units with y up. The anchors are fractions of
/// the parent's rectangle; the pivot is a fraction of this one. The element's size is the anchors' span plus
/// <see cref="SizeDelta"/>; its pivot sits at the anchor point (the anchors blended by the pivot) plus
/// <see cref="AnchoredPosition"/>.
/// <para>
/// The anchored position is the object's <see cref="Transform.LocalPosition"/> (x, y), so moving or tweening the
/// transform moves the element, and a parent that changes size (a resized window) keeps it anchored. The
/// transform's scale (x, y) and its rotation about the depth axis apply around the pivot. A parent without a
/// rectangle passes its own parent's rectangle through unchanged.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    [ConfigField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [ConfigField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [ConfigField] private Vector2 _pivot = new(0.5f, 0.5f);
    [ConfigField] private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Sets both anchors to one point (the element keeps a fixed size there).</summary>
    public void SetAnchor(Vector2 anchor)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
    }

    /// <summary>The nearest canvas at or above this element; null when it is not under one.</summary>
    public Canvas? Canvas => Object.FindInParents<Canvas>();

    /// <summary>This element's rectangle in its own space (the pivot at the origin), canvas units.</summary>
    public UiRect Rect => TryResolve(Object, out var rect, out _) ? rect : UiGeometry.LocalRect(_sizeDelta, _pivot);

    public Vector2 Size => Rect.Size;

    /// <summary>Makes the rectangle this size, whatever the anchors' span is now.</summary>
    public void SetSize(Vector2 size)
    {
        var span = Size - _sizeDelta;
        _sizeDelta = size - span;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-2f * inset);
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>This element's space (canvas units) to screen pixels; identity when not under a canvas.</summary>
    public Matrix3x2 LocalToScreen => TryResolve(Object, out _, out var m) ? m : Matrix3x2.Identity;

    /// <summary>The pivot on screen, in pixels.</summary>
    public Vector2 ScreenPosition => Vector2.Transform(Vector2.Zero, LocalToScreen);

    /// <summary>The screen-aligned bounds of the (possibly rotated) rectangle, pixels, top-left origin.</summary>
    public UiRect ScreenRect
    {
        get
        {
            if (!TryResolve(Object, out var r, out var m))
            {
                return default;
            }

            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(r.Max, m);
            var c = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
            var d = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>A screen pixel position in this element's space; false when the element is not on a canvas or is collapsed to nothing.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (TryResolve(Object, out _, out var m) && Matrix3x2.Invert(m, out var inverse))
        {
            local = Vector2.Transform(screen, inverse);
            return true;
        }

        local = Vector2.Zero;
        return false;
    }

    public Vector2 LocalToScreenPoint(Vector2 local) => Vector2.Transform(local, LocalToScreen);

    /// <summary>True when the screen position lies on this element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>
    /// The rectangle of <paramref name="obj"/> (its own space) and its space-to-screen matrix, by walking up to the
    /// canvas. Objects without a rectangle take their parent's.
    /// </summary>
    internal static bool TryResolve(SceneObject obj, out UiRect rect, out Matrix3x2 toScreen)
    {
        if (obj.Get<Canvas>() is { } canvas)
        {
            rect = canvas.Rect;
            toScreen = canvas.CanvasToScreen;
            return true;
        }

        if (obj.Transform.Parent is not { } parent || !TryResolve(parent.Object, out var parentRect, out var parentToScreen))
        {
            rect = default;
            toScreen = Matrix3x2.Identity;
            return false;
        }

        if (obj.Get<RectTransform>() is { } rt)
        {
            rt.Place(parentRect, out rect, out var toParent);
            toScreen = toParent * parentToScreen;
        }
        else
        {
            rect = parentRect;
            toScreen = parentToScreen;
        }

        return true;
    }

    /// <summary>This element's rectangle and its space-to-parent matrix, for a parent rectangle.</summary>
    internal void Place(UiRect parentRect, out UiRect rect, out Matrix3x2 toParent)
    {
        UiGeometry.Place(parentRect, _anchorMin, _anchorMax, _pivot, _sizeDelta, AnchoredPosition, out var size, out var pivotPos);
        rect = UiGeometry.LocalRect(size, _pivot);
        toParent = LocalMatrix(Transform, pivotPos);
    }

    private static Matrix3x2 LocalMatrix(Transform t, Vector2 pivotPos)
    {
        var translate = Matrix3x2.CreateTranslation(pivotPos);
        var q = t.LocalRotation;
        var s = t.LocalScale;
        if (q.IsIdentity && s.X == 1f && s.Y == 1f)
        {
            return translate;
        }

        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (!q.IsIdentity)
        {
            // The turn about the depth axis is what a flat element can show.
            var x = Vector3.Transform(Vector3.UnitX, q);
            m *= Matrix3x2.CreateRotation(MathF.Atan2(x.Y, x.X));
        }

        return m * translate;
    }
}
