using System.Numerics;

namespace Vexmoor.Engine.UI;

/// <summary>
/// The root of a screen-space UI tree. Its rectangle is the whole screen, measured in canvas units: the layout is
/// designed on <see cref="ReferenceResolution"/> and scaled to the window by following its height
/// (<see cref="MatchWidthOrHeight"/> = 1), so a portrait screen is always 2688 units tall and as wide as its
/// aspect allows. Canvases draw in <see cref="SortingOrder"/> (higher on top), ties in the order they were enabled.
/// Canvas space has its origin at the screen centre and y up.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder;

    /// <summary>0 follows the width, 1 the height, between blends the two.</summary>
    public float MatchWidthOrHeight = 1f;

    public Vector2 ReferenceResolution = UiGeometry.ReferenceResolution;

    internal int EnableSequence;

    /// <summary>Screen size in pixels, from the runtime (the reference size for a template outside a scene).</summary>
    public Vector2 ScreenSize => Object.Runtime is { } r && r.ScreenWidth > 0 && r.ScreenHeight > 0
        ? new Vector2(r.ScreenWidth, r.ScreenHeight)
        : ReferenceResolution;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => UiGeometry.CanvasScale(ScreenSize, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>The screen in canvas units.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>The canvas rectangle in its own space (centred on the origin).</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        }
    }

    /// <summary>Canvas units (y up, origin at the centre) to screen pixels (y down, origin top-left).</summary>
    public Matrix3x2 CanvasToScreen
    {
        get
        {
            var s = ScaleFactor;
            var screen = ScreenSize;
            return new Matrix3x2(s, 0, 0, -s, screen.X * 0.5f, screen.Y * 0.5f);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        Matrix3x2.Invert(CanvasToScreen, out var inverse);
        return Vector2.Transform(screen, inverse);
    }

    public Vector2 CanvasToScreenPoint(Vector2 canvas) => Vector2.Transform(canvas, CanvasToScreen);

    protected internal override void OnEnable()
    {
        if (Object.Runtime is { } runtime)
        {
            UiSystem.Of(runtime).Register(this);
        }
    }

    protected internal override void OnDisable()
    {
        Object.Runtime?.GetSystem<UiSystem>()?.Unregister(this);
    }

    protected internal override void OnDestroyed()
    {
        Object.Runtime?.GetSystem<UiSystem>()?.Unregister(this);
    }
}
