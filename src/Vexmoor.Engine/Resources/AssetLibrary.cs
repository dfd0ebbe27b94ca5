using System.Text;
using System.Text.Json;

namespace Vexmoor.Engine.Resources;

/// <summary>A text file loaded from the asset folder.</summary>
/// <param name="Name">File name without its extension (what assets are keyed by).</param>
/// <param name="Path">Path under the asset root, with '/' separators and the extension.</param>
/// <param name="FullPath">Where the file is on disk.</param>
public sealed record TextAsset(string Name, string Path, string FullPath, string Text);

/// <summary>A JSON asset read into <typeparamref name="T"/>.</summary>
public sealed record JsonAsset<T>(string Name, string Path, T Value);

/// <summary>An asset that does not exist, or whose path is not allowed.</summary>
public class AssetNotFoundException(string message) : FileNotFoundException(message);

/// <summary>An asset that exists but cannot be read as asked (bad JSON, wrong shape).</summary>
public class AssetFormatException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The file at fault.</summary>
    public string? FilePath { get; init; }
}

/// <summary>
/// Packaged data under the repository's assets/ folder, read in place (nothing is copied).
/// Paths use '/' and may leave out the extension; when a folder or file name differs only in case
/// from the one asked for, it is still found, so "Sounds/Effects" finds assets/sounds/effects.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Reading the asset folder is this class")]
public sealed class AssetLibrary
{
    /// <summary>Extensions that count as text assets, in the order tried when a path has none.</summary>
    public static readonly IReadOnlyList<string> TextExtensions = [".json", ".txt", ".csv", ".md", ".xml", ".yaml", ".yml"];

