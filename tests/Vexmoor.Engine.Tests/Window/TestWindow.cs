using System.Numerics;
using Vexmoor.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Tests.Window;

/// <summary>The window tests' set-up: a host with steady frames and no sound, screenshots in one folder, read back.</summary>
internal static class TestWindow
{
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "vexmoor-tests");

    /// <summary>A 540 × 1170 window over <paramref name="runtime"/>: uncapped, fixed 1/60 s frames, no sound.</summary>
    public static WindowHost Open(Runtime runtime) =>
        new(runtime, new WindowOptions { FrameCap = 0, VSync = false, FixedFrameTime = 1f / 60f, Audio = false });

    /// <summary>Draws the next frame into <paramref name="name"/> in <see cref="Folder"/> (an older file removed first).</summary>
    public static string Shot(WindowHost host, string name)
    {
        var path = Path.Combine(Folder, name);
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        host.RequestScreenshot(path);
        host.RunFrame();
        Assert.True(host.LastScreenshotOk, $"{name} was not written");
        return path;
    }

    public static void WithImage(string path, Action<Raylib_cs.Image> check)
    {
        var img = Rl.LoadImage(path);
        try
        {
            check(img);
        }
        finally
        {
            Rl.UnloadImage(img);
        }
    }

    /// <summary>The pixel of a screen point (as <c>WorldToScreenPoint</c> gives it).</summary>
    public static Raylib_cs.Color Pixel(Raylib_cs.Image img, Vector3 screen) => Rl.GetImageColor(img, (int)screen.X, (int)screen.Y);
}
