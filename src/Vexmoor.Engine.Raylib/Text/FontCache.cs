using System.Numerics;
using Raylib_cs;
using RaylibFont = Raylib_cs.Font;

namespace Vexmoor.Engine.Raylib.Text;

/// <summary>
/// The game's font (DejaVu Sans Bold from the system) rasterised at a few base sizes, with every glyph the
/// translations need: Latin-1, Latin Extended-A (Turkish, Polish, Czech...), Cyrillic and the usual typography.
/// A missing font file falls back to the built-in font, logged once. The glyphs are rasterised on any thread
/// (<see cref="RasteriseAhead"/> starts it before the window opens); their atlases become textures when first
/// drawn, which needs the open window. Text is drawn from the nearest base size at or above the requested one and
/// scaled down.
/// </summary>
public sealed unsafe class FontCache : IDisposable
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>Base rasterisation sizes in pixels; bigger text than the largest is scaled up.</summary>
    internal static readonly int[] BaseSizes = [24, 48, 96];

    // Pixels between glyphs in an atlas, so that scaled text does not bleed into its neighbours.
    private const int GlyphPadding = 4;

    private static FontCache? _shared;

    private readonly string _path;
    private readonly RaylibFont?[] _fonts = new RaylibFont?[BaseSizes.Length];
    private readonly Lock _rasterising = new();
    private Task<Glyphs?[]>? _ahead;
    private byte[]? _fileData;
    private bool _triedLoad;
    private bool _disposed;

    public FontCache(string path = DefaultFontPath)
    {
        _path = path;
    }

    /// <summary>One cache for the process, created on first use.</summary>
    public static FontCache Shared => _shared ??= new FontCache();

    /// <summary>Frees the shared cache (before the window closes); the next use makes a new one.</summary>
    public static void DisposeShared() => _shared?.Dispose();

    /// <summary>True once loading failed and the built-in font is used instead.</summary>
    public bool IsFallback { get; private set; }

    /// <summary>Every codepoint rasterised into the atlases.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    /// <summary>
    /// Rasterises every base size on a thread of its own, beside the window's opening; the first text drawn then
    /// only turns the atlas into a texture.
    /// </summary>
    public void RasteriseAhead()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _ahead ??= Task.Run(() => BaseSizes.Select(Rasterise).ToArray());
    }

    /// <summary>The font to draw text of <paramref name="size"/> pixels with.</summary>
    public RaylibFont Get(float size)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var index = BaseSizes.Length - 1;
        for (var i = 0; i < BaseSizes.Length; i++)
        {
            if (BaseSizes[i] >= size)
            {
                index = i;
                break;
            }
        }

        if (_fonts[index] is { } cached)
        {
            return cached;
        }

        var glyphs = _ahead is { } ahead ? ahead.GetAwaiter().GetResult()[index] : Rasterise(BaseSizes[index]);
        if (glyphs is not { } g)
        {
            return Raylib_cs.Raylib.GetFontDefault();
        }

        var font = new RaylibFont
        {
            BaseSize = BaseSizes[index],
            GlyphCount = g.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib_cs.Raylib.LoadTextureFromImage(g.Atlas),
            Recs = g.Recs,
            Glyphs = g.Info,
        };
        Raylib_cs.Raylib.UnloadImage(g.Atlas);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[index] = font;
        return font;
    }

    /// <summary>Size of <paramref name="text"/> (UTF-16, converted for drawing) at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size, float spacing = 0f) =>
        Raylib_cs.Raylib.MeasureTextEx(Get(size), text, size, spacing);

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float size, Raylib_cs.Color color, float spacing = 0f) =>
        Raylib_cs.Raylib.DrawTextEx(Get(size), text, position, size, spacing, color);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        FreeUnused();
        for (var i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } font)
            {
                Raylib_cs.Raylib.UnloadFont(font);
                _fonts[i] = null;
            }
        }

        if (ReferenceEquals(_shared, this))
        {
            _shared = null;
        }
    }

    /// <summary>The glyph images of one size and their atlas, not yet a texture; null when the font cannot be used.</summary>
    private Glyphs? Rasterise(int size)
    {
        byte[] data;
        lock (_rasterising)
        {
            if (!EnsureFileData())
            {
                return null;
            }

            data = _fileData!;
        }

        var codepoints = Codepoints;
        GlyphInfo* info;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            info = Raylib_cs.Raylib.LoadFontData(file, data.Length, size, points, codepoints.Length, FontType.Default);
        }

        if (info == null)
        {
            lock (_rasterising)
            {
                Fallback("could not rasterise " + _path);
            }

            return null;
        }

        Rectangle* recs;
        var atlas = Raylib_cs.Raylib.GenImageFontAtlas(info, &recs, codepoints.Length, size, GlyphPadding, 0);
        return new Glyphs(info, recs, codepoints.Length, atlas);
    }

    // Sizes rasterised ahead that were never drawn.
    private void FreeUnused()
    {
        if (_ahead is not { IsCompletedSuccessfully: true } ahead)
        {
            return;
        }

        for (var i = 0; i < BaseSizes.Length; i++)
        {
            if (_fonts[i] is null && ahead.Result[i] is { } g)
            {
                Raylib_cs.Raylib.UnloadFontData(g.Info, g.Count);
                Raylib_cs.Raylib.MemFree(g.Recs);
                Raylib_cs.Raylib.UnloadImage(g.Atlas);
            }
        }
    }

    private readonly struct Glyphs(GlyphInfo* info, Rectangle* recs, int count, Image atlas)
    {
        public readonly GlyphInfo* Info = info;
        public readonly Rectangle* Recs = recs;
        public readonly int Count = count;
        public readonly Image Atlas = atlas;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Fonts load from their file")]
    private bool EnsureFileData()
    {
        if (_fileData != null)
        {
            return true;
        }

        if (_triedLoad)
        {
            return false;
        }

        _triedLoad = true;
        try
        {
            _fileData = File.ReadAllBytes(_path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fallback($"{_path} not readable ({e.Message})");
            return false;
        }
    }

    private void Fallback(string why)
    {
        IsFallback = true;
        _fileData = null;
        BackendLog.InfoOnce("font-fallback", $"[Font] {why}; using the built-in font (no accents)");
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++)
            {
                list.Add(c);
            }
        }

        Range(0x20, 0x7E);   // ASCII
        Range(0xA0, 0xFF);   // Latin-1 supplement
        Range(0x100, 0x17F); // Latin Extended-A
        Range(0x400, 0x45F); // Cyrillic
        Range(0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        Range(0x2030, 0x203A); // per mille, guillemets
        list.AddRange([0x20AC, 0x2122, 0x2190, 0x2192, 0x2713, 0x2715]); // € ™ ← → ✓ ✕
        list.Add(0x192); // ƒ
        list.Add(0x2C6); // ˆ
        list.Add(0x2DC); // ˜
        return list.Distinct().Order().ToArray();
    }
}
