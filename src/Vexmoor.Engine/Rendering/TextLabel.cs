namespace Vexmoor.Engine.Rendering;

/// <summary>
/// Text in the world, on its object's XY plane: readable from a camera that looks along the object's +Z.
/// <see cref="Size"/> is the line height in world units (before the object's scale).
/// </summary>
public sealed class TextLabel : RenderWorldComponent
{
    [field: ConfigField]
    public string Text { get; set; } = "";

    [field: ConfigField]
    public Color Color { get; set; } = Color.White;

    [field: ConfigField]
    public float Size { get; set; } = 1f;

    [field: ConfigField]
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Outline thickness as a fraction of <see cref="Size"/>; 0 draws none.</summary>
    [field: ConfigField]
    public float OutlineWidth { get; set; }

    [field: ConfigField]
    public Color OutlineColor { get; set; } = new(0.1f, 0.1f, 0.15f, 1f);

    /// <summary>Always turned to face the camera instead of following the object's rotation.</summary>
    [field: ConfigField]
    public bool Billboard { get; set; }

    private protected override void Join(RenderWorld world) => world.Add(this);

    private protected override void Leave(RenderWorld world) => world.Remove(this);
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
