using System.Numerics;
using Vexmoor.Engine;
using Vexmoor.Engine.Rendering;
using Vexmoor.Engine.UI;

namespace Vexmoor;

public enum AxisOptions
{
    Both = 0,
    Horizontal = 1,
    Vertical = 2,
}

/// <summary>
/// An on-screen stick: a base ring with a knob. The input is the pointer's offset from the ring's centre in ring
/// radii (y up), each axis within −1..1 and at most 1 long, zero inside the dead zone.
/// </summary>
public class Joystick : VxBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string NO_CANVAS = "The Joystick is not placed inside a canvas";

    public float handleRange = 1f;
    public float deadZone;
    public AxisOptions axisOptions = AxisOptions.Both;
    public bool snapX;
    public bool snapY;
    public RectTransform? background;
    public RectTransform? handle;
    public RectTransform? baseRect;
    public Canvas? canvas;

    /// <summary>Camera for screen conversions; none for a canvas drawn straight onto the screen, the only kind here.</summary>
    public new Camera? cam;

    public Vector2 input = Vector2.Zero;

    public float HandleRange
    {
        get => handleRange;
        set => handleRange = MathF.Abs(value);
    }

    public float DeadZone
    {
        get => deadZone;
        set => deadZone = MathF.Abs(value);
    }

    public AxisOptions AxisOptions
    {
        get => axisOptions;
        set => axisOptions = value;
    }

    public bool SnapX
    {
        get => snapX;
        set => snapX = value;
    }

    public bool SnapY
    {
        get => snapY;
        set => snapY = value;
    }

    public float Horizontal => snapX ? SnapFloat(input.X, AxisOptions.Horizontal) : input.X;

    public float Vertical => snapY ? SnapFloat(input.Y, AxisOptions.Vertical) : input.Y;

    public Vector2 Direction => new(Horizontal, Vertical);

    protected override void OnStart()
    {
        HandleRange = handleRange;
        DeadZone = deadZone;
        baseRect = Get<RectTransform>();
        canvas = Object.FindInParents<Canvas>();
        if (canvas is null) Log.Error(NO_CANVAS);

        Vector2 center = new(0.5f, 0.5f);
        if (background is not null)
        {
            background.Pivot = center;
            background.SetAnchor(center);
        }
        if (handle is not null)
        {
            handle.Pivot = center;
            handle.SetAnchor(center);
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    public virtual void OnPointerDown(PointerEventData e) => OnDrag(e);

    public void OnDrag(PointerEventData e) => Drag(e.Position);

    public virtual void OnPointerUp(PointerEventData e)
    {
        input = Vector2.Zero;
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The drag step for a pointer at screen position <paramref name="screen"/> (pixels, y down).</summary>
    public virtual void Drag(Vector2 screen)
    {
        cam = null;
        if (background is null) return;
        Vector2 c = background.ScreenPosition;
        Vector2 radius = background.Size / 2f;
        float scale = canvas?.ScaleFactor ?? 1f;
        if (!(radius.X * scale > 0f) || !(radius.Y * scale > 0f))
        {
            // A collapsed ring has no centre to measure from: no input rather than an undefined one.
            input = Vector2.Zero;
            return;
        }
        Vector2 d = screen - c;
        // Screen y runs down; the stick's y runs up, like the canvas.
        input = new Vector2(d.X / (radius.X * scale), -d.Y / (radius.Y * scale));
        FormatInput();
        HandleInput(input.Length(), input.Length() > 0f ? Vector2.Normalize(input) : Vector2.Zero, radius, cam);
        if (handle is not null) handle.AnchoredPosition = input * radius * handleRange;
    }

    protected virtual void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? camera)
    {
        if (magnitude > deadZone)
        {
            if (magnitude > 1f) input = normalised;
        }
        else
        {
            input = Vector2.Zero;
        }
    }

    private void FormatInput()
    {
        if (axisOptions == AxisOptions.Horizontal) input = new Vector2(input.X, 0f);
        else if (axisOptions == AxisOptions.Vertical) input = new Vector2(0f, input.Y);
    }

    private float SnapFloat(float value, AxisOptions snapAxis)
    {
        if (value == 0f) return value;
        if (axisOptions != AxisOptions.Both) return MathF.Sign(value);

        float angle = AngleFromUp(input);
        if (snapAxis == AxisOptions.Horizontal)
            return angle is < 22.5f or > 157.5f ? 0f : MathF.Sign(value);
        return angle is > 67.5f and < 112.5f ? 0f : MathF.Sign(value);
    }

    private static float AngleFromUp(Vector2 v)
    {
        float len = v.Length();
        if (len == 0f) return 0f;
        float cos = Math.Clamp(Vector2.Dot(v / len, Vector2.UnitY), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    /// <summary>A screen point as the anchored position of <see cref="background"/> inside <see cref="baseRect"/>.</summary>
    protected Vector2 ScreenPointToAnchoredPosition(Vector2 screen)
    {
        if (baseRect is not null && background is not null && baseRect.ScreenToLocal(screen, out Vector2 local))
        {
            Vector2 size = baseRect.Size;
            return local - (background.AnchorMax * size) + (baseRect.Pivot * size);
        }
        return Vector2.Zero;
    }
}
