using System.Numerics;

namespace Vexmoor.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value in 0..1 shown as a bar: <see cref="FillRect"/> is stretched over the share of the slider that the value
/// covers and <see cref="HandleRect"/> (optional) sits at its end. While interactable, pressing or dragging on
/// the slider sets the value from the pointer.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    [ConfigField] private float _value;
    [ConfigField] private bool _interactable = true;

    public SliderDirection Direction = SliderDirection.LeftToRight;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;

    /// <summary>Called with the new value when it changes through <see cref="Value"/> or the pointer. Not copied to clones.</summary>
    public List<Action<float>> OnValueChanged { get; } = [];

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>0..1; values outside are clamped, NaN (a 0/0 ratio) counts as 0.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Object);

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);

    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    protected internal override void OnEnable() => UpdateVisuals();

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable() || Get<RectTransform>() is not { } rt || !rt.ScreenToLocal(screen, out var local))
        {
            return;
        }

        var r = rt.Rect;
        var t = Direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.X) / r.Width,
            SliderDirection.RightToLeft => 1f - (local.X - r.X) / r.Width,
            SliderDirection.BottomToTop => (local.Y - r.Y) / r.Height,
            _ => 1f - (local.Y - r.Y) / r.Height,
        };
        if (float.IsFinite(t))
        {
            Value = t;
        }
    }

    private void Set(float value, bool notify)
    {
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (value == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = value;
        UpdateVisuals();
        if (notify)
        {
            foreach (var listener in OnValueChanged.ToArray())
            {
                listener(value);
            }
        }
    }

    /// <summary>Also run by the UI system before each layout, so fill and handle follow late changes of direction or rectangles.</summary>
    internal void UpdateVisuals()
    {
        var v = _value;
        if (FillRect != null)
        {
            (FillRect.AnchorMin, FillRect.AnchorMax) = Direction switch
            {
                SliderDirection.LeftToRight => (Vector2.Zero, new Vector2(v, 1f)),
                SliderDirection.RightToLeft => (new Vector2(1f - v, 0f), Vector2.One),
                SliderDirection.BottomToTop => (Vector2.Zero, new Vector2(1f, v)),
                _ => (new Vector2(0f, 1f - v), Vector2.One),
            };
        }

        if (HandleRect != null)
        {
            (HandleRect.AnchorMin, HandleRect.AnchorMax) = Direction switch
            {
                SliderDirection.LeftToRight => (new Vector2(v, 0f), new Vector2(v, 1f)),
                SliderDirection.RightToLeft => (new Vector2(1f - v, 0f), new Vector2(1f - v, 1f)),
                SliderDirection.BottomToTop => (new Vector2(0f, v), new Vector2(1f, v)),
                _ => (new Vector2(0f, 1f - v), new Vector2(1f, 1f - v)),
            };
        }
    }
}
