using System.Globalization;

namespace Vexmoor.App;

/// <summary>The window's size from one run to the next, kept in the data folder as "W x H".</summary>
internal static class WindowMemory
{
    private const string FILE_NAME = "window.txt";
    private const int SMALLEST = 120;
    private const int LARGEST = 8192;

    public static (int Width, int Height) Load(string dataDir, (int Width, int Height) fallback)
    {
        try
        {
            string path = Path.Combine(dataDir, FILE_NAME);
            if (!File.Exists(path)) return fallback;
            string[] parts = Engine.Storage.DataFile.ReadText(path, 64).Split('x', StringSplitOptions.TrimEntries);
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w)
                && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h)
                && w is >= SMALLEST and <= LARGEST && h is >= SMALLEST and <= LARGEST)
                return (w, h);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        // A damaged or odd file is simply not used: the default size opens.
        return fallback;
    }

    public static void Save(string dataDir, (int Width, int Height) size)
    {
        if (size.Width < SMALLEST || size.Height < SMALLEST) return;
        try
        {
            Directory.CreateDirectory(dataDir);
            string path = Path.Combine(dataDir, FILE_NAME);
            string temp = path + ".tmp";
            File.WriteAllText(temp, string.Create(CultureInfo.InvariantCulture, $"{size.Width}x{size.Height}"));
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