    /// <summary>Image files the backend can draw, in the order tried when a path has no extension.</summary>
    public static readonly IReadOnlyList<string> ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];

    /// <summary>Sound files the backend can play, in the order tried when a path has no extension.</summary>
    public static readonly IReadOnlyList<string> AudioExtensions = [".wav", ".ogg", ".mp3", ".flac"];

    private static readonly Lock _defaultLock = new();
    private static AssetLibrary? _default;
    private static string? _defaultRoot;

    private readonly string _rootWithSeparator;

    public AssetLibrary(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = System.IO.Path.GetFullPath(root).TrimEnd(System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar);
        if (!Directory.Exists(Root)) throw new AssetNotFoundException($"asset folder {Root} does not exist");
        _rootWithSeparator = Root + System.IO.Path.DirectorySeparatorChar;
    }

    /// <summary>The asset folder (absolute).</summary>
    public string Root { get; }

    /// <summary>
    /// The library of the asset folder <see cref="UseRoot"/> named, else the first "assets" folder found
    /// walking up from the application's folder.
    /// </summary>
    public static AssetLibrary Default
    {
        get
        {
            lock (_defaultLock) return _default ??= new AssetLibrary(FindRoot(_defaultRoot));
        }
    }

    /// <summary>Points <see cref="Default"/> at an explicit asset folder (null: search again).</summary>
    public static void UseRoot(string? root)
    {
        lock (_defaultLock)
        {
            _defaultRoot = root;
            _default = null;
        }
    }

    /// <summary>The explicit root when given, else the nearest "assets" folder at or above <paramref name="start"/> (default: the application folder).</summary>
    public static string FindRoot(string? explicitRoot = null, string? start = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitRoot))
        {
            string full = System.IO.Path.GetFullPath(explicitRoot);
            return Directory.Exists(full) ? full : throw new AssetNotFoundException($"asset folder {full} does not exist");
        }
        string from = start ?? AppContext.BaseDirectory;
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
        {
            string candidate = System.IO.Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new AssetNotFoundException($"no assets folder found at or above {from}");
    }

    /// <summary>Options for JSON assets: case-insensitive names, comments and trailing commas allowed,
    /// public fields included, enums by name, nullability and required parameters enforced. Made on first use
    /// rather than with the library: the asset folder is found early in every start, before any JSON is read.</summary>
    public static JsonSerializerOptions JsonOptions => JsonText.Options;

    // ---- finding files ----

    /// <summary>The file for <paramref name="assetPath"/>, or null. Without an extension, the first of
    /// <paramref name="extensions"/> that exists wins (any extension when none are given).</summary>
    public string? TryResolve(string assetPath, IReadOnlyList<string>? extensions = null)
    {
        var parts = Split(assetPath);
        if (parts.Length == 0) return null;
        string? dir = Root;
        for (int i = 0; i < parts.Length - 1 && dir is not null; i++) dir = FindEntry(dir, parts[i], directory: true);
        if (dir is null) return null;

        string last = parts[^1];
        if (FindEntry(dir, last, directory: false) is { } exact && (extensions is null || HasExtension(exact, extensions)))
            return exact;
        if (System.IO.Path.HasExtension(last) && extensions is null) return null;

        // Without extension: the stem must match the whole name ("EN" finds EN.json, not EN.old.json).
        var candidates = Directory.EnumerateFiles(dir)
            .Where(f => string.Equals(System.IO.Path.GetFileNameWithoutExtension(f), last, StringComparison.OrdinalIgnoreCase))
            .ToList();
        if (candidates.Count == 0) return null;
        candidates.Sort((a, b) => Rank(a).CompareTo(Rank(b)));
        string best = candidates[0];
        if (extensions is not null && !HasExtension(best, extensions)) return null;
        return best;

        (int, int, string) Rank(string f) => (
            string.Equals(System.IO.Path.GetFileNameWithoutExtension(f), last, StringComparison.Ordinal) ? 0 : 1,
            extensions is null ? 0 : IndexOfExtension(f, extensions) is var k and >= 0 ? k : int.MaxValue,
            f);
    }

    /// <summary>The file for <paramref name="assetPath"/>; throws <see cref="AssetNotFoundException"/> naming it when missing.</summary>
    public string Resolve(string assetPath, IReadOnlyList<string>? extensions = null) =>
        TryResolve(assetPath, extensions) ?? throw NotFound(assetPath, extensions);

    public bool Exists(string assetPath) => TryResolve(assetPath) is not null;

    /// <summary>The folder for <paramref name="folderPath"/> ("" is the root), or null.</summary>
    public string? TryResolveFolder(string folderPath)
    {
        string? dir = Root;
        foreach (string part in Split(folderPath))
        {
            dir = FindEntry(dir, part, directory: true);
            if (dir is null) return null;
        }
        return dir;
    }

    /// <summary>
    /// Asset paths of the files under <paramref name="folderPath"/> (sub-folders too when recursive), in ordinal
    /// path order, optionally only those with one of <paramref name="extensions"/>. A missing folder gives none.
    /// </summary>
    public IReadOnlyList<string> List(string folderPath, IReadOnlyList<string>? extensions = null, bool recursive = true)
    {
        string? dir = TryResolveFolder(folderPath);
        if (dir is null) return [];
        return Directory.EnumerateFiles(dir, "*", recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
            .Where(f => extensions is null || HasExtension(f, extensions))
            .Select(ToAssetPath)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    // ---- loading ----

    public string LoadText(string assetPath) => ReadText(Resolve(assetPath, TextExtensions));

    /// <summary>The text of the asset, or null when there is none.</summary>
    public string? TryLoadText(string assetPath) => TryResolve(assetPath, TextExtensions) is { } f ? ReadText(f) : null;

    public byte[] LoadBytes(string assetPath)
    {
        string file = Resolve(assetPath);
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetFormatException($"asset {file} could not be read: {e.Message}", e) { FilePath = file };
        }
    }

    /// <summary>Every text asset under the folder, in path order (a missing folder gives none).</summary>
    public IReadOnlyList<TextAsset> LoadAllText(string folderPath, bool recursive = true) =>
        [.. List(folderPath, TextExtensions, recursive).Select(p =>
        {
            string full = FullPathOf(p);
            return new TextAsset(System.IO.Path.GetFileNameWithoutExtension(p), p, full, ReadText(full));
        })];

    /// <summary>The JSON asset read into <typeparamref name="T"/>; errors name the file, line and field.</summary>
    public T LoadJson<T>(string assetPath, JsonSerializerOptions? options = null)
    {
        string file = Resolve(assetPath, [".json"]);
        return JsonText.Parse<T>(ReadText(file), file, options);
    }

    /// <summary>The JSON asset, or default when the file does not exist (a malformed file still throws).</summary>
    public T? TryLoadJson<T>(string assetPath, JsonSerializerOptions? options = null) =>
        TryResolve(assetPath, [".json"]) is { } file ? JsonText.Parse<T>(ReadText(file), file, options) : default;

    /// <summary>A JSON object of strings as a map.</summary>
    public Dictionary<string, string> LoadStringMap(string assetPath)
    {
        string file = Resolve(assetPath, [".json"]);
        return JsonText.ParseStringMap(ReadText(file), file);
    }

    /// <summary>Every .json asset under the folder read into <typeparamref name="T"/>, in path order.</summary>
    public IReadOnlyList<JsonAsset<T>> LoadAllJson<T>(string folderPath, bool recursive = true, JsonSerializerOptions? options = null) =>
        [.. List(folderPath, [".json"], recursive).Select(p =>
        {
            string full = FullPathOf(p);
            return new JsonAsset<T>(System.IO.Path.GetFileNameWithoutExtension(p), p, JsonText.Parse<T>(ReadText(full), full, options));
        })];

    /// <summary>Where an asset path (as returned by <see cref="List"/>) lives on disk.</summary>
    public string FullPathOf(string assetPath) => Resolve(assetPath);

    // ---- helpers ----

    // Asset paths come from data files too; none may reach outside the asset folder.
    private static string[] Split(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        if (System.IO.Path.IsPathRooted(assetPath) || assetPath.Contains(':', StringComparison.Ordinal))
            throw new AssetNotFoundException($"asset path '{assetPath}' must be relative to the asset folder");
        var parts = assetPath.Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries);
        foreach (string p in parts)
            if (p == "." || p == "..")
                throw new AssetNotFoundException($"asset path '{assetPath}' may not contain '.' or '..'");
        return parts;
    }

    private static string? FindEntry(string dir, string name, bool directory)
    {
        string exact = System.IO.Path.Combine(dir, name);
        if (directory ? Directory.Exists(exact) : File.Exists(exact)) return exact;
        try
        {
            var matches = (directory ? Directory.EnumerateDirectories(dir) : Directory.EnumerateFiles(dir))
                .Where(e => string.Equals(System.IO.Path.GetFileName(e), name, StringComparison.OrdinalIgnoreCase))
                .Take(2).ToList();
            return matches.Count == 1 ? matches[0] : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool HasExtension(string file, IReadOnlyList<string> extensions) => IndexOfExtension(file, extensions) >= 0;

    private static int IndexOfExtension(string file, IReadOnlyList<string> extensions)
    {
        string ext = System.IO.Path.GetExtension(file);
        for (int i = 0; i < extensions.Count; i++)
            if (string.Equals(ext, extensions[i], StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    private string ToAssetPath(string full) =>
        (full.StartsWith(_rootWithSeparator, StringComparison.Ordinal) ? full[_rootWithSeparator.Length..] : full)
        .Replace('\\', '/');

    private AssetNotFoundException NotFound(string assetPath, IReadOnlyList<string>? extensions) =>
        new($"asset '{assetPath}' not found under {Root}" +
            (extensions is null || System.IO.Path.HasExtension(assetPath) ? "" : $" (tried {string.Join(", ", extensions)})"));

    private static string ReadText(string file)
    {
        try
        {
            return File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetFormatException($"asset {file} could not be read: {e.Message}", e) { FilePath = file };
        }
    }
}
