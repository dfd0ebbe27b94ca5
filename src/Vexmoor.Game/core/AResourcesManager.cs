using System.Globalization;
using System.Text.Json;
using Vexmoor.Engine;
using Vexmoor.Engine.Resources;

namespace Vexmoor;

/// <summary>Base of the components that load packaged resources by path.</summary>
public abstract class AResourcesManager : VxBehaviour
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Named as the resource loaders of the publisher kit name it")]
    protected bool _needUnload;

    // The installed asset folder is one per process; it keeps no state, so every game may read it.
    private static readonly Lazy<IAssetSource> _packaged = new(static () => new LibraryAssetSource(AssetLibrary.Default));

    /// <summary>The game's packaged assets/ folder.</summary>
    public static IAssetSource Packaged => _packaged.Value;

    /// <summary>Where the current game's resources come from (<see cref="GameServices.Assets"/>); the packaged assets outside a game.</summary>
    public static IAssetSource Assets => GameServices.Current?.Assets ?? Packaged;

    /// <summary>The engine's JSON options: public fields included, comments and trailing commas allowed.</summary>
    public static JsonSerializerOptions JsonOptions => GameJson.Options;

    public static T? Load<T>(string path) where T : class => Assets.Load(path, typeof(T)) as T;

    /// <summary>Loads path + index from <paramref name="startIndex"/> on, stopping at the first index with no resource.</summary>
    public static T[] LoadIterator<T>(string path, int startIndex) where T : class
    {
        var list = new List<T>();
        for (int i = startIndex; ; i++)
        {
            T? item = Load<T>(path + i.ToString(CultureInfo.InvariantCulture));
            if (item is null) break;
            list.Add(item);
        }
        LogLoaded(path, list.Count, typeof(T));
        return [.. list];
    }

    /// <summary>Every resource of type T in the folder, keyed by name; a later one with the same name replaces an earlier one.</summary>
    public static Dictionary<string, T> LoadDictionary<T>(string path) where T : class
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, object> kv in Assets.LoadFolder(path, typeof(T)))
            if (kv.Value is T t) map[kv.Key] = t;
        LogLoaded(path, map.Count, typeof(T));
        return map;
    }

    /// <summary>Parses the text resource <paramref name="file"/> as JSON; logs and returns null when it is absent.</summary>
    public static T? LoadJson<T>(string file) where T : class
    {
        T? value = ReadJson<T>(file, out bool found, out string? problem);
        if (!found) Log.Warning("[ JSON: " + file + " not found !");
        else if (problem is not null) Log.Error("[ JSON: " + problem);
        return value;
    }

    /// <summary>Like <see cref="LoadJson{T}"/> but silent, for callers that say in their own words what a missing or damaged file means.</summary>
    public static T? ReadJson<T>(string file, out bool found, out string? problem) where T : class
    {
        problem = null;
        string? text = Load<string>(file);
        found = text is not null;
        if (text is null) return null;
        try
        {
            return JsonText.Parse<T>(text, file, JsonOptions);
        }
        catch (AssetFormatException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>Asks for unused assets to be released on the next frame; several requests in one frame release once.</summary>
    public void UnloadUnusedAssets() => _needUnload = true;

    protected override void OnFrame()
    {
        if (!_needUnload) return;
        _needUnload = false;
        Assets.UnloadUnused();
    }

    private static void LogLoaded(string path, int count, Type type) =>
        Log.Info("[" + path + "] : " + count.ToString(CultureInfo.InvariantCulture) + " " + type.Name + " load !");
}

/// <summary>Arrays to and from bare JSON arrays.</summary>
public static class JsonUtilityArray
{
    private const string PREFIX = "{\"data\":";

    private sealed class Wrapper<T>
    {
        public T[]? data;
    }

    public static string ToJson<T>(T[] array)
    {
        string json = JsonSerializer.Serialize(new Wrapper<T> { data = array }, AResourcesManager.JsonOptions);
        return json[PREFIX.Length..^1];
    }

    public static T[] FromJson<T>(string text) =>
        JsonSerializer.Deserialize<Wrapper<T>>(PREFIX + text + "}", AResourcesManager.JsonOptions)?.data ?? [];
}
