using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vexmoor.Engine.Raylib.Rendering;

/// <summary>Writes what is on screen to a PNG at a full path (the library's own screenshot call drops directories).</summary>
internal static class ScreenCapture
{
    /// <summary>Call between drawing and the end of the frame, after flushing the batch.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "A screenshot is written where it was asked for")]
    public static bool Save(string fullPath, Rectangle area)
    {
        try
        {
            var dir = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            BackendLog.Info($"[Screenshot] cannot create the folder of {fullPath}: {e.Message}");
            return false;
        }

        var img = Rl.LoadImageFromScreen();
        try
        {
            var full = area.X == 0 && area.Y == 0 && (int)area.Width == img.Width && (int)area.Height == img.Height;
            if (!full && area.Width > 0 && area.Height > 0)
            {
                Rl.ImageCrop(ref img, area);
            }

            var ok = Rl.ExportImage(img, fullPath);
            if (!ok)
            {
                BackendLog.Info($"[Screenshot] could not write {fullPath}");
            }

            return ok;
        }
        finally
        {
            Rl.UnloadImage(img);
        }
    }
}
