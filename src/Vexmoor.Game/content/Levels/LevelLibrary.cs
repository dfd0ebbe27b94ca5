using System.Globalization;
using Vexmoor.Engine;
using Vexmoor.Engine.Resources;

namespace Vexmoor;

/// <summary>
/// The level files of assets/levels, in file-name order, checked and built into the catalogue's level list. Each
/// file says its side ("side": "rioter" or "cop"); a broken file stops loading with its name, piece and field.
/// </summary>
public static class LevelLibrary
{
    public const string FOLDER = "levels";

    private static readonly string[] Json = [".json"];

    /// <summary>Every level file of the folder, checked, in ordinal file-name order.</summary>
    public static IReadOnlyList<LevelData> LoadAll(AssetLibrary? library = null, string folder = FOLDER)
    {
        library ??= AssetLibrary.Default;
        IReadOnlyList<string> files = Files(library, folder);
        if (files.Count == 0)
            throw new LevelFormatException(folder, "(folder)", "(files)", "no level files: the game needs at least one level");
        var levels = new List<LevelData>(files.Count);
        foreach (string file in files)
        {
            string name = Path.GetFileName(file);
            levels.Add(LevelFile.Parse(LevelFile.ReadText(library.FullPathOf(file), name), name));
        }
        return levels;
    }

    /// <summary>
    /// The level files of the folder in play order. Anything else named like one (a folder) is named in the log,
    /// and so is the numbering, so a missing entry never moves the later levels without a word.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "Folders posing as level files are named here, where the level list is read")]
    public static IReadOnlyList<string> Files(AssetLibrary? library = null, string folder = FOLDER)
    {
        library ??= AssetLibrary.Default;
        IReadOnlyList<string> files = library.List(folder, Json, recursive: false);
        if (library.TryResolveFolder(folder) is { } dir)
        {
            foreach (string odd in Directory.EnumerateDirectories(dir, "*.json").Order(StringComparer.Ordinal))
                Log.WarnOnce("level-folder:" + odd, $"[Levels] {folder}/{Path.GetFileName(odd)} is a folder, not a level file: left out of the level list");
        }
        string numbered = string.Join(", ", files.Select((f, i) => string.Create(CultureInfo.InvariantCulture, $"{i + 1} {Path.GetFileName(f)}")));
        if (files.Count > 0) Log.Once(LogLevel.Info, "level-list:" + numbered, "[Levels] " + numbered);
        return files;
    }

    /// <summary>
    /// The catalogue entries the levels clone by name: the finish pieces ("Wall", "WallTrap", "WallLine",
    /// "EndArea") and the "Civilian" the levels place at their AI spots.
    /// </summary>
    public static ResourcesManager.Dictionary[] Templates() =>
        [.. TrackTemplates.Create(), AiUnitTemplates.CivilianEntry()];

    /// <summary>The catalogue's level list: one template per file, with the file's side.</summary>
    public static ResourcesManager.MapList[] LoadMapList(AssetLibrary? library = null, LevelKit? kit = null) =>
        [.. LoadAll(library).Select(l => new ResourcesManager.MapList { map = LevelBuilder.Build(l, kit), isCop = l.IsCop })];

    /// <summary>
    /// The same list with every file read and checked now but each template built the first time its level is
    /// played (<see cref="ResourcesManager.GetMap"/>): building takes most of the time, and a start plays one level.
    /// </summary>
    public static ResourcesManager.MapList[] LoadMapListBuiltOnUse(AssetLibrary? library = null) =>
        [.. LoadAll(library).Select(l => new ResourcesManager.MapList { builder = () => LevelBuilder.Build(l), isCop = l.IsCop })];
}
