namespace Vexmoor.Engine.UI;

/// <summary>
/// Text on its object's rectangle. Sizes are canvas units (a 72-unit label is 72 units tall on the reference
/// screen). Labels do not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is switched on.
/// </summary>
public sealed class Label : Graphic
{
    [ConfigField] private string _text = "";

    public float FontSize = 72f;
    public TextAlignment Alignment = TextAlignment.MiddleCenter;

    /// <summary>Breaks lines between words to fit the rectangle's width.</summary>
    public bool Wrap = true;

    public Color OutlineColor = new(0.1f, 0.1f, 0.15f, 1f);

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth;

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }
}
