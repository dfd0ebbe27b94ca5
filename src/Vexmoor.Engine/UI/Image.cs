namespace Vexmoor.Engine.UI;

/// <summary>How much of an image is drawn when <see cref="Image.FillAmount"/> is below 1.</summary>
public enum FillMethod
{
    /// <summary>The whole image, whatever the fill amount.</summary>
    None,
    /// <summary>From the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal,
    /// <summary>From the bottom edge (origin 0) or the top edge (origin 1).</summary>
    Vertical,
    /// <summary>A sweep around the centre starting at the bottom (origin 0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>A coloured (rounded) rectangle, optionally showing a sprite, optionally partly filled, optionally outlined.</summary>
public sealed class Image : Graphic
{
    [ConfigField] private float _fillAmount = 1f;

    public Sprite? Sprite;
    public FillMethod FillMethod = FillMethod.None;
    public int FillOrigin;

    /// <summary>Radial fills sweep clockwise as seen on screen unless this is false.</summary>
    public bool FillClockwise = true;

    /// <summary>Corner radius in canvas units; half the shorter side makes a circle or a pill.</summary>
    public float CornerRadius;

    public Color OutlineColor = new(0f, 0f, 0f, 1f);

    /// <summary>Outline thickness in canvas units, drawn inside the edge; 0 draws none.</summary>
    public float OutlineWidth;

    /// <summary>0..1; values outside are clamped and NaN counts as empty.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Start angle of the radial fill in degrees (counter-clockwise from the right, y up).</summary>
    public float RadialStartDegrees => (FillOrigin & 3) switch
    {
        0 => -90f,
        1 => 0f,
        2 => 90f,
        _ => 180f,
    };
}
