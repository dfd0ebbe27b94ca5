using Raylib_cs;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>Puts an image on the graphics card: raw RGBA pixels when there are some, else the file.</summary>
internal static unsafe class TextureUpload
{
    /// <summary>The texture, or null when there is nothing to load or the card refused it.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Textures without pixels load from their image file")]
    public static Texture2D? From(byte[]? rgba, int width, int height, string? path, TextureFilter filter, TextureWrap wrap)
    {
        Texture2D t;
        if (rgba is not null)
        {
            fixed (byte* data = rgba)
            {
                var image = new Image
                {
                    Data = data,
                    Width = width,
                    Height = height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                t = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
        }
        else if (path is not null && File.Exists(path))
        {
            t = Raylib_cs.Raylib.LoadTexture(path);
        }
        else
        {
            return null;
        }

        if (!Raylib_cs.Raylib.IsTextureValid(t))
        {
            return null;
        }

        Raylib_cs.Raylib.SetTextureFilter(t, filter);
        Raylib_cs.Raylib.SetTextureWrap(t, wrap);
        return t;
    }
}
