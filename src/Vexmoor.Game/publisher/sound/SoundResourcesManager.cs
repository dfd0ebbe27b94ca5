using Vexmoor.Engine;
using Vexmoor.Engine.Audio;
using Vexmoor.Engine.Resources;

namespace Vexmoor.GameUtils;

/// <summary>
/// Loads every clip of the packaged folders "Sounds/Effects" and "Sounds/Musics" into two tables by clip name.
/// When the packaged folders cannot be read the same sounds are made in code, so the game never goes silent.
/// </summary>
public class SoundResourcesManager : AResourcesManager
{
    public Dictionary<string, AudioClip> effects = new(StringComparer.Ordinal);
    public Dictionary<string, AudioClip> musics = new(StringComparer.Ordinal);

    protected override void OnCreate()
    {
        base.OnCreate();
        effects = LoadClips(SoundBank.EFFECTS_FOLDER, SoundBank.EffectNames, SoundBank.Effect);
        musics = LoadClips(SoundBank.MUSICS_FOLDER, SoundBank.MusicNames, SoundBank.Music);
    }

    public AudioClip? GetEffect(string name)
    {
        if (effects.TryGetValue(name, out AudioClip? clip)) return clip;
        Log.Error("[SOUNDMANAGER] EFFECT NOT FOUND " + name);
        return null;
    }

    public AudioClip? GetMusic(string name)
    {
        if (musics.TryGetValue(name, out AudioClip? clip)) return clip;
        Log.Error("[SOUNDMANAGER] MUSIC NOT FOUND " + name);
        return null;
    }

    private static Dictionary<string, AudioClip> LoadClips(string folder, string[] names, Func<string, AudioClip?> make)
    {
        var table = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        if (Assets is LibraryAssetSource source)
        {
            AssetLibrary library = source.Library;
            foreach (string asset in library.List(folder, AssetLibrary.AudioExtensions, recursive: false))
            {
                string file = library.FullPathOf(asset);
                table[Path.GetFileNameWithoutExtension(file)] = AudioClip.FromFile(file);
            }
        }
        else
        {
            foreach (KeyValuePair<string, object> kv in Assets.LoadFolder(folder, typeof(AudioClip)))
                if (kv.Value is AudioClip clip) table[kv.Key] = clip;
        }

        int missing = 0;
        foreach (string n in names)
        {
            if (table.ContainsKey(n)) continue;
            AudioClip? clip = make(n);
            if (clip is null) continue;
            table[n] = clip;
            missing++;
        }
        if (missing > 0) Log.WarnOnce("sounds-missing-" + folder, "[SOUNDMANAGER] " + missing + " clips missing from " + folder + ": made in code");
        Log.Info("[" + folder + "] : " + table.Count + " AudioClip load !");
        return table;
    }
}
