/*
 * Builds a small publisher scene over in-memory text resources, so that translation tests choose
 * their own tables. The constructor replaces the static system-language hook, fills the services
 * and the store, and only then creates the managers under one root. Nothing enters the scene until
 * Start adds that root and steps the world once, so tables and stored choices must be in place by
 * then. Dispose puts the static hook back.
 */
using Vexmoor.Engine;
using Vexmoor.Engine.UI;
using Vexmoor.GameUtils;
using Vexmoor.Tests.Support;

namespace Vexmoor.Tests.Publisher.I18n;

/// <summary>Resources held in memory: path (without extension) to text.</summary>
internal sealed class MemoryAssets(Dictionary<string, string> files) : IAssetSource
{
    public object? Load(string path, Type type) => type == typeof(string) ? files.GetValueOrDefault(path) : null;

    /// <summary>
    /// Yields only direct children, keyed by the rest of the path: for "i18n/tables", the entry
    /// "i18n/tables/EN" comes out as "EN", while "i18n/tables/old/EN" is skipped for its further
    /// slash. Ordinal sorting keeps the order independent of how the dictionary was filled.
    /// </summary>
    public IEnumerable<KeyValuePair<string, object>> LoadFolder(string folder, Type type)
    {
        if (type != typeof(string)) yield break;
        string prefix = folder.TrimEnd('/') + "/";
        foreach (string path in files.Keys.Order(StringComparer.Ordinal))
            if (path.StartsWith(prefix, StringComparison.Ordinal) && !path[prefix.Length..].Contains('/'))
                yield return new(path[prefix.Length..], files[path]);
    }

    public void UnloadUnused() { }
}

/// <summary>The publisher root with the settings store and the translation managers, over the given resources.</summary>
internal sealed class I18nWorld : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the hook as it was before
    /// the replacement.
    /// </summary>
    private readonly Func<string> _oldSystem = I18nManager.SystemLanguage;
    private readonly SceneObject _root;

    public I18nWorld(IAssetSource? assets, string systemLanguage = "en", string? storedLanguage = null)
    {
        I18nManager.SystemLanguage = () => systemLanguage;
        World = new TestWorld();
        if (assets is not null) World.Services.Assets = assets;
        // Left null, no choice is stored, and start-up has to pick a language from the system's.
        if (storedLanguage is not null) World.Store.SetString(VxDataManager.LANGUAGE + "1", storedLanguage);
        _root = new SceneObject("VxManager");
        _root.AddComponent<VxManager>().vxConfig = new VxConfig();
        Data = new SceneObject("Data", _root.Transform).AddComponent<VxDataManager>();
        Tables = new SceneObject("I18nResources", _root.Transform).AddComponent<I18nResourcesManager>();
        I18n = new SceneObject("I18n", _root.Transform).AddComponent<I18nManager>();
    }

    public TestWorld World { get; }

    public VxDataManager Data { get; }

    public I18nResourcesManager Tables { get; }

    public I18nManager I18n { get; }

    /// <summary>A label authored with <paramref name="key"/>, translated by its element (added with the scene or at once).</summary>
    public Label AddLabel(string key)
    {
        var obj = new SceneObject("Label " + key, _root.Transform);
        Label label = obj.AddComponent<Label>();
        label.Text = key;
        obj.AddComponent<I18nElement>();
        return label;
    }

    public I18nWorld Start()
    {
        World.Runtime.AddToScene(_root);
        World.Step();
        return this;
    }

    public void Dispose()
    {
        World.Dispose();
        I18nManager.SystemLanguage = _oldSystem;
    }
}
