namespace Vexmoor.Engine.Rendering;

/// <summary>
/// An image for materials: RGBA pixels made in code, or an image file the backend loads. Rows run top to
/// bottom. The backend uploads it again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private Texture(string name, int width, int height, byte[]? pixels, string? path)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        FilePath = path;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA, 4 bytes a pixel, or null for a file texture.</summary>
    public byte[]? Pixels { get; }

    public string? FilePath { get; }

    /// <summary>Sharp texels (true) or smooth (false).</summary>
    public bool PointFilter { get; set; }

    /// <summary>Repeat outside [0, 1] (scrolling textures need it) or clamp.</summary>
    public bool Repeat { get; set; } = true;

    public uint Version { get; private set; }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes for {width} × {height} RGBA pixels.", nameof(rgba));
        }

        return new Texture(name, width, height, rgba, null);
    }

    public static Texture FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), 0, 0, null, path);

    /// <summary>A checkerboard of <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Texture Checker(int cells, Color a, Color b, int cellPixels = 8)
    {
        var size = cells * cellPixels;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = ((x / cellPixels) + (y / cellPixels)) % 2 == 0 ? a : b;
                var i = ((y * size) + x) * 4;
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = ToByte(c.A);
            }
        }

        return new Texture("Checker", size, size, px, null) { PointFilter = true };
    }

    /// <summary>Call after changing <see cref="Pixels"/> in place.</summary>
    public void MarkChanged() => Version++;

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
