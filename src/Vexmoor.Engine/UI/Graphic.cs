namespace Vexmoor.Engine.UI;

/// <summary>Something a canvas draws: an <see cref="Image"/> or a <see cref="Label"/>. Lies on its object's rectangle.</summary>
public abstract class Graphic : Component
{
    [ConfigField] private Color _color = new(1f, 1f, 1f, 1f);

    /// <summary>When true, the pointer stops at this graphic and its events go to the handlers on it or above it.</summary>
    public bool RaycastTarget = true;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour's alpha alone, for fades.</summary>
    public float Alpha
    {
        get => _color.A;
        set => _color = new Color(_color.R, _color.G, _color.B, value);
    }

    public RectTransform? RectTransform => Get<RectTransform>();
}
