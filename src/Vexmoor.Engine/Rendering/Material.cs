using System.Numerics;

namespace Vexmoor.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour with alpha, an optional texture with offset and scale, lit or unlit.
/// A material is drawn in the transparent pass (blended, sorted back to front) when its alpha is below 1 or
/// <see cref="Transparent"/> is set. Materials are shared between renderers until a renderer makes its own
/// copy (see <see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material
{
    /// <summary>The main texture's name in material property calls.</summary>
    public const string MainTextureName = "_MainTex";

    public Material(string name = "Material")
    {
        Name = name;
    }

    public Material(Color color, string name = "Material")
    {
        Name = name;
        Color = color;
    }

    /// <summary>A copy of <paramref name="source"/> with every setting.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        Transparent = source.Transparent;
        Unlit = source.Unlit;
    }

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Blend even at full alpha (so a fade can start from 1 without a pop).</summary>
    public bool Transparent { get; set; }

    /// <summary>Ignore the light: the colour as it is (sky props, effects).</summary>
    public bool Unlit { get; set; }

    public bool IsTransparent => Transparent || Color.A < 0.999f;

    public void SetTextureOffset(string property, Vector2 offset)
    {
        CheckProperty(property);
        MainTextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string property)
    {
        CheckProperty(property);
        return MainTextureOffset;
    }

    public override string ToString() => $"Material {Name}";

    private static void CheckProperty(string property)
    {
        if (property != MainTextureName)
        {
            throw new ArgumentException($"Unknown texture property '{property}' (materials have '{MainTextureName}').", nameof(property));
        }
    }
}
