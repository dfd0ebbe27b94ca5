using System.Globalization;
using Vexmoor.Engine.Storage;

namespace Vexmoor;

/// <summary>
/// Base of the stores kept in the platform preference store. A stored key is the prefix, the logical key and the
/// version in decimal, run together: bumping the version starts a fresh set of keys and leaves the old ones alone.
/// Nothing is cached; every read goes to the preference store.
/// </summary>
public abstract class ADataManager : VxBehaviour
{
    private readonly string _prefix = "";
    private readonly int _version = 1;

    protected ADataManager() { }

    protected ADataManager(string prefix, int version)
    {
        _prefix = prefix;
        _version = version;
    }

    /// <summary>In a running scene the store is kept on disk on its own schedule, and at pause and quit.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        PreferenceAutosave.Attach(Runtime, Store);
    }

    /// <summary>The preference store in use (the process-wide one unless a test or tool installed its own).</summary>
    // Its own game's preferences, also when read from outside the game's frames.
    protected PreferenceStore Store => InScene ? Runtime.Preferences : PreferenceStore.Current;

    public string GetKey(string key) => _prefix + key + _version.ToString(CultureInfo.InvariantCulture);

    public bool HasKey(string key) => Store.HasKey(GetKey(key));

    public int GetInt(string key, int defaultValue) => Store.GetInt(GetKey(key), defaultValue);

    public void SetInt(string key, int value) => Store.SetInt(GetKey(key), value);

    public bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0) == 1;

    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public float GetFloat(string key, float defaultValue) => Store.GetFloat(GetKey(key), defaultValue);

    public void SetFloat(string key, float value) => Store.SetFloat(GetKey(key), value);

    public string GetString(string key, string defaultValue) => Store.GetString(GetKey(key), defaultValue);

    public void SetString(string key, string value) => Store.SetString(GetKey(key), value);

    /// <summary>With <paramref name="forceDeletion"/>, erases the whole preference store, every other store's keys included.</summary>
    public void DeleteAll(bool forceDeletion)
    {
        if (forceDeletion) Store.DeleteAll();
    }

    /// <summary>Writes pending changes to disk now.</summary>
    public void ForceSave() => Store.Save();
}
