namespace Vexmoor.Engine.Rendering;

/// <summary>The sun: lights the scene along its object's forward axis and casts hard shadows when asked.</summary>
public sealed class DirectionalLight : RenderWorldComponent
{
    [field: ConfigField]
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f, 1f);

    [field: ConfigField]
    public float Intensity { get; set; } = 1f;

    [field: ConfigField]
    public LightShadows Shadows { get; set; } = LightShadows.Hard;

    /// <summary>How much light a shadow takes away, 0 (none) to 1 (only ambient light left).</summary>
    [field: ConfigField]
    public float ShadowStrength { get; set; } = 0.8f;

    private protected override void Join(RenderWorld world) => world.Add(this);

    private protected override void Leave(RenderWorld world) => world.Remove(this);
}

public enum LightShadows
{
    None,
    Hard,
}

/// <summary>Global shadow switch, over every light's own setting.</summary>
public enum ShadowQuality
{
    Disable,
    HardOnly,
}
