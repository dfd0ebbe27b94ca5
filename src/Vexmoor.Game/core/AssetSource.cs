using Vexmoor.Engine;
using Vexmoor.Engine.Resources;

namespace Vexmoor;

/// <summary>
/// Packaged resources by path (without extension) and by folder. Text resources load as <see cref="string"/>;
/// other kinds (templates, clips) come from whichever source the host installs.
/// </summary>
public interface IAssetSource
{
    object? Load(string path, Type type);

    /// <summary>Every resource of <paramref name="type"/> under <paramref name="folder"/>, with its name (file name without extension).</summary>
    IEnumerable<KeyValuePair<string, object>> LoadFolder(string folder, Type type);

    void UnloadUnused();
}

/// <summary>Text resources from the engine's asset library (the game's assets/ folder by default).</summary>
public sealed class LibraryAssetSource(AssetLibrary library) : IAssetSource
{
    public AssetLibrary Library { get; } = library;

    public object? Load(string path, Type type)
    {
        if (type != typeof(string)) return null;
        try
        {
            return Library.TryLoadText(path);
        }
        catch (AssetNotFoundException ex)
        {
            // A path that climbs out of the asset folder finds nothing.
            Log.Warning("[Resources] " + ex.Message);
            return null;
        }
    }

    public IEnumerable<KeyValuePair<string, object>> LoadFolder(string folder, Type type)
    {
        if (type != typeof(string)) return [];
        try
        {
            return [.. Library.LoadAllText(folder).Select(t => new KeyValuePair<string, object>(t.Name, t.Text))];
        }
        catch (AssetNotFoundException ex)
        {
            Log.Warning("[Resources] " + ex.Message);
            return [];
        }
    }

    public void UnloadUnused() { }
}
