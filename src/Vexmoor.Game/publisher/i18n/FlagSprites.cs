using Vexmoor.Engine.UI;

namespace Vexmoor.GameUtils;

/// <summary>
/// The language flags, drawn in code at 96 × 64: simple shapes that read at button size. Unknown codes get
/// none; the settings button then keeps its own picture.
/// </summary>
public static class FlagSprites
{
    public const int WIDTH = 96;
    public const int HEIGHT = 64;

    private delegate (byte R, byte G, byte B) Painter(float u, float v);

    private static readonly (byte, byte, byte) White = (255, 255, 255);
    private static readonly (byte, byte, byte) Red = (206, 17, 38);
    private static readonly (byte, byte, byte) Blue = (0, 36, 125);

    private static readonly Dictionary<string, Painter> _painters = new(StringComparer.Ordinal)
    {
        ["EN"] = English,
        ["FR"] = (u, _) => Bands(u, (0, 85, 164), White, (239, 65, 53)),
        ["ES"] = (_, v) => v < 0.25f || v >= 0.75f ? ((byte)170, (byte)21, (byte)27) : ((byte)241, (byte)191, (byte)0),
        ["DE"] = (_, v) => Bands(v, (0, 0, 0), (221, 0, 0), (255, 206, 0)),
        ["IT"] = (u, _) => Bands(u, (0, 146, 70), White, (206, 43, 55)),
        ["RU"] = (_, v) => Bands(v, White, (0, 57, 166), (213, 43, 30)),
        ["PT"] = Portuguese,
        ["TR"] = Turkish,
    };

    public static IReadOnlyCollection<string> Codes => _painters.Keys;

    /// <summary>The flag of <paramref name="code"/>, or null when the game draws none for it.</summary>
    public static Sprite? Make(string code)
    {
        if (!_painters.TryGetValue(code, out Painter? paint)) return null;
        var rgba = new byte[WIDTH * HEIGHT * 4];
        for (int y = 0; y < HEIGHT; y++)
        {
            for (int x = 0; x < WIDTH; x++)
            {
                // Pixel centres in [0, 1]; v runs down the flag like the rows.
                (byte r, byte g, byte b) = paint((x + 0.5f) / WIDTH, (y + 0.5f) / HEIGHT);
                int i = (y * WIDTH + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }
        }
        return Sprite.FromPixels(WIDTH, HEIGHT, rgba);
    }

    private static (byte, byte, byte) Bands(float t, (byte, byte, byte) a, (byte, byte, byte) b, (byte, byte, byte) c) =>
        t < 1f / 3f ? a : t < 2f / 3f ? b : c;

    private static (byte, byte, byte) English(float u, float v)
    {
        // Flag units: 3:2 field, so scale u to keep the diagonals at the corners.
        float x = (u - 0.5f) * 1.5f, y = v - 0.5f;
        float dx = MathF.Abs(x), dy = MathF.Abs(y);
        if (dx < 0.07f || dy < 0.1f) return Red;
        if (dx < 0.12f || dy < 0.17f) return White;
        // Distance to the diagonals through the corners (slope 1/1.5 in these units).
        float d = MathF.Abs(dy - dx / 1.5f) / 1.2f;
        if (d < 0.035f) return Red;
        if (d < 0.08f) return White;
        return Blue;
    }

    private static (byte, byte, byte) Portuguese(float u, float v)
    {
        float dx = (u - 0.4f) * 1.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r < 0.22f && r > 0.16f) return (255, 225, 0);
        if (r <= 0.16f) return (r < 0.1f ? Red : White);
        return u < 0.4f ? ((byte)0, (byte)102, (byte)0) : Red;
    }

    private static (byte, byte, byte) Turkish(float u, float v)
    {
        float x = u * 1.5f, y = v;
        // Crescent: a white disc with a red disc cut out of it, off to the right.
        bool outer = Sq(x - 0.5f) + Sq(y - 0.5f) < Sq(0.25f);
        bool inner = Sq(x - 0.56f) + Sq(y - 0.5f) < Sq(0.2f);
        if (outer && !inner) return White;
        if (InStar(x - 0.86f, y - 0.5f, 0.12f)) return White;
        return (227, 10, 23);
    }

    private static float Sq(float a) => a * a;

    /// <summary>Inside a five-pointed star of outer radius <paramref name="r"/>, one point facing left.</summary>
    private static bool InStar(float x, float y, float r)
    {
        float rho = MathF.Sqrt(x * x + y * y);
        if (rho > r) return false;
        float angle = MathF.Atan2(y, -x);
        float sector = 2f * MathF.PI / 5f;
        float a = MathF.Abs(((angle % sector) + sector) % sector - sector / 2f);
        // The star's edge between an outer point (a = 0) and an inner corner (a = sector/2) at 0.38 r.
        float inner = 0.38f * r;
        float t = a / (sector / 2f);
        float edge = r - (r - inner) * t;
        return rho <= edge;
    }
}
