using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>
/// Packaged resources by path (without extension) and by folder. Text resources load as <see cref="string"/>;
/// other kinds come from whichever source the host installs.
/// </summary>
public interface IAssetSource
{
    object? Load(string path, Type type);

    /// <summary>Every resource of <paramref name="type"/> directly in <paramref name="folder"/>, with its name (file name without extension).</summary>
    IEnumerable<KeyValuePair<string, object>> LoadFolder(string folder, Type type);

    void UnloadUnused();
}

/// <summary>Text resources read from a folder on disk (the game's assets/ folder by default).</summary>
public sealed class FolderAssetSource : IAssetSource
{
    public FolderAssetSource(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>The nearest "assets" folder at or above the program's folder; the program's folder when there is none.</summary>
    public static FolderAssetSource FindDefault()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate)) return new FolderAssetSource(candidate);
        }
        return new FolderAssetSource(AppContext.BaseDirectory);
    }

    public object? Load(string path, Type type)
    {
        if (type != typeof(string)) return null;
        string? file = Resolve(path);
        return file is null ? null : File.ReadAllText(file);
    }

    public IEnumerable<KeyValuePair<string, object>> LoadFolder(string folder, Type type)
    {
        if (type != typeof(string)) yield break;
        string? dir = Inside(folder);
        if (dir is null || !Directory.Exists(dir)) yield break;
        string[] files = Directory.GetFiles(dir);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string f in files)
            yield return new(Path.GetFileNameWithoutExtension(f), File.ReadAllText(f));
    }

    public void UnloadUnused() { }

    private string? Resolve(string path)
    {
        string? full = Inside(path);
        if (full is null) return null;
        if (File.Exists(full)) return full;
        string? dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        string stem = Path.GetFileName(full);
        string[] matches = Directory.GetFiles(dir, stem + ".*");
        Array.Sort(matches, StringComparer.Ordinal);
        return matches.Length > 0 ? matches[0] : null;
    }

    // Resource paths come from data; one that climbs out of the resource folder finds nothing.
    private string? Inside(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return null;
        string full = Path.GetFullPath(Path.Combine(Root, path));
        string root = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) && full != Root)
        {
            Log.Warning("[Resources] path outside the resource folder: " + path);
            return null;
        }
        return full;
    }
}
