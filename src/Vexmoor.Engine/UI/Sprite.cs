namespace Vexmoor.Engine.UI;

/// <summary>
/// A picture for an <see cref="Image"/>: either pixels made in code (RGBA, 8 bits a channel, top row first) or an
/// image file that the backend loads. The backend uploads it once and keeps the texture with the sprite.
/// </summary>
public sealed class Sprite
{
    private Sprite(int width, int height, byte[]? pixels, string? path)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Path = path;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, <see cref="Width"/> × <see cref="Height"/> × 4; null for a file sprite.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Image file path; null for pixels made in code.</summary>
    public string? Path { get; }

    public static Sprite FromPixels(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes for {width} x {height}, got {rgba.Length}", nameof(rgba));
        }

        return new Sprite(width, height, rgba, null);
    }

    /// <summary>A sprite read from a file when first drawn; a missing file draws as a plain rectangle, logged once.</summary>
    public static Sprite FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Sprite(0, 0, null, path);
    }
}
