using Vexmoor.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Tests.Support;

/// <summary>Reading the window tests' screenshots back: shares of pixels that pass a test, and how varied they are.</summary>
internal static class ShotPixels
{
    public static void WithImage(string path, Action<Raylib_cs.Image> check)
    {
        Raylib_cs.Image img = Rl.LoadImage(path);
        try { check(img); }
        finally { Rl.UnloadImage(img); }
    }

    /// <summary>The share of every other pixel inside <paramref name="r"/> (clipped to the image) that passes.</summary>
    public static float Share(Raylib_cs.Image img, UiRect r, Func<Raylib_cs.Color, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = (int)r.Y; y < (int)r.Max.Y; y += 2)
            for (int x = (int)r.X; x < (int)r.Max.X; x += 2)
            {
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                all++;
                if (test(Rl.GetImageColor(img, x, y))) hit++;
            }
        return all == 0 ? 0f : (float)hit / all;
    }

    /// <summary>The share of the whole image, one pixel in four each way, that passes.</summary>
    public static float Share(Raylib_cs.Image img, Func<Raylib_cs.Color, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                all++;
                if (test(Rl.GetImageColor(img, x, y))) hit++;
            }
        return (float)hit / all;
    }

    /// <summary>Colours (16 levels a channel) on a 16-pixel grid over the whole image: a blank world has few.</summary>
    public static int Distinct(Raylib_cs.Image img)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 16)
            for (int x = 0; x < img.Width; x += 16)
            {
                Raylib_cs.Color c = Rl.GetImageColor(img, x, y);
                seen.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
            }
        return seen.Count;
    }

    /// <summary>Colours (8 levels a channel) on a 4-pixel grid inside <paramref name="r"/>: an icon and a name make several.</summary>
    public static int Distinct(Raylib_cs.Image img, UiRect r)
    {
        var seen = new HashSet<int>();
        for (int y = (int)r.Y; y < (int)r.Max.Y; y += 4)
            for (int x = (int)r.X; x < (int)r.Max.X; x += 4)
            {
                if (x < 0 || y < 0 || x >= img.Width || y >= img.Height) continue;
                Raylib_cs.Color c = Rl.GetImageColor(img, x, y);
                seen.Add((c.R >> 5) << 6 | (c.G >> 5) << 3 | c.B >> 5);
            }
        return seen.Count;
    }
}
